/*
 * Checks that the main menu leads to the extras: the statistics page, the daily deal and the
 * volume setting. Each test builds a MenuFixture, clicks controls by name and checks the page, the
 * files or the static state behind them. What has to exist before the menu appears is set up
 * first, by the before callback or ahead of the fixture.
 */
using Pathlink.Audio;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Stats;
using Pathlink.Tests.Game.Menu;

namespace Pathlink.Tests.Game.Extras;

/// <summary>The extras on the main menu, through the menu's own fixture.</summary>
[Collection("Engine")]
public sealed class MenuWiringTests
{
    [Fact]
    public void TheStatisticsPageOpensFromTheMainPageShowsTheFileAndEscGoesBack()
    {
        using var m = new MenuFixture(before: () => Statistics.RecordGame(2, true, 9, 55));
        m.Click("Statistics");
        Assert.Equal("statistics", m.Menu.currentPage);
        var page = MenuFixture.Find(UIStatisticsPage.ObjectName).GetComponent<UIStatisticsPage>()!;
        Assert.Equal("1", page.cells[0, 0].text);
        Assert.Equal("1", page.cells[0, 2].text);

        m.Click("Reset");
        Assert.True(page.confirm!.activeSelf);
        // The first Esc answers the question (no reset), the second leaves the page.
        m.Key(Key.Escape);
        m.Key(Key.Escape);
        m.Host.RunFrames(1);
        Assert.Equal("main", m.Menu.currentPage);
        Assert.Equal(1, Statistics.Load().all.played);

        // Back again, the question is gone and the figures are read anew.
        Statistics.RecordGame(1, false, 0, 20);
        m.Click("Statistics");
        Assert.False(page.confirm.activeSelf);
        Assert.Equal("2", page.cells[0, 0].text);
    }

    [Fact]
    public void TheDailyControlStartsTodaysDealThroughTheMenusNewGame()
    {
        using var m = new MenuFixture();
        m.Click("Daily");
        m.Host.RunFrames(3);
        // One game scene was built and no resume was asked for, so the click took the path of a
        // new game.
        Assert.Equal(1, m.GameScenesBuilt);
        Assert.False(m.ResumeAsked);
        Assert.Equal(DailyDeal.Today, DailyDeal.requested);
        // No game took the request up here, so it is dropped by hand before the next test.
        DailyDeal.CancelRequest();
    }

    [Fact]
    public void ArrivingInTheMenuDropsADailyRequestThatNoGameTookUp()
    {
        // Requested before the menu is built, because arriving there is what must clear it.
        DailyDeal.Request(new DateOnly(2026, 12, 23));
        using var m = new MenuFixture();
        Assert.Null(DailyDeal.requested);
    }

    [Fact]
    public void TheOptionsPageSetsTheSoundVolume()
    {
        using var m = new MenuFixture();
        m.Click("Options");
        m.Click("Louder");
        // One step up from the starting volume of 70.
        Assert.Equal(80, SoundPlayer.volume);
        Assert.Equal("80", MenuFixture.LabelOf(MenuFixture.Find(UIVolumeControl.ObjectName).transform.Find("Value")!.gameObject));
    }
}
