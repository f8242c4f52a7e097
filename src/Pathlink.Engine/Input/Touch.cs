using System.Numerics;

namespace Pathlink.Engine;

public enum TouchPhase
{
    None = 0,
    Began = 1,
    Moved = 2,
    Ended = 3,
    Canceled = 4,
    Stationary = 5,
}

/// <summary>Switches on per-finger touch tracking (touches are tracked either way; kept for the familiar call).</summary>
public static class EnhancedTouchSupport
{
    public static bool enabled { get; private set; }
    public static void Enable() => enabled = true;
    public static void Disable() => enabled = false;
    internal static void Reset() => enabled = false;
}

/// <summary>One finger on the screen; on a desktop the left mouse button is finger 0.</summary>
public sealed class Finger
{
    internal Finger(int index) { this.index = index; }

    public int index { get; }

    /// <summary>The finger's touch this frame (phase None when it is not touching).</summary>
    public Touch currentTouch { get; internal set; }

    /// <summary>Touching now, or lifted during this frame.</summary>
    public bool isActive => currentTouch.phase != TouchPhase.None;

    public Vector2 screenPosition => currentTouch.screenPosition;

    public override string ToString() => $"Finger {index}";
}

/// <summary>
/// A touch of one finger as of this frame: its phase and its current and start positions in
/// pixels, y up. A touch that ended stays listed, with phase Ended, for the frame in which it ends.
/// </summary>
public readonly struct Touch
{
    private const int MaxFingers = 10;
    private static readonly List<Finger> AllFingers = new();
    private static readonly List<Finger> Active = new();
    private static readonly List<Touch> ActiveList = new();
    private static readonly TouchState[] States = new TouchState[MaxFingers];
    private static int _nextTouchId = 1;

    internal Touch(Finger finger, TouchPhase phase, Vector2 position, Vector2 start, Vector2 delta, int id, double time, double startTime)
    {
        this.finger = finger;
        this.phase = phase;
        screenPosition = position;
        startScreenPosition = start;
        this.delta = delta;
        touchId = id;
        this.time = time;
        this.startTime = startTime;
    }

    public Finger? finger { get; }
    public TouchPhase phase { get; }
    public Vector2 screenPosition { get; }
    public Vector2 startScreenPosition { get; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta { get; }
    public int touchId { get; }

    /// <summary>Real time of this frame and of the touch's first frame.</summary>
    public double time { get; }
    public double startTime { get; }

    public bool valid => finger != null;
    public bool isInProgress => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>The touches of this frame, in finger order, including those that ended in it.</summary>
    public static IReadOnlyList<Touch> activeTouches => ActiveList;

    /// <summary>The fingers touching in this frame (including those lifted in it), in finger order.</summary>
    public static IReadOnlyList<Finger> activeFingers => Active;

    /// <summary>Every finger the engine tracks.</summary>
    public static IReadOnlyList<Finger> fingers
    {
        get
        {
            EnsureFingers();
            return AllFingers;
        }
    }

    public override string ToString() => $"Touch(finger {finger?.index}, {phase}, {screenPosition})";

    private struct TouchState
    {
        public bool down;
        /// <summary>The touch began on the interface: the game never sees it.</summary>
        public bool taken;
        /// <summary>A press and release in one frame: the touch ends in the next frame.</summary>
        public bool endNext;
        public Vector2 position;
        public Vector2 start;
        public int id;
        public double startTime;
    }

    private static void EnsureFingers()
    {
        if (AllFingers.Count > 0) return;
        for (int i = 0; i < MaxFingers; i++) AllFingers.Add(new Finger(i));
    }

    /// <summary>
    /// Turns this frame's device state into touches: the platform's touch points when it has any,
    /// else the left mouse button as finger 0. Runs after the interface took its input: a touch
    /// that began on the interface (or while a modal is shown) is left out for its whole life, and
    /// the mouse finger follows the left button as the game sees it. A click pressed and released
    /// within one frame is a touch that begins in that frame and ends in the next.
    /// </summary>
    internal static void Update(InputState input, int windowHeight)
    {
        EnsureFingers();
        Span<bool> down = stackalloc bool[MaxFingers];
        Span<Vector2> pos = stackalloc Vector2[MaxFingers];
        Span<bool> blocked = stackalloc bool[MaxFingers];
        bool mouse = input.Touches.Count == 0;
        bool quickClick = false;
        if (!mouse)
        {
            for (int i = 0; i < input.Touches.Count && i < MaxFingers; i++)
            {
                down[i] = true;
                pos[i] = new Vector2(input.Touches[i].X, windowHeight - input.Touches[i].Y);
                blocked[i] = !States[i].down && UiSystem.BlocksPointer(input.Touches[i]);
            }
        }
        else
        {
            bool pressed = Input.GetMouseButtonDown(0);
            down[0] = Input.GetMouseButton(0) || (pressed && !States[0].down);
            quickClick = pressed && !Input.GetMouseButton(0);
            pos[0] = new Vector2(input.MousePosition.X, windowHeight - input.MousePosition.Y);
        }

        double now = Time.realtimeSinceStartupAsDouble;
        Active.Clear();
        ActiveList.Clear();
        for (int i = 0; i < MaxFingers; i++)
        {
            ref var s = ref States[i];
            var finger = AllFingers[i];
            TouchPhase phase;
            Vector2 delta = default;
            if (s.endNext)
            {
                s.endNext = false;
                down[i] = false;
            }
            if (down[i] && !s.down)
            {
                s.down = true;
                s.taken = blocked[i];
                s.start = pos[i];
                s.position = pos[i];
                s.id = _nextTouchId++;
                s.startTime = now;
                s.endNext = mouse && i == 0 && quickClick;
                phase = TouchPhase.Began;
            }
            else if (down[i])
            {
                delta = pos[i] - s.position;
                s.position = pos[i];
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else if (s.down)
            {
                // The finger lifted: phase Ended for this frame, where it was last seen (the mouse is seen always).
                s.down = false;
                if (mouse && i == 0)
                {
                    delta = pos[i] - s.position;
                    s.position = pos[i];
                }
                phase = TouchPhase.Ended;
            }
            else
            {
                finger.currentTouch = default;
                continue;
            }
            if (s.taken)
            {
                if (!s.down) s.taken = false;
                finger.currentTouch = default;
                continue;
            }
            var touch = new Touch(finger, phase, s.position, s.start, delta, s.id, now, s.startTime);
            finger.currentTouch = touch;
            Active.Add(finger);
            ActiveList.Add(touch);
        }
    }

    internal static void Reset()
    {
        Array.Clear(States);
        Active.Clear();
        ActiveList.Clear();
        foreach (var f in AllFingers) f.currentTouch = default;
        EnhancedTouchSupport.Reset();
    }
}
