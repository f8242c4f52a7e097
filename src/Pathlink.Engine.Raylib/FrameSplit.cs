using System.Diagnostics;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// Where the time of drawn frames goes, summed since the last <see cref="Reset"/>: outside the
/// drawing (input, the game's update, building the frame), issuing the draws (under a software
/// renderer this includes its vertex work and binning, done on the calling thread), and closing
/// the frame (waiting for the rasteriser, then showing the picture). Three clock readings a frame.
/// </summary>
public sealed class FrameSplit
{
    private long _lastShown;
    private long _outside, _issuing, _closing;

    /// <summary>Frames drawn since the last reset.</summary>
    public int Frames { get; private set; }
    /// <summary>Of those, the frames whose time outside the drawing was counted (each one that
    /// followed another counted frame with no <see cref="Pause"/> between).</summary>
    public int FramesFollowing { get; private set; }

    /// <summary>Milliseconds a frame, on average, outside the drawing, issuing and closing.</summary>
    public (double outside, double issuing, double closing) PerFrame =>
        (Average(_outside, FramesFollowing), Average(_issuing, Frames), Average(_closing, Frames));

    private static double Average(long ticks, int frames) =>
        frames > 0 ? Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames : 0;

    public void Reset()
    {
        _outside = _issuing = _closing = 0;
        Frames = FramesFollowing = 0;
        Pause();
    }

    /// <summary>The time until the next frame is not the game's (the caller does other work meanwhile).</summary>
    public void Pause() => _lastShown = 0;

    /// <summary>A frame's drawing begins; returns the clock reading.</summary>
    internal long Begin()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastShown != 0)
        {
            _outside += now - _lastShown;
            FramesFollowing++;
        }
        return now;
    }

    /// <summary>The frame's draws are issued; returns the clock reading.</summary>
    internal long Issued() => Stopwatch.GetTimestamp();

    /// <summary>The frame is shown.</summary>
    internal void Shown(long begun, long issued)
    {
        _lastShown = Stopwatch.GetTimestamp();
        _issuing += issued - begun;
        _closing += _lastShown - issued;
        Frames++;
    }
}
