using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Color = Pathlink.Engine.Color;
using Material = Pathlink.Engine.Material;

using static Pathlink.Tests.Window.ScenePicture;

namespace Pathlink.Tests.Window;

/// <summary>A window that changes size (resized, fullscreen) draws its whole picture at the new size.</summary>
[Collection("Window")]
public sealed class WindowSizeTests : IDisposable
{
    private static readonly Color Corner = new(1f, 0.4f, 0.8f);
    private const int CornerSize = 40;
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    /// <summary>The sky, a box in the middle of the world and a square in each corner of the interface.</summary>
    private static RenderFrame Frame(int width, int height)
    {
        var frame = new RenderFrame
        {
            width = width, height = height, camera = ViewCamera,
            skyTexture = TestScene.TwoTone(SkyTop, SkyBottom),
            lightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)),
            lightColor = Color.White,
            ambientColor = new Color(0.2f, 0.2f, 0.2f),
        };
        frame.opaque.Add(new DrawItem(TestScene.Box(new Vector3(2)), new Material("box", BoxColor) { unlit = true }, Matrix4x4.Identity));
        foreach (var (x, y) in CornerSquares(width, height))
            frame.ui.Add(new UiCommand { kind = UiCommandKind.Rect, rect = new RectF(x, y, CornerSize, CornerSize), color = Corner });
        return frame;
    }

    private static (int x, int y)[] CornerSquares(int width, int height) =>
        [(0, 0), (width - CornerSize, 0), (0, height - CornerSize), (width - CornerSize, height - CornerSize)];

    /// <summary>Draws frames until the window reports the size the condition waits for (the window
    /// system applies a change within a few frames), then saves a screenshot of the last one.</summary>
    private string DrawUntil(RaylibPlatform platform, Func<(int w, int h), bool> sized, string name)
    {
        for (int i = 0; i < 120 && !sized((platform.Width, platform.Height)); i++)
        {
            platform.Render(Frame(platform.Width, platform.Height));
            Thread.Sleep(5);
        }
        // Two frames at the final size: a fault in the first would carry into the second's sky.
        platform.Render(Frame(platform.Width, platform.Height));
        platform.Render(Frame(platform.Width, platform.Height));
        var path = Path.Combine(_shots.Path, name);
        Assert.True(platform.SaveScreenshot(path));
        return path;
    }

    /// <summary>The sky reaches every edge, the box sits in the middle and each corner square sits in its corner.</summary>
    private static void CheckFills(string path, (int w, int h) size)
    {
        using var shot = new Picture(path);
        Assert.Equal(size, (shot.Width, shot.Height));
        int w = shot.Width, h = shot.Height;
        foreach (var (x, y) in CornerSquares(w, h))
        {
            var inside = shot[x + CornerSize / 2, y + CornerSize / 2];
            Assert.True(Picture.Distance(inside, Corner) < 0.02f, $"corner square at {x},{y} in {w}x{h}: {inside}");
        }
        var top = shot[w / 2, 2];
        var bottom = shot[w / 2, h - 3];
        Assert.True(Picture.Distance(top, SkyTop) < 0.02f, $"sky at the top middle of {w}x{h}: {top}");
        Assert.True(Picture.Distance(bottom, SkyBottom) < 0.02f, $"sky at the bottom middle of {w}x{h}: {bottom}");
        var middle = TestScene.Project(ViewCamera, Vector3.Zero, w, h);
        Assert.True(Picture.Distance(shot[middle], BoxColor) < 0.02f, $"box at {middle} of {w}x{h}: {shot[middle]}");
    }

    [WindowFact]
    public void AResizedWindowIsFilledAtItsNewSize()
    {
        var shots = WindowSession.Shared.Run(platform =>
        {
            var taken = new List<(string path, (int w, int h) size)>();
            try
            {
                foreach (var (w, h) in new[] { (1000, 640), (1500, 900), (800, 1000) })
                {
                    platform.Resize(w, h);
                    var path = DrawUntil(platform, s => s == (w, h), $"resized-{w}x{h}.png");
                    Assert.Equal((w, h), (platform.Width, platform.Height));
                    taken.Add((path, (w, h)));
                }
                return taken;
            }
            finally { RestoreWindow(platform); }
        });
        foreach (var (path, size) in shots) CheckFills(path, size);
    }

    [WindowFact]
    public void AFullscreenWindowIsFilledAtTheMonitorsSize()
    {
        var (path, size, windowed) = WindowSession.Shared.Run(platform =>
        {
            try
            {
                var start = (platform.Width, platform.Height);
                platform.SetFullscreen(true);
                Assert.True(platform.IsFullscreen);
                var shot = DrawUntil(platform, s => s != start, "fullscreen.png");
                var size = (platform.Width, platform.Height);
                platform.SetFullscreen(false);
                DrawUntil(platform, s => s == start, "windowed.png");
                return (shot, size, (platform.Width, platform.Height));
            }
            finally { RestoreWindow(platform); }
        });
        Assert.NotEqual((1280, 720), size);
        CheckFills(path, size);
        Assert.Equal((1280, 720), windowed);
    }

    [WindowFact]
    public void FullscreenAskedForByTheGameKeepsTheWindowsSizeInTheSettings()
    {
        var (fullscreenSeen, stored) = WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-host-").FullName;
            EngineLoop.ResetAll();
            Application.SetDataDirectory(dir);
            try
            {
                var host = new WindowHost(platform, rememberSize: true, ownsPlatform: false);
                bool? ask = null;
                bool seen = false;
                // The game's own call, made inside a frame as an options page would.
                host.Loop.InputPolled += _ =>
                {
                    if (ask is { } wanted) Application.platform.SetFullscreen(wanted);
                    ask = null;
                    seen |= platform.IsWindowFullscreen && platform.Width != 1000;
                };
                platform.Resize(1000, 640);
                for (int i = 0; i < 120 && (platform.Width, platform.Height) != (1000, 640); i++) host.Step();
                ask = true;
                for (int i = 0; i < 10; i++) host.Step();
                ask = false;
                // The window is back at its size within a few frames; the frames in between may
                // still report the monitor's.
                for (int i = 0; i < 10; i++) host.Step();
                host.Dispose();
                return (seen, WindowHost.StoredSize());
            }
            finally
            {
                RestoreWindow(platform);
                EngineLoop.ResetAll();
                Directory.Delete(dir, true);
            }
        });
        Assert.True(fullscreenSeen, "the window never went fullscreen");
        Assert.Equal((1000, 640), stored);
    }

    [WindowFact]
    public void FullscreenAskedForBetweenFramesIsThereForTheNextFrame()
    {
        var (asked, applied, afterFrame) = WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-host-").FullName;
            EngineLoop.ResetAll();
            Application.SetDataDirectory(dir);
            try
            {
                var host = new WindowHost(platform, rememberSize: false, ownsPlatform: false);
                bool drawnFullscreen = false;
                host.Loop.InputPolled += _ => drawnFullscreen = platform.IsWindowFullscreen;
                // As the stored option is applied at start-up, before the first frame.
                Application.platform.SetFullscreen(true);
                var state = (platform.IsFullscreen, platform.IsWindowFullscreen);
                host.Step();
                host.Dispose();
                return (state.IsFullscreen, state.IsWindowFullscreen, drawnFullscreen);
            }
            finally
            {
                RestoreWindow(platform);
                EngineLoop.ResetAll();
                Directory.Delete(dir, true);
            }
        });
        // The game sees what it asked for at once; the window changes before the next frame is made.
        Assert.True(asked);
        Assert.False(applied);
        Assert.True(afterFrame);
    }

    /// <summary>A window fact that also needs xprop (x11-utils) to read what the window tells the window manager.</summary>
    public sealed class XpropFactAttribute : FactAttribute
    {
        public XpropFactAttribute()
        {
            if (!RaylibPlatform.HasDisplay()) Skip = "no display: run the suite under xvfb-run to include the window tests";
            else if (!File.Exists("/usr/bin/xprop")) Skip = "xprop (x11-utils) is not installed";
        }
    }

    [XpropFact]
    public void TheWindowManagerIsToldTheSmallestSizeTheInterfaceCanBeReadIn()
    {
        // A window manager makes the window no smaller than its size hints allow.
        var opened = WindowSession.Shared.Run(platform => (platform.Width, platform.Height));
        Assert.NotEqual((0, 0), opened);
        var info = new System.Diagnostics.ProcessStartInfo("/usr/bin/xprop", ["-name", "Pathlink tests", "WM_NORMAL_HINTS"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var xprop = System.Diagnostics.Process.Start(info)!;
        var hints = xprop.StandardOutput.ReadToEnd();
        Assert.True(xprop.WaitForExit(5000));
        Assert.Contains($"minimum size: {UiLayout.MinimumWindowWidth} by {UiLayout.MinimumWindowHeight}", hints);
    }

    /// <summary>Puts the shared window back as the other tests expect it: windowed at 1280x720.</summary>
    internal static void RestoreWindow(RaylibPlatform platform)
    {
        platform.HostAppliesFullscreen = false;
        platform.SetFullscreen(false);
        platform.Resize(1280, 720);
        for (int i = 0; i < 120 && (platform.Width, platform.Height) != (1280, 720); i++)
        {
            platform.Render(new RenderFrame { width = platform.Width, height = platform.Height });
            Thread.Sleep(5);
        }
    }
}
