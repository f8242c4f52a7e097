using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>The review of a finished game, opened from its end panel: the turns from the deal to the end, then back to the menu.</summary>
[Collection("Engine")]
public sealed class ReviewTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose()
    {
        UIReview.AnalysisTime = TimeSpan.FromSeconds(20);
        _f.Dispose();
    }

    [Fact]
    public void TheEndPanelsReviewStepsThroughTheGameAndLeavesForTheMenu()
    {
        UIReview.AnalysisTime = TimeSpan.FromSeconds(1);
        _f.Start(hands: 2, seed: 12);
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();
        var dealt = (int[,])_f.Gm.Hands.Clone();
        for (var i = 0; i < 3; i++) _f.LayFirstFit();
        var played = _f.Gm.history.Select(c => (c.Id, c.Rotation, c.PosX, c.PosY)).ToList();
        // The game ends (its hand emptied) and is reviewed.
        for (var s = 0; s < 3; s++) _f.Gm.Hands[_f.Gm.activeHand, s] = -1;
        _f.Gm.topCardNum = 20;
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);
        _f.Press(Key.R);
        Assert.True(_f.Host.RunUntil(() => GameMaster.gm is { reviewing: true } gm && GameObject.Find(UIReview.ObjectName) != null, 200));
        var gm = GameMaster.gm!;
        var review = GameSceneFixture.Find(UIReview.ObjectName).GetComponent<UIReview>()!;
        _f.Host.RunFrames(2);

        // The deal: only the start card, the dealt hands.
        Assert.Single(gm.history);
        Assert.Equal(dealt, gm.Hands);
        Assert.Equal(gm.Hands, gm.shownHands);
        foreach (var (key, expected) in new[] { (Key.Right, 2), (Key.Right, 3), (Key.End, 4), (Key.Left, 3), (Key.Home, 1) })
        {
            _f.Press(key);
            Assert.Equal(expected, gm.history.Count);
            Assert.Equal(played.Take(expected), gm.history.Select(c => (c.Id, c.Rotation, c.PosX, c.PosY)));
            Assert.Equal(gm.history.Count, gm.cardObjects.Count);
        }
        // A click on the strip goes to that turn.
        _f.Click("Turn2");
        Assert.Equal(2, review.turn);
        Assert.Equal(3, gm.history.Count);
        // Nothing can be laid, and nothing is saved.
        Assert.False(gm.turnReady);
        Assert.False(File.Exists(_f.SavePath));
        Assert.Null(GameObject.Find("HintButton"));

        _f.Press(Key.Escape);
        Assert.True(_f.Host.RunUntil(() => SceneManager.activeScene.name == BootScenes.MainMenu, 200));
        Assert.Null(Review.pending);
        Assert.False(File.Exists(_f.SavePath));
    }
}
