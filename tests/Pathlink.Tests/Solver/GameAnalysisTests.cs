using GameData;
using Pathlink.Rules;
using Pathlink.Rules.Solving;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Solver;

/// <summary>The analysis of a played game turn by turn, and the replay every reported line goes through.</summary>
public class GameAnalysisTests
{
    private static SolverPosition PositionOf(TestGame game) =>
        SolverPosition.FromGame(game.Board, game.Deck, game.Top, game.Hands, game.Active);

    /// <summary>
    /// A game that followed a winning line for some turns and then threw the game away: the
    /// closing deck of a few dead ends and short paths, where one wrong card loses.
    /// </summary>
    private static (TestGame Game, int Deviation) ThrownAway(int seed, int hands)
    {
        var deck = new[] { 0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 4, 9, 10, 11, 12 }.OrderBy(_ => 0).ToArray();
        new Random(seed).Shuffle(deck);
        var line = Pathlink.Rules.Solving.Solver.Solve(PositionOf(new TestGame(deck, hands)), SolverBudget.OfNodes(200_000)).Line;
        Assert.NotEmpty(line);
        var game = new TestGame(deck, hands);
        var rng = new Random(seed);
        var turn = 0;
        // Follow the line while it has more than two moves to go, then play on at random.
        for (; turn < line.Count - 2; turn++)
            game.Play(line[turn].Slot, line[turn].Anchor.x, line[turn].Anchor.y, line[turn].State);
        while (!game.Verdict().IsGameOver())
        {
            var moves = game.LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            game.Play(m.Slot, m.X, m.Y, m.State);
        }
        return (game, turn);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    public async Task EveryTurnIsJudgedAndTheLastWinnableOneIsWhereTheGameWasLost(int seed, int hands)
    {
        var (game, deviation) = ThrownAway(seed, hands);
        var played = PlayedGame.Replay(game.Deck, hands, game.History);
        Assert.Equal(game.History.Count, played.Turns.Count);
        Assert.Equal(game.History.Count - 1, played.Moves.Count);

        var heard = new List<TurnResult>();
        var results = await GameAnalysis.Run(played, SolverBudget.OfNodes(500_000), new SyncProgress(heard), threads: 3);

        Assert.All(results, r => Assert.NotNull(r));
        var last = GameAnalysis.LastWinnable(results);
        // Won by the random moves after all, or lost from some turn after the line was left.
        if (game.Verdict() == GameVerdict.Won)
            Assert.Equal(played.Turns.Count - 1, last);
        else
            Assert.InRange(last, deviation, played.Turns.Count - 2);
        for (var t = 0; t < results.Length; t++)
        {
            var r = results[t]!;
            if (r.Outcome == SolverOutcome.Winnable)
                Assert.True(LineCheck.Wins(played.Turns[t], r.Line), $"turn {t}: the line does not win");
            // Every turn after the last winnable one is lost, as the exhaustive search confirms.
            Assert.Equal(t <= last ? SolverOutcome.Winnable : SolverOutcome.Lost, r.Outcome);
        }
        Assert.Equal(Enumerable.Range(0, results.Length), heard.Select(h => h.Turn).Distinct().Order());
    }

    [Fact]
    public async Task CancellingStopsTheAnalysisWithTheAnswersKnownSoFar()
    {
        var game = new TestGame(Deck.Shuffle(new Random(3)), 1);
        var rng = new Random(3);
        for (var i = 0; i < 25 && !game.Verdict().IsGameOver(); i++)
        {
            var moves = game.LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            game.Play(m.Slot, m.X, m.Y, m.State);
        }
        var played = PlayedGame.Replay(game.Deck, 1, game.History);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var results = await GameAnalysis.Run(played, SolverBudget.Unlimited, threads: 2, cancel: cancel.Token);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(played.Turns.Count, results.Length);
        Assert.All(results, r => Assert.True(r == null || r.Outcome != SolverOutcome.Unknown));
    }

    [Fact]
    public void AHistoryThatIsNoGameOfItsDeckIsRefused()
    {
        var game = new TestGame(Deck.Shuffle(new Random(2)), 2);
        var m = game.LegalMoves()[0];
        game.Play(m.Slot, m.X, m.Y, m.State);
        var other = Enumerable.Repeat(game.History[1].Id == 30 ? 29 : 30, game.Deck.Length).ToArray();
        Assert.Throws<ArgumentException>(() => PlayedGame.Replay(other, 2, game.History));
        Assert.Throws<ArgumentException>(() => PlayedGame.Replay(game.Deck, 2, game.History.Skip(1).ToList()));
        Assert.Throws<ArgumentException>(() => PlayedGame.Replay(game.Deck, 5, game.History));
        Assert.Equal(2, PlayedGame.Replay(game.Deck, 2, game.History).Turns.Count);
    }

    [Fact]
    public void ALineIsOnlySaidToWinWhenTheRulesPlayItToAWin()
    {
        int[] deck = [10, 2, 1, 11, 2, 0, 4, 3, 2, 1, 0, 12, 0, 1, 9];
        var position = PositionOf(new TestGame(deck, 1));
        var line = Pathlink.Rules.Solving.Solver.Solve(position, SolverBudget.OfNodes(100_000)).Line.ToList();
        Assert.True(LineCheck.Wins(position, line));

        // Cut short, one move off its place, a card of another slot, a move after the win.
        Assert.False(LineCheck.Wins(position, line[..^1]));
        var moved = line[0] with { Anchor = new Vector2Int(line[0].Anchor.x + 5, line[0].Anchor.y) };
        Assert.False(LineCheck.Wins(position, [moved, .. line[1..]]));
        Assert.False(LineCheck.Wins(position, [line[0] with { Slot = 3 }, .. line[1..]]));
        var won = new TestGame(deck, 1);
        foreach (var m in line)
            won.Play(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
        var after = won.LegalMoves();
        if (after.Count > 0)
            Assert.False(LineCheck.Wins(position, [.. line, new SolverMove(after[0].Slot, new Vector2Int(after[0].X, after[0].Y), after[0].State)]));
    }

    /// <summary>Collects reports on the reporting thread (unlike <see cref="Progress{T}"/>, which posts them later).</summary>
    private sealed class SyncProgress(List<TurnResult> into) : IProgress<TurnResult>
    {
        public void Report(TurnResult value)
        {
            lock (into)
                into.Add(value);
        }
    }
}
