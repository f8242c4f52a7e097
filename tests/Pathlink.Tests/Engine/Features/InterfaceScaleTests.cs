using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

/// <summary>
/// The interface size: the automatic one from the window's shorter side, the player's factor, the
/// smallest canvases the screens fit (which cap both), and an element that shrinks to its parent.
/// </summary>
[Collection("Engine")]
public sealed class InterfaceScaleTests
{
    public static TheoryData<int, int, float[], float, float> ScaleCases => new()
    {
        // No shapes given: the reference area, as before; the factor above 1 changes nothing, below 1 it shrinks.
        { 1280, 720, [], 1f, 1f },
        { 1280, 720, [], 2f, 1f },
        { 1920, 1080, [], 0.75f, 1.125f },
        { 800, 1200, [], 1f, 0.625f },
        { 1280, 800, [], 1.5f, 1f },
        // A wide and a tall shape: a tall window takes the tall one, up to its automatic size.
        { 800, 1200, [980, 600, 600, 960], 1f, 800 / 720f },
        { 800, 1200, [980, 600, 600, 960], 2f, 1.25f },
        { 1280, 720, [980, 600, 600, 960], 2f, 1.2f },
        { 1280, 800, [980, 600, 600, 960], 1f, 800 / 720f },
        { 3840, 2160, [980, 600, 600, 960], 1f, 3f },
        { 3840, 2160, [980, 600, 600, 960], 0.75f, 2.25f },
        // Shapes that are not sizes are left out.
        { 1280, 720, [0, 100, -5, 5], 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void TheScaleIsTheAutomaticOneTimesThePlayersAsFarAsAShapeFits(int w, int h, float[] shapes, float factor, float expected)
    {
        using var host = new HeadlessHost(w, h);
        if (shapes.Length > 0)
            new GameObject("Shapes").AddComponent<CanvasShapes>().sizes =
                Enumerable.Range(0, shapes.Length / 2).Select(i => new Vector2(shapes[2 * i], shapes[2 * i + 1])).ToArray();
        UiLayout.interfaceScale = factor;
        Assert.Equal(expected, UiLayout.CanvasScale(w, h), 1e-4f);
        // The canvas holds one of the shapes.
        var size = UiLayout.CanvasSize(w, h);
        var holds = shapes.Length == 0 ? [new Vector2(1280, 720)] : Enumerable.Range(0, shapes.Length / 2).Select(i => new Vector2(shapes[2 * i], shapes[2 * i + 1])).Where(s => s.X > 0 && s.Y > 0).DefaultIfEmpty(new Vector2(1280, 720));
        Assert.Contains(holds, s => size.X >= s.X - 0.01f && size.Y >= s.Y - 0.01f);
    }

    [Fact]
    public void TheFactorStaysInItsRangeAndTheShapesGoWithTheirObject()
    {
        using var host = new HeadlessHost(1280, 720);
        UiLayout.interfaceScale = 5f;
        Assert.Equal(UiLayout.MaximumInterfaceScale, UiLayout.interfaceScale);
        UiLayout.interfaceScale = 0.1f;
        Assert.Equal(UiLayout.MinimumInterfaceScale, UiLayout.interfaceScale);
        UiLayout.interfaceScale = float.NaN;
        Assert.Equal(1f, UiLayout.interfaceScale);

        UiLayout.interfaceScale = 2f;
        var shapes = new GameObject("Shapes");
        shapes.AddComponent<CanvasShapes>().sizes = [new Vector2(640, 360)];
        Assert.Equal(2f, UiLayout.CanvasScale(1280, 720), 1e-4f);
        GameObject.Destroy(shapes);
        host.RunFrames(1);
        Assert.Equal(1f, UiLayout.CanvasScale(1280, 720), 1e-4f);
    }

    [Fact]
    public void AnElementThatFitsItsParentShrinksAsAWholeAndNeverGrows()
    {
        using var host = new HeadlessHost(800, 1200);
        // Screens that fit a small canvas: a tall window gets its automatic size.
        new GameObject("Shapes").AddComponent<CanvasShapes>().sizes = [new Vector2(600, 600)];
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var page = UiKit.Fill("Page", canvas.transform);
        var fit = page.gameObject.AddComponent<FitInParent>();
        fit.minimumSize = new Vector2(1280, 720);
        var button = UiKit.Element("Button", page.transform, new Vector2(600, 0), new Vector2(80, 40));

        // The page is laid out at 1280 wide and shrinks to the window's 800 pixels: its edge stays inside.
        host.RunFrames(1);
        Assert.Equal(800 / 720f, UiLayout.CanvasScale(800, 1200), 1e-4f);
        var r = button.GetScreenRect();
        Assert.True(r.xMax <= 800.01f, $"the button reaches {r.xMax}");
        Assert.Equal(80 * 0.625f, r.width, 1e-3f);
        Assert.Equal(800f, page.GetScreenRect().width, 1e-3f);

        // With room to spare it stays at its own size; a margin keeps it off the parent's edges.
        host.Platform.Width = 2560;
        host.Platform.Height = 1440;
        Assert.Equal(80 * 2f, button.GetScreenRect().width, 1e-3f);
        host.Platform.Width = 1280;
        host.Platform.Height = 720;
        fit.margin = 40;
        Assert.Equal(80 * (720 - 80) / 720f, button.GetScreenRect().width, 1e-3f);
    }
}
