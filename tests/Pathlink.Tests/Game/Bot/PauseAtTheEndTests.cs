using Pathlink.Engine;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Bot;

/// <summary>A game decided in the frame the pause overlay opened (a flight landing as Esc is pressed).</summary>
[Collection("Engine")]
public sealed class PauseAtTheEndTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheEndPanelTakesOverFromThePauseAndLeadsBackToTheMenu()
    {
        _f.Start();
        _f.UntilTurnStarts();
        _f.Press(Key.Escape);
        Assert.True(UIPause.paused);

        // The judgement of that frame decides the game.
        _f.Gm.ShowEndGame(false, "lost");
        _f.Host.RunFrames(1);
        Assert.False(UIPause.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(_f.Find<DesktopControls>("GameMaster").pauseOverlay!.activeSelf);

        _f.Click("FailedPanel");
        Assert.True(_f.Host.RunUntil(() => SceneManager.activeScene.name == BootScenes.MainMenu, 400), "the end panel never led back to the menu");
    }
}
