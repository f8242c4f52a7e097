using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 600, 0.8f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(800, 1200, 0.625f)]
    public void CanvasScaleFitsTheReferenceAreaWithoutCutting(int w, int h, float scale)
    {
        Assert.Equal(scale, UiLayout.CanvasScale(w, h), 1e-5f);
        var size = UiLayout.CanvasSize(w, h);
        // The reference area fits on both axes and fills at least one of them.
        Assert.True(size.X >= 1280 - 0.01f && size.Y >= 720 - 0.01f, $"canvas {size}");
        Assert.True(MathF.Abs(size.X - 1280) < 0.01f || MathF.Abs(size.Y - 720) < 0.01f);

        // A bottom-right panel anchored to its corner stays fully inside the window.
        var canvas = UiLayout.LocalRect(size, new Vector2(0.5f, 0.5f));
        var (pivot, panel) = UiLayout.Place(canvas, new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(1, 0), new Vector2(-20, 20), new Vector2(300, 100));
        var r = UiLayout.CanvasToWindow(new Rect(pivot.X - panel.X, pivot.Y, panel.X, panel.Y), size, scale, h);
        Assert.Equal(w - 20 * scale, r.xMax, 0.01f);
        Assert.Equal(h - 20 * scale, r.yMax, 0.01f);
        Assert.Equal(300 * scale, r.width, 0.01f);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> PlaceCases => new()
    {
        // Centred fixed size.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50) },
        // Stretched over the parent, inset by 10 on every side.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -90, 380, 180) },
        // Top-left corner, pivot at its own top left, moved right and down.
        { new(0, 1), new(0, 1), new(0, 1), new(30, -40), new(60, 20), new Rect(-170, 40, 60, 20) },
        // Stretched horizontally only, along the bottom edge.
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(0, 30), new Rect(-200, -95, 400, 30) },
    };

    [Theory]
    [MemberData(nameof(PlaceCases))]
    public void AnchorsPlaceTheChildInItsParent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Rect expected)
    {
        var parent = new Rect(-200, -100, 400, 200);
        var (p, size) = UiLayout.Place(parent, aMin, aMax, pivot, pos, sizeDelta);
        var local = UiLayout.LocalRect(size, pivot);
        Assert.Equal(expected, new Rect(local.x + p.X, local.y + p.Y, local.width, local.height));
    }

    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "the quick brown fox", 100, ["the quick", "brown fox"] },
        { "short", 100, ["short"] },
        { "one\ntwo three", 60, ["one", "two", "three"] },
        // A word wider than the line is cut between letters.
        { "abcdefghijklmnop xy", 50, ["abcde", "fghij", "klmno", "p xy"] },
        { "a  b", 20, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapBreaksAtSpacesThenInsideWords(string text, float width, string[] expected)
    {
        // Ten pixels per character.
        Assert.Equal(expected, UiLayout.Wrap(text, width, s => s.Length * 10f));
    }
}
