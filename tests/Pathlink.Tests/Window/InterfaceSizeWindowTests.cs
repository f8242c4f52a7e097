/*
 * Walks the menu pages and a started game through a table of window shapes and interface sizes,
 * and gathers layout faults as text. For each case the window is resized, the size setting stored
 * and the main menu loaded, then each page is opened, stepped, photographed and measured, and last
 * a game is started in the same window. The faults leave RunEngine as one list, which is asserted
 * empty only after the window has been restored.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Menu;
using Pathlink.Tests.Game.Views;

namespace Pathlink.Tests.Window;

/// <summary>
/// Screenshots of every menu page and of a game in progress (a board of cards, a card chosen)
/// in windows of four shapes and at three interface sizes, each checked in the real window, with
/// its real fonts, for anything that leaves the window or lies over something else.
/// </summary>
[Collection("Window")]
public sealed class InterfaceSizeWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    private static readonly (int w, int h, int size)[] Cases =
        [(1280, 720, 100), (1280, 720, 75), (1280, 720, 200), (1280, 800, 100), (800, 1200, 100), (800, 1200, 200), (3840, 2160, 100)];

    /// <summary>
    /// A resize is not taken as done at once: the loop is stepped until the platform reports the
    /// new size, for at most 120 frames with a 5 ms sleep after each, so up to 0.6 s and the time
    /// of the steps. The assertion keeps a case from being measured at the wrong size.
    /// </summary>
    private static void Resize(RaylibPlatform platform, EngineLoop loop, int w, int h)
    {
        platform.Resize(w, h);
        for (int i = 0; i < 120 && (platform.Width, platform.Height) != (w, h); i++)
        {
            loop.Step(1 / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal((w, h), (platform.Width, platform.Height));
    }

    [WindowFact]
    public void EveryScreenFitsTheWindowAtEveryShapeAndSize()
    {
        var faults = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            loop.InputPolled += input =>
            {
                input.MousePosition = new Vector2(-100, -100);
                input.MouseInside = false;
            };
            platform.FrameCap = 0;
            var found = new List<string>();
            try
            {
                foreach (var (w, h, size) in Cases)
                {
                    Resize(platform, loop, w, h);
                    PlayerPrefs.SetInt(UIInterfaceSize.SettingKey, size);
                    string Shot(string name)
                    {
                        var file = Path.Combine(_shots.Path, $"{w}x{h}-{size}-{name}.png");
                        Assert.True(platform.SaveScreenshot(file));
                        return file;
                    }
                    // Faults are collected with their case and page instead of asserted here, so
                    // one run covers the whole table even when an early page fails.
                    void Check(Transform root, string name) =>
                        found.AddRange(ScreenLayout.Faults(root, w, h).Select(f => $"{w}x{h} at {size} %, {name}: {f}"));

                    // These static instances would otherwise carry over from the previous case
                    // into the menu loaded below.
                    Pathlink.Localization.LocalizationManager.instance = null;
                    SkinManager.instance = null;
                    Art.SkinResources.Register();
                    BootScenes.Register();
                    SceneManager.LoadScene(BootScenes.MainMenu);
                    for (int i = 0; i < 4; i++) loop.Step(1 / 60f);
                    var menu = GameObject.Find("Canvas")!.GetComponent<UIMainMenu>()!;
                    foreach (var (name, open) in new (string, Action)[]
                    {
                        ("main", menu.MenuMain), ("skins", menu.MenuSkins), ("browser", () => { menu.MenuSkins(); menu.MenuSkinBrowser(); }),
                        ("rules", menu.MenuRules), ("options", menu.MenuOptions), ("statistics", menu.MenuStatistics),
                    })
                    {
                        open();
                        for (int i = 0; i < (name == "browser" ? 25 : 3); i++) loop.Step(1 / 60f);
                        Shot(name);
                        Check(menu.transform, name + " page");
                    }

                    var game = GameBoard.Start("Skin3", seed: 5);
                    // At most 100 steps of 0.1 s, which gives the deal ten seconds of game time.
                    for (int i = 0; i < 100 && !GameBoard.DealDone(); i++) loop.Step(0.1f);
                    game.LayCards(14);
                    GameMaster.gm!.chosenCard = 0;
                    for (int i = 0; i < 90; i++) loop.Step(1 / 30f);
                    Shot("game");
                    var hud = GameObject.Find("HUD")!.transform;
                    Check(hud, "game screen");
                    found.AddRange(ScreenLayout.PanelFaults(hud, w, h).Select(f => $"{w}x{h} at {size} %, game screen panels: {f}"));
                }
            }
            finally
            {
                // The window is shared with other tests, so the cap and the size are put back even
                // when a step throws.
                platform.FrameCap = platform.TargetFps;
                WindowSizeTests.RestoreWindow(platform);
            }
            return found;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }
}
