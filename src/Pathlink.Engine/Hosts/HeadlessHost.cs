using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Runs the frame loop with a fixed frame time and nothing drawn, for tests and --headless runs.
/// Scripted mouse, keys and touches go through the loop's <see cref="InputScript"/>, the same path
/// the window host offers on top of its devices.
/// Creating and disposing a host resets every engine static; by default the data and settings
/// live in a fresh temporary folder that is deleted on dispose. Nothing is drawn, so by default
/// no frame is built either; a test that inspects what would be drawn asks for frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDirectory;
    private bool _disposed;

    /// <param name="dataDirectory">Folder for data and settings; null for a fresh temporary one.</param>
    /// <param name="useUserFolders">Keep the folders as they are (the user's, or those set by --data-dir) instead.</param>
    /// <param name="buildFrames">Fill <see cref="LastFrame"/> with the world and interface drawing of every
    /// frame, as a window would draw it (for tests of what is drawn).</param>
    public HeadlessHost(int width = 1280, int height = 720, float frameTime = 1 / 60f, string? dataDirectory = null, bool useUserFolders = false,
        bool buildFrames = false)
    {
        string? keepFolder = useUserFolders ? Application.DataDirectoryOverride : null;
        EngineLoop.ResetAll();
        if (useUserFolders)
        {
            Application.SetDataDirectory(keepFolder);
        }
        else if (dataDirectory == null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "pathlink-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDirectory);
            _ownsDirectory = true;
            Application.SetDataDirectory(dataDirectory);
        }
        else
        {
            Application.SetDataDirectory(dataDirectory);
        }
        DataDirectory = Application.persistentDataPath;
        FrameTime = frameTime;
        Platform = new NullPlatform(width, height);
        Loop = new EngineLoop(Platform, buildFrames);
    }

    public NullPlatform Platform { get; }
    public EngineLoop Loop { get; }

    /// <summary>The scripted input of the loop; the helpers below are short cuts over it.</summary>
    public InputScript Script => Loop.Script;

    /// <summary>The folder of the data and settings of this run.</summary>
    public string DataDirectory { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>The last frame handed to the platform: empty unless the host was made to build frames.</summary>
    public RenderFrame? LastFrame => Platform.LastFrame;

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    public void Step() => RunFrames(1);

    public void RunFrames(int n)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < n; i++)
        {
            Loop.Step(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrames(1);
        }
        return condition();
    }

    // ---- scripted input (window pixels, y down from the top left) ----

    public void MouseMove(Vector2 windowPixels) => Script.MoveMouse(windowPixels);

    public void MouseDown(MouseButton button = MouseButton.Left) => Script.PressButton(button);

    public void MouseUp(MouseButton button = MouseButton.Left) => Script.ReleaseButton(button);

    /// <summary>Moves there, presses for one frame and releases for one frame.</summary>
    public void Click(Vector2 windowPixels, MouseButton button = MouseButton.Left)
    {
        MouseMove(windowPixels);
        MouseDown(button);
        RunFrames(1);
        MouseUp(button);
        RunFrames(1);
    }

    /// <summary>Clicks the centre of a control as it is on screen now (fails when it is not on screen).</summary>
    public void Click(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var rt = control.GetComponent<RectTransform>()
            ?? throw new ArgumentException($"{control.name} is not an interface element", nameof(control));
        var r = rt.GetScreenRect();
        if (r.width <= 0 || r.height <= 0 || r.xMax <= 0 || r.yMax <= 0 || r.x >= Platform.Width || r.y >= Platform.Height)
            throw new InvalidOperationException($"{control.name} is not on screen ({r})");
        Click(r.center);
    }

    /// <summary>A click whose press and release both fall within the next frame.</summary>
    public void QuickClick(Vector2 windowPixels, MouseButton button = MouseButton.Left)
    {
        MouseMove(windowPixels);
        MouseDown(button);
        MouseUp(button);
        RunFrames(1);
    }

    /// <summary>A finger tap: down for one frame, then up for one frame.</summary>
    public void Tap(Vector2 windowPixels) => Click(windowPixels, MouseButton.Left);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, MouseButton button = MouseButton.Left)
    {
        steps = Math.Max(1, steps);
        MouseMove(from);
        MouseDown(button);
        RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            RunFrames(1);
        }
        MouseUp(button);
        RunFrames(1);
    }

    public void KeyDown(Key key) => Script.PressKey(key);

    public void KeyUp(Key key) => Script.ReleaseKey(key);

    /// <summary>Holds the key for one frame, then releases it for one frame.</summary>
    public void KeyPress(Key key)
    {
        KeyDown(key);
        RunFrames(1);
        KeyUp(key);
        RunFrames(1);
    }

    /// <summary>Turns the wheel during the next frame (positive away from the user).</summary>
    public void Wheel(float amount) => Script.Wheel(amount);

    /// <summary>Puts fingers on a touch screen at these points (window pixels, y down); none lifts them all.</summary>
    public void SetTouches(params Vector2[] points) => Script.SetTouches(points);

    /// <summary>Ends the run as quitting would (OnDisable, OnDestroy, settings written), then resets every engine static.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Loop.Shutdown();
        }
        finally
        {
            EngineLoop.ResetAll();
            if (_ownsDirectory)
            {
                try
                {
                    Directory.Delete(DataDirectory, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A leftover temporary folder is harmless.
                }
            }
        }
    }
}
