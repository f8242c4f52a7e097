using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Menu;
using Pathlink.Tests.Game.GameScene;
using Pathlink.Tests.Game.Menu;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// The interface size: automatic from the window (a tall window gets the tall arrangements and a
/// larger interface than the width alone allows), the player's 75 % to 200 % as far as the window
/// has room, stored and remembered; at every window shape and size nothing leaves the window or
/// lies over something else, on the game screen and its panels and on every menu page.
/// </summary>
[Collection("Engine")]
public sealed class InterfaceSizeTests
{
    public static readonly (int w, int h)[] Windows = [(1280, 720), (1280, 800), (800, 1200), (1920, 1080), (2560, 1440), (3840, 2160)];
    public static readonly int[] Sizes = [75, 100, 150, 200];

    public static TheoryData<int, int> WindowsAndHands()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Windows) data.Add(w * 10000 + h, 1);
        data.Add(800 * 10000 + 1200, 4);
        data.Add(1280 * 10000 + 720, 4);
        data.Add(1280 * 10000 + 800, 3);
        return data;
    }

    private static void AssertNone(List<string> faults, string where) =>
        Assert.True(faults.Count == 0, $"{where}:\n{string.Join("\n", faults.Take(12))}");

    [Theory]
    [MemberData(nameof(WindowsAndHands))]
    public void TheGameScreenAndItsPanelsFitAtEverySize(int window, int hands)
    {
        int w = window / 10000, h = window % 10000;
        foreach (var size in Sizes)
        {
            using var f = new GameSceneFixture(w, h);
            PlayerPrefs.SetInt(UIInterfaceSize.SettingKey, size);
            f.Start(hands, seed: 11);
            f.UntilTurnStarts();
            string where = $"{w}x{h}, {hands} hands, {size} %";
            Assert.Equal(size / 100f, UiLayout.interfaceScale);
            var hud = GameObject.Find("HUD")!.transform;

            // A card chosen: the preview's buttons are up, and the controls hint is still shown.
            f.Press(Key.Digit1);
            f.Host.RunFrames(30);
            Assert.NotNull(f.Ghost.ghost);
            AssertNone(ScreenLayout.PanelFaults(hud, w, h), where);
            AssertNone(ScreenLayout.Faults(hud, w, h), where);
            // The board keeps room: a free square at least a fifth of the window's shorter side.
            var free = f.Ghost.view!.free!;
            Assert.True(free.Best(Vector2.One)!.Value.scale >= Math.Min(w, h) / 5f, $"{where}: the board has room for a square of {free.Best(Vector2.One)!.Value.scale} pixels only");

            // The pause, the deck's contents and the end of the game, each over the screen.
            f.Press(Key.Escape);
            AssertNone(ScreenLayout.Faults(GameObject.Find("Pause")!.transform, w, h), where + ", paused");
            f.Press(Key.Escape);
            f.Press(Key.Digit1);
            f.Press(Key.D);
            f.Host.RunFrames(2);
            AssertNone(ScreenLayout.Faults(GameObject.Find(Pathlink.Extras.UIDeckPanel.ObjectName)!.transform, w, h), where + ", deck panel");
            f.Press(Key.D);
            f.Gm.ShowEndGame(false, "KEY.NO_MOVES");
            f.Host.RunFrames(90);
            Assert.NotNull(f.Gm.endGame);
            AssertNone(ScreenLayout.Faults(f.Gm.endGame!.transform, w, h), where + ", end panel");
        }
    }

    [Theory]
    [InlineData(1280, 720, 200)]
    [InlineData(800, 1200, 100)]
    [InlineData(800, 1200, 200)]
    public void AGamesReviewFitsToo(int w, int h, int size)
    {
        using var f = new GameSceneFixture(w, h);
        PlayerPrefs.SetInt(UIInterfaceSize.SettingKey, size);
        UIReview.AnalysisTime = TimeSpan.FromSeconds(1);
        try
        {
            f.Start(seed: 12);
            f.UntilTurnStarts();
            f.UntilFlightsLand();
            for (var i = 0; i < 3; i++) f.LayFirstFit();
            for (var s = 0; s < 3; s++) f.Gm.Hands[f.Gm.activeHand, s] = -1;
            f.Gm.topCardNum = 20;
            f.Gm.CheckGameState();
            f.Host.RunFrames(2);
            f.Press(Key.R);
            Assert.True(f.Host.RunUntil(() => GameMaster.gm is { reviewing: true } && GameObject.Find(UIReview.ObjectName) != null, 200));
            f.Host.RunFrames(30);
            var hud = GameObject.Find("HUD")!.transform;
            AssertNone(ScreenLayout.PanelFaults(hud, w, h), $"{w}x{h}, {size} %, review");
            AssertNone(ScreenLayout.Faults(hud, w, h), $"{w}x{h}, {size} %, review");
        }
        finally { UIReview.AnalysisTime = TimeSpan.FromSeconds(20); }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(800, 1200)]
    [InlineData(3840, 2160)]
    public void EveryMenuPageFitsAtEverySizeInEveryLanguage(int w, int h)
    {
        foreach (var size in Sizes)
        {
            using var m = new MenuFixture(w, h, before: () => PlayerPrefs.SetInt(UIInterfaceSize.SettingKey, size));
            var menu = m.Menu;
            var pages = new (string name, Action open)[]
            {
                ("main", menu.MenuMain), ("skins", menu.MenuSkins), ("browser", () => { menu.MenuSkins(); menu.MenuSkinBrowser(); }),
                ("rules", menu.MenuRules), ("options", menu.MenuOptions), ("statistics", menu.MenuStatistics),
            };
            foreach (var code in size == 100 ? Pathlink.Localization.LanguageResources.Shipped : ["en-US"])
            {
                GameObject.Find("Canvas")!.GetComponentInChildren<Pathlink.Localization.UILanguage>(includeInactive: true)!.SetLanguage(code);
                foreach (var (name, open) in pages)
                {
                    open();
                    m.Host.RunFrames(30);
                    AssertNone(ScreenLayout.Faults(GameObject.Find("Canvas")!.transform, w, h), $"{w}x{h}, {size} %, {code}, {name} page");
                }
            }
        }
    }

    [Fact]
    public void TheSizeFollowsTheWindowAndThePlayersChoiceAsFarAsThereIsRoom()
    {
        // Automatic: the reference area fills a 16:9 window; a tall window is arranged tall, larger than its width alone allows.
        using (var m = new MenuFixture(800, 1200))
        {
            Assert.True(UiLayout.CanvasScale(800, 1200) > 1f, $"a tall window's menu is at {UiLayout.CanvasScale(800, 1200)}");
            m.Menu.MenuMain();
            m.Host.RunFrames(2);
            Assert.True(GameObject.Find("Main")!.GetComponent<PageArrangement>()!.tall);
            var buttons = GameObject.Find("Buttons")!.GetComponent<RectTransform>()!.GetScreenRect();
            // Today's 380-unit column was 237 pixels wide in this window.
            Assert.True(buttons.width > 380, $"the menu's buttons are {buttons.width} pixels wide");
        }
        using (var game = new GameSceneFixture(800, 1200))
        {
            game.Start();
            game.UntilTurnStarts();
            Assert.True(GameObject.Find("HUD")!.GetComponent<HudLayout>()!.tall);
            Assert.True(UiLayout.CanvasScale(800, 1200) > 1f);
        }

        // The player's choice, from the options page: stored, applied at once, and taken as far as the window allows.
        using (var m = new MenuFixture(1920, 1080))
        {
            m.Click("Options");
            Assert.Equal("100\u00a0%", LabelOf("InterfaceSize", "Value"));
            m.Click(MenuFixture.Under(MenuFixture.Find("InterfaceSize").transform, "Smaller"));
            Assert.Equal(75, PlayerPrefs.GetInt(UIInterfaceSize.SettingKey));
            Assert.Equal(0.75f, UiLayout.interfaceScale);
            Assert.Equal(1.5f * 0.75f, UiLayout.CanvasScale(1920, 1080), 3);
            Assert.False(MenuFixture.Under(MenuFixture.Find("InterfaceSize").transform, "Smaller").GetComponent<Button>()!.interactable);
            for (int i = 0; i < 8; i++) m.Click(MenuFixture.Under(MenuFixture.Find("InterfaceSize").transform, "Larger"));
            Assert.Equal(200, PlayerPrefs.GetInt(UIInterfaceSize.SettingKey));
            // The menu's pages fill a 16:9 window already: it stays at the automatic size, and says so.
            Assert.Equal(1.5f, UiLayout.CanvasScale(1920, 1080), 3);
            Assert.EndsWith("100\u00a0%", LabelOf("InterfaceSize", "Note"));
        }
        using (var game = new GameSceneFixture(1920, 1080))
        {
            PlayerPrefs.SetInt(UIInterfaceSize.SettingKey, 200);
            game.Start();
            game.UntilTurnStarts();
            // The game screen's panels grow as far as the board keeps its room.
            Assert.Equal(1080f / HudLayout.WideCanvas.Y, UiLayout.CanvasScale(1920, 1080), 3);
        }
    }

    private static string LabelOf(string control, string part) =>
        MenuFixture.Under(MenuFixture.Find(control).transform, part).GetComponent<Text>()!.text;
}
