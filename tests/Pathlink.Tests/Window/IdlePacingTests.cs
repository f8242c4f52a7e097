using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>What the quiet idle draws: a frame that differs, the first after the window changed or the
/// letters were loaded, and a still screen again once a second; nothing else.</summary>
public sealed class IdlePacingTests
{
    private double _now;

    private static RenderFrame Frame(string text)
    {
        var f = new RenderFrame { width = 1280, height = 720 };
        f.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(0, 0, 100, 20), text = text, fontSize = 20, color = Color.White });
        return f;
    }

    [Fact]
    public void OnlyWhatChangesIsDrawnAndAStillScreenOnceASecond()
    {
        var pacing = new IdlePacing(() => _now);
        var focused = new WindowState(Focused: true, Minimized: false, Hidden: false);
        var steps = new (double at, string text, WindowState window, bool drawn)[]
        {
            (0.000, "a", focused, true),   // the first frame
            (0.016, "a", focused, false),
            (0.033, "a", focused, false),
            (0.050, "b", focused, true),   // it changed
            (0.066, "b", focused, false),
            (1.049, "b", focused, false),
            (1.050, "b", focused, true),   // a second since it was last drawn
            (1.066, "b", focused with { Focused = false }, true), // the window lost the focus
            (1.316, "b", focused with { Focused = false }, false),
            (1.566, "b", focused with { Focused = false, Minimized = true }, true),
            (1.816, "b", focused, true),
        };
        foreach (var (at, text, window, drawn) in steps)
        {
            _now = at;
            Assert.True(drawn == pacing.ShouldDraw(Frame(text), window), $"at {at} s: expected {(drawn ? "drawn" : "skipped")}");
        }
        _now = 1.9;
        pacing.ForceNext();
        Assert.True(pacing.ShouldDraw(Frame("b"), focused));
        Assert.False(pacing.ShouldDraw(Frame("b"), focused));
        Assert.Equal((7, 6), (pacing.FramesDrawn, pacing.FramesSkipped));
    }

    [Fact]
    public void AWindowIsAwayWhenUnfocusedMinimisedOrHidden()
    {
        Assert.False(new WindowState(true, false, false).Away);
        Assert.True(new WindowState(false, false, false).Away);
        Assert.True(new WindowState(true, true, false).Away);
        Assert.True(new WindowState(true, false, true).Away);
    }
}
