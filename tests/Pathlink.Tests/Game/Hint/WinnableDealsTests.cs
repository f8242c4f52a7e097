using Pathlink.Engine;
using Pathlink.Hints;
using Pathlink.Rules;
using Pathlink.Rules.Solving;
using RulesSolver = Pathlink.Rules.Solving.Solver;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Hint;

/// <summary>"Winnable deals only": off, today's shuffle; on, a seeded candidate the solver proves winnable, dealt once found.</summary>
[Collection("Engine")]
public sealed class WinnableDealsTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose()
    {
        SolverJobs.Solve = RulesSolver.Solve;
        _f.Dispose();
    }

    /// <summary>The game's first shuffle for a seed, as the game draws it.</summary>
    private static Random Shuffles(int seed) => new(new Random(seed).Next());

    [Fact]
    public void OffTheDeckIsTheSeededShuffleAndNothingWaits()
    {
        _f.Start(seed: 11);
        Assert.Null(GameObject.Find(WinnableDeals.ObjectName));
        Assert.False(_f.Gm.dealHeld);
        Assert.Equal(Deck.Shuffle(Shuffles(11)), _f.Gm.GameDesk);
        _f.UntilTurnStarts();
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 5)]
    public void OnTheDealWaitsForADeckTheSolverProvesWinnableAmongTheSeededShuffles(int hands, int seed)
    {
        PlayerPrefs.SetInt(WinnableDeals.SettingKey, 1);
        _f.Start(hands, seed);
        var search = _f.Find<WinnableDeals>(WinnableDeals.ObjectName);
        // A busy test machine must not run out of time: the proof, not the clock, is tested here.
        search.searchTime = TimeSpan.FromMinutes(1);
        Assert.True(_f.Gm.dealHeld);
        _f.Host.RunFrames(5);
        // Held: nothing is drawn while the overlay is up, and the frames go on.
        Assert.Equal(0, _f.Gm.topCardNum);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (search.chosen == null && clock.Elapsed < TimeSpan.FromMinutes(1)) _f.Host.RunFrames(1);

        Assert.True(search.proved);
        Assert.Equal(search.chosen, _f.Gm.GameDesk);
        var result = RulesSolver.Solve(WinnableDeals.Opening(search.chosen!, hands), SolverBudget.OfNodes(WinnableDeals.DefaultNodesPerDeal));
        Assert.Equal(SolverOutcome.Winnable, result.Outcome);
        // The deck is one of the seeded candidates, the first proved one: the same seed deals it again.
        var shuffles = Shuffles(seed);
        var candidates = Enumerable.Range(0, 2000).Select(_ => Deck.Shuffle(shuffles)).ToList();
        var index = candidates.FindIndex(c => c.SequenceEqual(search.chosen!));
        Assert.True(index >= 0);
        Assert.All(candidates.Take(index), c => Assert.NotEqual(SolverOutcome.Winnable,
            RulesSolver.Solve(WinnableDeals.Opening(c, hands), SolverBudget.OfNodes(WinnableDeals.DefaultNodesPerDeal)).Outcome));
        // Then the opening deal goes as usual, from the chosen deck.
        _f.UntilTurnStarts();
        Assert.Equal(search.chosen![0], _f.Gm.Hands[0, 0]);
        Assert.Contains(Debug.Entries, e => e.message == Deck.LogLine(Deck.DeskLogPrefix, search.chosen!));
    }

    [Fact]
    public void CancelledWithoutAProofTheLastShuffleTriedIsPlayedAndAMessageSaysSo()
    {
        PlayerPrefs.SetInt(WinnableDeals.SettingKey, 1);
        SolverJobs.Solve = (_, _, token) =>
        {
            token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(5));
            return new SolverResult(SolverOutcome.Unknown, [], 0, TimeSpan.Zero);
        };
        _f.Start(seed: 4);
        var search = _f.Find<WinnableDeals>(WinnableDeals.ObjectName);
        _f.Host.RunFrames(10);
        _f.Click("Cancel");

        Assert.NotNull(search.chosen);
        Assert.False(search.proved);
        Assert.Equal(search.chosen, _f.Gm.GameDesk);
        Assert.Equal("No winnable deal found in time. The last deal tried is played.", ToastMessage.current);
        Assert.Null(GameObject.Find(WinnableDeals.ObjectName));
        _f.UntilTurnStarts();
    }
}
