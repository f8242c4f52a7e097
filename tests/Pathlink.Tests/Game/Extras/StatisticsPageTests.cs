/*
 * Drives the statistics page through a real scene and simulated clicks, then compares its cell
 * texts with the statistics file. The constructor records four games before it loads the scene,
 * because the page fills its table from the file when it is shown. The expected numbers in the
 * tests all derive from those four games. The manager singletons are static, so they are cleared
 * before the scene is built and again on disposal.
 */
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Extras;

/// <summary>The statistics page on a canvas of its own in the headless host.</summary>
[Collection("Engine")]
public sealed class StatisticsPageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private UIStatisticsPage? _page;

    public StatisticsPageTests()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        SkinResources.Register();
        // Arguments are hands, won, score, cards laid. Overall this gives W L W W, a score of 12 +
        // 0 + 4 + 7 = 23 and 198 / 4 = 49.5 cards laid on average.
        Statistics.RecordGame(1, true, 12, 50);
        Statistics.RecordGame(1, false, 0, 31);
        Statistics.RecordGame(2, true, 4, 56, daily: false);
        Statistics.RecordGame(1, true, 7, 61, daily: true, dailyDate: new DateOnly(2026, 12, 22));
        SceneManager.Register("StatsPageTest", _ =>
        {
            BootScenes.AddManagers();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            _page = UIStatisticsPage.Build(canvas.transform);
        });
        SceneManager.LoadScene("StatsPageTest");
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    /// <summary>
    /// Column 0 holds all games, columns 1 to 4 the games with that number of hands.
    /// </summary>
    private string Cell(int row, int column) => _page!.cells[row, column].text;

    private void Click(Component c)
    {
        _host.Click(c.GetComponent<RectTransform>()!.GetScreenRect().center);
        _host.RunFrames(1);
    }

    [Fact]
    public void TheTableShowsAllGamesAndEachNumberOfHands()
    {
        // Rows: played, won, win rate, streak, best streak, best score, total score, average laid.
        Assert.Equal(["4", "3", "3", "75%", "2", "2", "12", "23", "49.5"], Enumerable.Range(0, 9).Select(r => Cell(r, 0)));
        Assert.Equal(["3", "2", "2", "67%", "1", "1", "12", "19", "47.3"], Enumerable.Range(0, 9).Select(r => Cell(r, 1)));
        Assert.Equal(["1", "1", "1", "100%"], Enumerable.Range(0, 4).Select(r => Cell(r, 2)));
        // No game was played with four hands, so the rate and the average show a dash instead of a
        // division by zero.
        Assert.Equal(["0", "0", "0", "—", "0", "0", "0", "0", "—"], Enumerable.Range(0, 9).Select(r => Cell(r, 4)));
        Assert.Equal("Daily deals won: 1 / 1", _page!.dailyLine!.text);
        Assert.Equal("Games played", GameObject.Find("Row0")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void NumbersFollowTheChosenLanguage()
    {
        PlayerPrefs.SetString(LocalizationManager.LanguageKey, "de-DE");
        // Init reads the stored language again; the page already on screen must follow without
        // being rebuilt.
        LocalizationManager.instance!.Init();
        _host.RunFrames(1);
        Assert.Equal("49,5", Cell(8, 0));
        Assert.Equal("Gespielte Spiele", GameObject.Find("Row0")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ResetAsksFirstAndCancelKeepsEverything()
    {
        Click(_page!.resetButton!);
        Assert.True(_page.confirm!.activeSelf);
        Assert.Same(_page.confirmNo!.gameObject, EventSystem.current.currentSelectedGameObject);
        Click(_page.confirmNo);
        Assert.False(_page.confirm.activeSelf);
        // Counted from the file, not the page, so a reset that merely left the table stale would
        // be noticed.
        Assert.Equal(4, Statistics.Load().all.played);

        Click(_page.resetButton!);
        _host.KeyPress(Key.Escape);
        _host.RunFrames(2);
        Assert.False(_page.confirm.activeSelf);
        Assert.Equal(4, Statistics.Load().all.played);

        Click(_page.resetButton!);
        Click(_page.confirmYes!);
        Assert.False(_page.confirm.activeSelf);
        Assert.Equal(0, Statistics.Load().all.played);
        // The open page must refresh by itself after the reset.
        Assert.Equal("0", Cell(0, 0));
        Assert.Equal("Daily deals won: 0 / 0", _page.dailyLine!.text);
    }

    [Fact]
    public void ShowingThePageAgainReadsTheFileAgain()
    {
        Statistics.RecordGame(4, true, 3, 66);
        // The game above was recorded while the page was showing; switching it off and on makes it
        // load again, taking the total from 4 to 5.
        _page!.gameObject.SetActive(false);
        _page.gameObject.SetActive(true);
        Assert.Equal("5", Cell(0, 0));
        Assert.Equal("1", Cell(0, 4));
    }
}
