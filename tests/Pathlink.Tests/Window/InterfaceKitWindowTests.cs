/*
 * Builds a small interface in the shared engine window, takes one screenshot and judges clipping
 * and fading by the colours of single pixels. The scene is built and stepped inside RunEngine,
 * which hands back only the path of the picture; the colour checks run afterwards on that file.
 * Both strips would span x 240 to 1040 if nothing cut them, so what is missing from the first one
 * is the mask's doing. Disposing the class disposes the folder that holds the shot.
 */
using System.Numerics;
using Pathlink.Engine;
using Color = Pathlink.Engine.Color;

namespace Pathlink.Tests.Window;

/// <summary>The kit's mask and group alpha as the window draws them.</summary>
[Collection("Window")]
public sealed class InterfaceKitWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    [WindowFact]
    public void AMaskCutsItsChildrenAtItsEdgeAndAGroupFadesThem()
    {
        var red = new Color(1, 0, 0, 1);
        var path = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            loop.InputPolled += input => { input.MousePosition = new Vector2(-100, -100); input.MouseInside = false; };
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // A 400 x 200 window at the centre (x 440..840, y 260..460) holding a strip twice as wide.
            var window = UiKit.Panel("window", canvas.transform, Vector2.Zero, new Vector2(400, 200), color: new Color(0, 0, 1, 1), cornerRadius: 0);
            window.gameObject.AddComponent<RectMask>();
            UiKit.Panel("strip", window.transform, Vector2.Zero, new Vector2(800, 60), color: red, cornerRadius: 0);
            // A second strip, half faded, below the window and unmasked.
            var faded = UiKit.Panel("faded", canvas.transform, new Vector2(0, -200), new Vector2(800, 60), color: red, cornerRadius: 0);
            faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            loop.Step(1 / 60f);
            loop.Step(1 / 60f);
            var file = System.IO.Path.Combine(_shots.Path, "mask.png");
            Assert.True(platform.SaveScreenshot(file));
            return file;
        });

        using var shot = new Picture(path);
        var clear = new RenderFrame().clearColor;
        Assert.True(Picture.Distance(shot[640, 360], red) < 0.02f, $"strip inside {shot[640, 360]}");
        // The mask ends at x = 840, so 835 and 846 lie just either side of its edge. x = 300 is
        // left of the mask yet inside the strip's own 240 to 1040, so it shows the clear colour
        // only if the mask cuts there too.
        Assert.True(Picture.Distance(shot[835, 360], red) < 0.02f, $"strip at the edge {shot[835, 360]}");
        Assert.True(Picture.Distance(shot[846, 360], clear) < 0.02f, $"strip beyond the edge {shot[846, 360]}");
        Assert.True(Picture.Distance(shot[300, 360], clear) < 0.02f, $"strip beyond the left edge {shot[300, 360]}");
        var half = Color.Lerp(clear, red, 0.5f);
        Assert.True(Picture.Distance(shot[300, 560], half) < 0.03f, $"faded strip {shot[300, 560]} against {half}");
    }
}
