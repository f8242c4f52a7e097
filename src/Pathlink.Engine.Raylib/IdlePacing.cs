namespace Pathlink.Engine.Raylib;

/// <summary>What the window is doing: whether it has the focus, is minimised or hidden.</summary>
public readonly record struct WindowState(bool Focused, bool Minimized, bool Hidden)
{
    /// <summary>Out of the player's sight or attention: the loop slows to a few frames a second.</summary>
    public bool Away => !Focused || Minimized || Hidden;
}

/// <summary>
/// The quiet idle of a window: a frame that would put on the screen exactly what is there already
/// (its <see cref="FrameDigest"/> equals the one drawn last) is not drawn, and a still screen is
/// drawn again only once a second. So a paused game, an end panel, a game waiting for its player
/// with the day cycle still, or a menu page that does not move costs the engine's step and little
/// else, while anything that moves is drawn every frame as before. The window's own pacing (the
/// waits, and fewer frames while it is away) is the platform's; this decides what is drawn.
/// </summary>
public sealed class IdlePacing
{
    /// <summary>A screen that stays the same is drawn again this often, whatever happened to the window's contents meanwhile.</summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>Seconds between frames while the window is away (hidden, minimised or without the focus).</summary>
    public const double AwayFrameSeconds = 0.25;

    private FrameDigest _drawn = new(), _next = new();
    private readonly Func<double> _now;
    private double _lastDraw = double.NegativeInfinity;
    private bool _force = true;
    private WindowState? _window;

    /// <param name="now">Seconds from some fixed moment (tests give their own clock).</param>
    public IdlePacing(Func<double> now) => _now = now;

    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

    /// <summary>Whether the frame must be drawn: it differs from the last one drawn, the window
    /// changed (focus, minimised, shown), the last drawing was not final, or a still screen is due
    /// to be drawn again.</summary>
    public bool ShouldDraw(RenderFrame frame, WindowState window)
    {
        _next.Take(frame);
        double now = _now();
        bool windowChanged = _window != window;
        _window = window;
        bool draw = _force || windowChanged || now - _lastDraw >= RefreshSeconds || !_next.SameAs(_drawn);
        if (draw)
        {
            (_drawn, _next) = (_next, _drawn);
            _lastDraw = now;
            _force = false;
            FramesDrawn++;
        }
        else
        {
            FramesSkipped++;
        }
        return draw;
    }

    /// <summary>The next frame is drawn whatever it shows (what was drawn last was not final: letters loaded after it).</summary>
    public void ForceNext() => _force = true;
}
