/*
 * Covers the daily deal from the choice of its deck to its place in the menu and the settings. The
 * deck tests need no host: they recompute the candidate shuffles of a date, run the solver on them
 * and compare the outcome with the deck that was dealt. The menu tests build the daily control in
 * a small scene and read its text in several languages. The progress tests follow a date from
 * request to running game to finished result, a state held in statics and settings that has to be
 * cleared between tests.
 */
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Rules.Solving;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Extras;

public sealed class DailyDealTests
{
    /// <summary>
    /// The dates sit on calendar edges, because the test below also looks one day either way:
    /// 2026-12-31 leads into a new year, 2028-02-28 into a leap day, and 2000-01-01 back into 1999.
    /// </summary>
    public static TheoryData<DateOnly> Days => new(
        new DateOnly(2026, 12, 23), new DateOnly(2026, 12, 31), new DateOnly(2028, 2, 28), new DateOnly(2000, 1, 1));

    /// <summary>
    /// Sorting both decks compares them as multisets, so a lost or doubled card fails even though
    /// the order is free. Calling DeckFor twice shows that the result depends on the date alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Days))]
    public void EachDayHasItsOwnDeckAlwaysAPermutationOfTheDeck(DateOnly day)
    {
        var deck = DailyDeal.DeckFor(day);
        Assert.Equal(deck, DailyDeal.DeckFor(day));
        Assert.Equal(Const.Desk.Order(), deck.Order());
        Assert.NotEqual(Const.Desk, deck);
        Assert.NotEqual(deck, DailyDeal.DeckFor(day.AddDays(1)));
        Assert.NotEqual(deck, DailyDeal.DeckFor(day.AddDays(-1)));
    }

    [Fact]
    public void TheDeckOfADayNeverChangesBetweenBuilds()
    {
        // Pinned: players compare the same day's deal, so the deck of a date must stay what it was.
        // It is the day's first shuffle, which the solver proves winnable within the budget.
        Assert.Equal(
            "18,5,2,14,30,6,3,20,13,4,20,25,7,0,17,2,17,25,8,15,7,26,0,24,10,28,13,23,19,18,23,21,11,9,27,19,12,0,3,16,4,9,4,8,5,26,12,1,14,1,1,9,3,27,15,2,21,28,29,30,22,22,24,10,29,16,6,11,5",
            string.Join(",", DailyDeal.DeckFor(new DateOnly(2026, 12, 24))));
    }

    [Fact]
    public void AYearOfDaysGivesAYearOfDifferentDecks()
    {
        var start = new DateOnly(2027, 1, 1);
        // Joined into strings because a set compares arrays by reference, which would count equal
        // decks as different.
        var decks = Enumerable.Range(0, 366).Select(i => string.Join(",", DailyDeal.DeckFor(start.AddDays(i)))).ToHashSet();
        Assert.Equal(366, decks.Count);
    }

    /// <summary>
    /// Repeats the search by hand: find the dealt deck among the day's candidates, show that no
    /// earlier candidate is proved winnable within the same node budget, then prove the deck
    /// itself. An index of 2, for example, requires candidates 0 and 1 to fail the proof.
    /// </summary>
    [Theory]
    [MemberData(nameof(Days))]
    public void TheDeckOfADayIsTheFirstOfItsShufflesThatTheSolverProvesWinnable(DateOnly day)
    {
        var deck = DailyDeal.DeckFor(day);
        var candidates = DailyDeal.CandidatesFor(day).Take(DailyDeal.MostCandidates).ToList();
        var index = candidates.FindIndex(c => c.SequenceEqual(deck));
        // A deck that is not among the first MostCandidates shuffles gives -1 here.
        Assert.True(index >= 0);
        SolverResult Proof(int[] c) => Pathlink.Rules.Solving.Solver.Solve(Hints.WinnableDeals.Opening(c, DailyDeal.HandsCount), SolverBudget.OfNodes(DailyDeal.NodesPerCandidate));
        Assert.All(candidates.Take(index), c => Assert.NotEqual(SolverOutcome.Winnable, Proof(c).Outcome));
        var proof = Proof(deck);
        Assert.Equal(SolverOutcome.Winnable, proof.Outcome);
        // The outcome alone is not relied on: the solver's winning line is checked against the
        // opening position as well.
        Assert.True(LineCheck.Wins(Hints.WinnableDeals.Opening(deck, 1), proof.Line));
    }

    [Fact]
    public void ShufflesNotProvedWithinTheBudgetArePassedOver()
    {
        // Within 10,000 positions a shuffle the solver wins takes longer to prove than most: on
        // this day the first three are not proved so, the fourth is. The same budget of positions
        // proves the same shuffles on every machine.
        var day = new DateOnly(2026, 12, 26);
        // Four are enough: indexes 0 to 2 must stay Unknown at 10,000 nodes, and index 3 is what
        // FindDeck must then return.
        var candidates = DailyDeal.CandidatesFor(day).Take(4).ToList();
        Assert.All(candidates.Take(3), c => Assert.Equal(SolverOutcome.Unknown,
            Pathlink.Rules.Solving.Solver.Solve(Hints.WinnableDeals.Opening(c, 1), SolverBudget.OfNodes(10_000)).Outcome));
        Assert.Equal(candidates[3], DailyDeal.FindDeck(day, 10_000));
        // Proved by none within 10 positions: the first shuffle is dealt.
        Assert.Equal(candidates[0], DailyDeal.FindDeck(day, 10));
        // DeckFor is the same search run with the standard budget, so the two must agree.
        Assert.Equal(DailyDeal.DeckFor(day), DailyDeal.FindDeck(day, DailyDeal.NodesPerCandidate));
    }

    /// <summary>
    /// Surrounding spaces are accepted, but a day that does not exist, another order of parts, an
    /// added time, and empty or null text are refused by returning false, not by throwing.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23", true)]
    [InlineData(" 2026-12-23 ", true)]
    [InlineData("2026-02-30", false)]
    [InlineData("23.12.2026", false)]
    [InlineData("2026-12-23T10:00", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyYearMonthDayDatesAreRead(string? text, bool valid) =>
        Assert.Equal(valid, DailyDeal.TryParse(text, out _));
}

/// <summary>The menu's daily control says what the deal is, in every language.</summary>
[Collection("Engine")]
public sealed class DailyDealMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private UIDailyDeal? _daily;

    public DailyDealMenuTests()
    {
        // The managers are static and could outlast an earlier test's host, so they are dropped
        // before the scene adds its own.
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        SkinResources.Register();
        SceneManager.Register("DailyDealMenuTest", _ =>
        {
            BootScenes.AddManagers();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            _daily = UIDailyDeal.Build(canvas.transform);
            // A fixed day keeps the control independent of the clock.
            _daily.today = () => new DateOnly(2026, 12, 23);
        });
        SceneManager.LoadScene("DailyDealMenuTest");
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    [Theory]
    [InlineData("en-US", "A winnable deal every day")]
    [InlineData("ru-RU", "Каждый день — раздача, которую можно выиграть")]
    [InlineData("de-DE", "Jeden Tag ein gewinnbares Spiel")]
    [InlineData("fr-FR", "Une donne gagnable chaque jour")]
    [InlineData("es-ES", "Un reparto ganable cada día")]
    public void TheDailyButtonSaysItIsAWinnableDealEveryDay(string language, string text)
    {
        // The language is switched after the button was built, so the test also shows that text
        // already on screen follows the change.
        new GameObject("ui").AddComponent<UILanguage>().SetLanguage(language);
        _host.RunFrames(1);
        var promise = _daily!.button!.transform.Find("Winnable")!.GetComponent<Text>()!;
        Assert.Equal(text, promise.text);
    }
}

/// <summary>
/// The requested date is static, so Dispose cancels it to keep it out of later tests. Sharing the
/// Engine collection keeps xUnit from running these classes in parallel over the same static state.
/// </summary>
[Collection("Engine")]
public sealed class DailyDealProgressTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        DailyDeal.CancelRequest();
    }

    [Fact]
    public void ARequestedDealBecomesTheRunningGameAndTheDayIsPlayedOnceFinished()
    {
        var day = new DateOnly(2026, 12, 23);
        DailyDeal.Request(day);
        // Starting the game uses up the request and makes its date the active one, which is why
        // requested is null further down.
        Assert.Equal(day, DailyDeal.BeginNewGame());
        // Kept in the settings, so a saved daily game continued in a later run is still the deal.
        PlayerPrefs.Unload();
        Assert.Equal(day, DailyDeal.activeDate);
        Assert.Null(DailyDeal.requested);
        Assert.False(DailyDeal.IsPlayed(day));

        // The active date is read for the record before Finish clears it; in the other order the
        // result would have no day to belong to.
        Statistics.RecordGame(DailyDeal.HandsCount, true, 9, 60, daily: true, dailyDate: DailyDeal.activeDate);
        DailyDeal.Finish();

        Assert.Null(DailyDeal.activeDate);
        Assert.True(DailyDeal.IsPlayed(day));
        Assert.False(DailyDeal.IsPlayed(day.AddDays(1)));
        Assert.Equal(new DailyResult(true, 9, 60), DailyDeal.ResultOf(day));
    }

    [Fact]
    public void AnOrdinaryNewGameAfterAnAbandonedDailyOneIsOrdinary()
    {
        DailyDeal.Request(new DateOnly(2026, 12, 23));
        DailyDeal.BeginNewGame();
        // The daily game was left unfinished; the next new game comes from the ordinary control.
        Assert.Null(DailyDeal.BeginNewGame());
        Assert.Null(DailyDeal.activeDate);
    }

    [Fact]
    public void AnUnreadableStoredDateMeansAnOrdinaryGame()
    {
        // Text that is no date has to read as null, without an exception.
        PlayerPrefs.SetString(DailyDeal.DateKey, "tomorrow");
        Assert.Null(DailyDeal.activeDate);
    }
}
