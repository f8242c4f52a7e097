using GameData;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>Whole games played with a gamepad alone, in the headless host.</summary>
[Collection("Engine")]
public sealed class PadPlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PadPlayTests()
    {
        GameStatics.Reset();
        SkinResources.Register();
        BootScenes.Register();
        Pathlink.GameScene.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameStatics.Reset();
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 9)]
    // Played to the end of the deck.
    [InlineData(1, 22)]
    public void APadAlonePlaysAWholeGameFromTheMenuAndBack(int hands, int seed)
    {
        GameOptions.Seed = seed;
        GameOptions.Hands = hands;
        SceneManager.LoadScene(BootScenes.MainMenu);
        _host.RunFrames(3);
        var player = new PadPlayer(_host.Script, _host.RunFrames, new Random(seed));
        player.PlayFromMenu();

        Assert.True(player.Turns >= 10, $"only {player.Turns} turns were played");
        Assert.Equal(1, player.Undone);
        Assert.DoesNotContain(Debug.Entries, e => e.level >= LogLevel.Error);
        // The finished game's save is gone, as when it is left with the keyboard.
        Assert.False(File.Exists(Path.Combine(_host.DataDirectory, Const.SaveFileName)));
    }
}

/// <summary>The pad on the review of a finished game, and on the menu's pages.</summary>
[Collection("Engine")]
public sealed class PadScreenTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose()
    {
        UIReview.AnalysisTime = TimeSpan.FromSeconds(20);
        _f.Dispose();
    }

    [Fact]
    public void XOnTheEndPanelReviewsTheGameWhichTheDpadAndBumpersStepAndBLeaves()
    {
        UIReview.AnalysisTime = TimeSpan.FromSeconds(1);
        _f.Start(hands: 2, seed: 12);
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();
        for (var i = 0; i < 3; i++) _f.LayFirstFit();
        for (var s = 0; s < 3; s++) _f.Gm.Hands[_f.Gm.activeHand, s] = -1;
        _f.Gm.topCardNum = 20;
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);
        _f.Host.PadPress(GamepadButton.X);
        Assert.True(_f.Host.RunUntil(() => GameMaster.gm is { reviewing: true } && GameObject.Find(UIReview.ObjectName) != null, 200));
        var gm = GameMaster.gm!;
        _f.Host.RunFrames(2);
        foreach (var (button, cards) in new[] { (GamepadButton.DpadRight, 2), (GamepadButton.DpadRight, 3), (GamepadButton.RightBumper, 4),
                     (GamepadButton.DpadLeft, 3), (GamepadButton.LeftBumper, 1) })
        {
            _f.Host.PadPress(button);
            _f.Host.RunFrames(1);
            Assert.True(cards == gm.history.Count, $"{button}: {gm.history.Count} cards on the board, not {cards}");
        }
        // The left stick pans the board in the review too, and steps nothing.
        _f.Host.Script.SetPadAxis(GamepadAxis.LeftX, -1);
        _f.Host.RunFrames(10);
        _f.Host.Script.SetPadAxis(GamepadAxis.LeftX, 0);
        Assert.Single(gm.history);

        _f.Host.PadPress(GamepadButton.B);
        Assert.True(_f.Host.RunUntil(() => SceneManager.activeScene.name == BootScenes.MainMenu, 200));
    }

    [Fact]
    public void OnTheMenuAOpensAPageAndBComesBack()
    {
        SceneManager.LoadScene(BootScenes.MainMenu);
        _f.Host.RunFrames(3);
        var menu = GameObject.Find("Canvas")!.GetComponent<Pathlink.Menu.UIMainMenu>()!;
        _f.Host.Script.ConnectPad();
        // With no focus, A gives it (to the first control) rather than pressing anything.
        _f.Host.PadPress(GamepadButton.A);
        Assert.Equal("NewGame", EventSystem.current.currentSelectedGameObject?.name);
        for (int i = 0; i < 8 && EventSystem.current.currentSelectedGameObject?.name != "Options"; i++) _f.Host.PadPress(GamepadButton.LeftStickDown);
        Assert.Equal("Options", EventSystem.current.currentSelectedGameObject?.name);
        _f.Host.PadPress(GamepadButton.A);
        Assert.Equal("options", menu.currentPage);
        _f.Host.PadPress(GamepadButton.B);
        Assert.Equal("main", menu.currentPage);
    }
}

/// <summary>Unplugging the pad the player was using pauses the game, as console games do; one the
/// player had put aside for the keyboard does not.</summary>
[Collection("Engine")]
public sealed class PadUnplugTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void UnpluggingThePadInUsePausesTheGame()
    {
        _f.Start(seed: 5);
        _f.UntilTurnStarts();
        _f.Host.PadPress(GamepadButton.RightBumper);
        _f.Host.Script.DisconnectPad();
        _f.Host.RunFrames(2);
        Assert.True(UIPause.paused, "the game went on without its pad");
        _f.Press(Key.Escape);
        Assert.False(UIPause.paused);

        // The keyboard used last: the pad going is no reason to stop.
        _f.Host.PadPress(GamepadButton.RightBumper);
        _f.Press(Key.Digit1);
        _f.Host.Script.DisconnectPad();
        _f.Host.RunFrames(2);
        Assert.False(UIPause.paused);
    }
}
