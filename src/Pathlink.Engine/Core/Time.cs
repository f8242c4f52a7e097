namespace Pathlink.Engine;

/// <summary>
/// Frame time. Game time (<see cref="deltaTime"/>, <see cref="time"/>) follows the global
/// <see cref="timeScale"/>; real time does not. A frame never counts for more than
/// <see cref="maximumDeltaTime"/> of real time, so a stall does not make the game jump.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;
    private static float _deltaTime;
    internal static bool inFixedStep;

    /// <summary>Scaled seconds since the last frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds since the last frame (clamped like <see cref="deltaTime"/>).</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>The global game time scale: 0 stops game time, 1 is normal, 5 five times as fast.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Game seconds since start-up, as of the start of this frame (of this step inside a fixed step).</summary>
    public static float time => inFixedStep ? fixedTime : (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up, clamped per frame like <see cref="unscaledDeltaTime"/>.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Game time of the current or last fixed step.</summary>
    public static float fixedTime { get; private set; }

    /// <summary>The fixed step, 0.02 s of game time.</summary>
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest real frame counted; longer frames are cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many fixed steps run in one frame; time beyond them is dropped.</summary>
    public static int maximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames begun since start-up; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Real seconds since start-up, unclamped (in the headless host: the sum of its frame times).</summary>
    public static double realtimeSinceStartupAsDouble { get; private set; }
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary>Fixed steps run since start-up.</summary>
    internal static long fixedStepCount { get; private set; }

    private static double _fixedAccumulator;

    /// <summary>Starts a frame of the given real length; returns how many fixed steps it owes.</summary>
    internal static int BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        frameCount++;
        realtimeSinceStartupAsDouble += realDelta;
        float clamped = Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        unscaledTime += clamped;
        _deltaTime = clamped * _timeScale;
        timeAsDouble += _deltaTime;

        _fixedAccumulator += _deltaTime;
        float step = fixedDeltaTime > 0 ? fixedDeltaTime : DefaultFixedDeltaTime;
        int steps = (int)Math.Floor(_fixedAccumulator / step + 1e-6);
        if (steps > maximumFixedStepsPerFrame)
        {
            steps = maximumFixedStepsPerFrame;
            _fixedAccumulator = steps * step;
        }
        return steps;
    }

    internal static void BeginFixedStep()
    {
        float step = fixedDeltaTime > 0 ? fixedDeltaTime : DefaultFixedDeltaTime;
        _fixedAccumulator -= step;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        fixedTime += step;
        fixedStepCount++;
        inFixedStep = true;
    }

    internal static void EndFixedStep() => inFixedStep = false;

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0;
        inFixedStep = false;
        unscaledDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTime = 0;
        fixedTime = 0;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = 0.1f;
        maximumFixedStepsPerFrame = 8;
        frameCount = 0;
        realtimeSinceStartupAsDouble = 0;
        fixedStepCount = 0;
        _fixedAccumulator = 0;
    }
}
