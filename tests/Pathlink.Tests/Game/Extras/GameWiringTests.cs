/*
 * Plays the real game scene in a headless host and checks what the extras do around it. Each test
 * sets its preferences or daily request first, then StartGame loads the scene and waits until the
 * hands are dealt. Most endings are forced through ShowEndGame, after which the statistics are
 * loaded from their store and compared. Static options, managers, the save flag and the daily
 * request are reset before or after a test, since the scene reads them when it starts.
 */
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Extras;

/// <summary>The extras inside the game scene: the daily deal's deck, the statistics at the end, the deck panel.</summary>
[Collection("Engine")]
public sealed class GameWiringTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 23);
    private readonly HeadlessHost _host = new();

    public GameWiringTests()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        GameOptions.Reset();
        // Without a save to continue, loading the scene starts a new game.
        Const.SaveExists = false;
        SkinResources.Register();
        BootScenes.Register();
        global::Pathlink.GameScene.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        DailyDeal.CancelRequest();
        GameOptions.Reset();
        Const.SaveExists = false;
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    /// <summary>
    /// Loads the game scene and returns its new GameMaster once it is ready. The old instance is
    /// remembered because the static may still point to it after a second load. Ready means no
    /// empty slot in the active hand and at least three cards drawn per hand, so 6 for two hands.
    /// </summary>
    private GameMaster StartGame()
    {
        var before = GameMaster.gm;
        SceneManager.LoadScene(global::Pathlink.GameScene.Name);
        Assert.True(_host.RunUntil(() => GameMaster.gm is { } gm && gm != before && GameObject.IsAlive(gm) && gm.emptySlotInActiveHand() == -1 && gm.topCardNum >= 3 * gm.handsCount));
        return GameMaster.gm!;
    }

    [Fact]
    public void TheDailyDealPlaysThatDaysDeckWithOneHandAndCountsItsFirstResult()
    {
        // Three hands are stored on purpose: the daily deal must override the setting and play
        // with one.
        PlayerPrefs.SetInt(GameMaster.HandsCountKey, 3);
        DailyDeal.Request(Day);
        var gm = StartGame();

        Assert.Equal(1, gm.handsCount);
        Assert.Equal(DailyDeal.DeckFor(Day), gm.GameDesk);
        Assert.Equal(Day, DailyDeal.activeDate);
        Assert.Equal("Daily deal · 2026-12-23", GameObject.Find("DailyBadge")!.GetComponentInChildren<Text>()!.text);

        gm.ShowEndGame(false, "no moves");
        _host.RunFrames(2);
        var stats = Statistics.Load();
        // The loss is stored under its day with no score and no cards laid, and also counts as one
        // game played with one hand.
        Assert.Equal(new DailyResult(false, 0, 0), stats.daily[Day]);
        Assert.Equal((1, 0), (stats.ForHands(1).played, stats.ForHands(1).won));
        Assert.Null(DailyDeal.activeDate);
    }

    [Fact]
    public void AnOrdinaryVictoryIsCountedOnceWithItsHandsScoreAndCardsLaid()
    {
        PlayerPrefs.SetInt(GameMaster.HandsCountKey, 2);
        var gm = StartGame();
        Assert.NotEqual(DailyDeal.DeckFor(DailyDeal.Today), gm.GameDesk);
        Assert.Null(GameObject.Find("DailyBadge"));
        // One history entry stands for one card laid, which the statistics must report as 1.
        gm.history.Add(new HistoryCard(5, 0, 100, 98));
        // The score of a victory is the number of cards still in the deck, taken before the game
        // ends.
        int score = gm.GameDesk.Length - gm.topCardNum;

        gm.ShowEndGame(true, "");
        _host.RunFrames(2);
        // The score settings are kept as before, beside the statistics.
        Assert.Equal(score, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
        // Showing the end panel a second time must leave the played count at 1.
        gm.endGame!.Show(true, "");
        _host.RunFrames(2);

        var stats = Statistics.Load();
        Assert.Equal((1, 1, score, 1L), (stats.all.played, stats.all.won, stats.all.bestScore, stats.all.cardsLaid));
        Assert.Equal(1, stats.ForHands(2).played);
        Assert.Empty(stats.daily);
    }

    [Fact]
    public void AGameLeftAtItsEndPanelAndContinuedIsNotCountedAgainWhenItEndsAgain()
    {
        var gm = StartGame();
        // The save has to be on disk before the game ends, because the second StartGame continues
        // from it.
        Assert.True(_host.RunUntil(() => File.Exists(GameMaster.SavePath)));
        gm.ShowEndGame(false, "no moves");
        _host.RunFrames(2);
        Assert.Equal(1, Statistics.Load().all.played);

        // The player closed the game at the end panel: the save is still there and is continued.
        Const.SaveExists = true;
        gm = StartGame();
        Assert.True(gm.resumed);
        gm.ShowEndGame(false, "no moves");
        _host.RunFrames(2);
        // The resumed game ends a second time, yet the count stays at 1.
        Assert.Equal(1, Statistics.Load().all.played);
    }

    [Fact]
    public void DAndTheDeckButtonShowTheCardsLeftAndTheBoardWaitsMeanwhile()
    {
        var gm = StartGame();
        _host.KeyPress(Key.D);
        _host.RunFrames(2);
        var panel = UIDeckPanel.current;
        Assert.NotNull(panel);
        Assert.Equal(UIDeckPanel.Remaining(gm.GameDesk, gm.topCardNum), panel!.remaining);

        // The digit key would choose the first card, but chosenCard has to stay at -1 while the
        // panel is open.
        _host.KeyPress(Key.Digit1);
        _host.RunFrames(2);
        Assert.Equal(-1, gm.chosenCard);

        _host.KeyPress(Key.D);
        _host.RunFrames(2);
        Assert.Null(UIDeckPanel.current);

        _host.Click(GameObject.Find("DeckButton")!.GetComponent<RectTransform>()!.GetScreenRect().center);
        _host.RunFrames(1);
        Assert.NotNull(UIDeckPanel.current);
        _host.KeyPress(Key.Escape);
        _host.RunFrames(2);
        Assert.Null(UIDeckPanel.current);
        // The Esc that closes the panel must not open the pause as well.
        Assert.False(UIPause.paused);

        // The same key now chooses slot 0, which shows that the earlier press was held back by the
        // panel and not ignored for another reason.
        _host.KeyPress(Key.Digit1);
        _host.RunFrames(2);
        Assert.Equal(0, gm.chosenCard);
    }
}
