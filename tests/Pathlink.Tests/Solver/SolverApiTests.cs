/*
 * Pins down what callers of the solver rely on: budgets, cancellation, the result for a position
 * already won, the order of legal moves, and the building of positions from a game or a save. Most
 * tests play a TestGame with seeded random moves, turn it into a SolverPosition and compare the
 * solver's view with the game's. The budget and cancellation tests use a saved position too hard
 * to decide, so that only the limit can end the search. Comparisons between two searches use node
 * budgets, because a time limit would make their node counts vary.
 */
using System.Diagnostics;
using Pathlink.Rules;
using Pathlink.Rules.Solving;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Solver;

public class SolverApiTests
{
    /// <summary>
    /// Takes the game as it stands at the call, so a test calls it again after playing moves.
    /// </summary>
    private static SolverPosition PositionOf(TestGame game) =>
        SolverPosition.FromGame(game.Board, game.Deck, game.Top, game.Hands, game.Active);

    /// <summary>A position that no search decides within minutes.</summary>
    private static SolverPosition Hard() => SavedPositions.Undecided;

    /// <summary>
    /// The count must equal the budget exactly, not just stay below it. A budget of 0 doesn't even
    /// count the starting position.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(777)]
    [InlineData(20_000)]
    [InlineData(400_000)]
    public void TheNodeBudgetIsKept(long nodes)
    {
        // The last budget runs through both searches' turns, the beam's included.
        var result = Pathlink.Rules.Solving.Solver.Solve(Hard(), SolverBudget.OfNodes(nodes));
        Assert.Equal(SolverOutcome.Unknown, result.Outcome);
        Assert.Equal(nodes, result.Nodes);
        Assert.Empty(result.Line);

        // The two threads draw on one budget: the total is the same number as for the single
        // search, not twice that.
        var twice = Pathlink.Rules.Solving.Solver.SolveOnTwoThreads(Hard(), SolverBudget.OfNodes(nodes));
        Assert.Equal((SolverOutcome.Unknown, nodes), (twice.Outcome, twice.Nodes));
    }

    [Fact]
    public void NoTimeMeansNoSearch()
    {
        var result = Pathlink.Rules.Solving.Solver.Solve(Hard(), SolverBudget.OfTime(TimeSpan.Zero));
        Assert.Equal(SolverOutcome.Unknown, result.Outcome);
        // One position may be counted before the clock ends the search, unlike with a node budget
        // of 0.
        Assert.True(result.Nodes <= 1);
    }

    [Fact]
    public async Task ACancelledSearchStopsAtOnce()
    {
        using var before = new CancellationTokenSource();
        before.Cancel();
        var result = Pathlink.Rules.Solving.Solver.Solve(Hard(), SolverBudget.Unlimited, before.Token);
        // A token cancelled beforehand still lets the starting position be counted, hence exactly
        // 1. Cancelling gives an Unknown result and not an exception.
        Assert.Equal((SolverOutcome.Unknown, 1L), (result.Outcome, result.Nodes));

        // Cancelled while it runs on another thread, as the game's hint does: without the token
        // this search would run for a very long time.
        // A thread of its own, and the cancel only once it has begun: a busy pool must not make
        // the search start after the cancel.
        using var during = new CancellationTokenSource();
        using var started = new ManualResetEventSlim();
        var position = Hard();
        // The task itself gets no token; only the search does. Were the task given it too, a
        // cancel before its start would end it as cancelled, with no result to check.
        var search = Task.Factory.StartNew(() =>
        {
            started.Set();
            return Pathlink.Rules.Solving.Solver.Solve(position, SolverBudget.Unlimited, during.Token);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        await Task.Delay(200);
        var watch = Stopwatch.StartNew();
        during.Cancel();
        // WaitAsync throws when the time is up, so a search that ignores the token fails the test
        // instead of hanging it.
        var stopped = await search.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(SolverOutcome.Unknown, stopped.Outcome);
        // Shows that the cancel met a search well under way, in contrast to the single node
        // counted above.
        Assert.True(stopped.Nodes > 64);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// An Unknown result has an empty line too, so callers must read the outcome first: Winnable
    /// with no moves means that the game is won as it stands.
    /// </summary>
    [Fact]
    public void AWonPositionIsWinnableWithAnEmptyLine()
    {
        int[] deck = [10, 2, 1, 11, 2, 0, 4, 3, 2, 1, 0, 12, 0, 1, 9];
        var game = new TestGame(deck, 1);
        var found = Pathlink.Rules.Solving.Solver.Solve(PositionOf(game), SolverBudget.OfNodes(100_000));
        Assert.Equal(SolverOutcome.Winnable, found.Outcome);
        foreach (var m in found.Line)
            game.Play(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
        Assert.Equal(GameVerdict.Won, game.Verdict());
        // The win is seen on the starting position itself, which is the one node counted, so a
        // budget of 10 is plenty.
        var won = Pathlink.Rules.Solving.Solver.Solve(PositionOf(game), SolverBudget.OfNodes(10));
        Assert.Equal((SolverOutcome.Winnable, 0, 1L), (won.Outcome, won.Line.Count, won.Nodes));
    }

    /// <summary>
    /// The lists are compared in order, not as sets, and both overloads are checked on each turn. A
    /// random move from the list then leads to the next position, for at most 12 turns.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void LegalMovesAreTheGamesInItsOrder(int seed, int hands)
    {
        var game = new TestGame(Deck.Shuffle(new Random(seed)), hands);
        var rng = new Random(seed);
        for (var turn = 0; turn < 12 && !game.Verdict().IsGameOver(); turn++)
        {
            var expected = game.LegalMoves().Select(m => new SolverMove(m.Slot, new GameData.Vector2Int(m.X, m.Y), m.State)).ToList();
            Assert.Equal(expected, Pathlink.Rules.Solving.Solver.LegalMoves(game.Board, game.Hands, game.Active));
            Assert.Equal(expected, Pathlink.Rules.Solving.Solver.LegalMoves(PositionOf(game)));
            var m = expected[rng.Next(expected.Count)];
            game.Play(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
        }
    }

    [Fact]
    public void APositionSharesNothingWithTheGame()
    {
        var game = new TestGame(Deck.Shuffle(new Random(4)), 2);
        var position = PositionOf(game);
        var moves = Pathlink.Rules.Solving.Solver.LegalMoves(position);
        var hands = position.Hands;
        // Taken before anything is changed, to be compared with the same search afterwards.
        var first = Pathlink.Rules.Solving.Solver.Solve(position, SolverBudget.OfNodes(5_000));

        // The game goes on; the position stays as it was.
        var m = moves[0];
        game.Play(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
        // Three changes from outside: a move on the game's board and hands, a write into its deck
        // array, and one into the array the position itself gives out. If the position kept hold
        // of any of these, its moves or node count below could change.
        game.Deck[50] = game.Deck[0];
        position.Hands[0, 0] = -1;
        Assert.Equal(hands, position.Hands);
        Assert.Equal(moves, Pathlink.Rules.Solving.Solver.LegalMoves(position));
        var again = Pathlink.Rules.Solving.Solver.Solve(position, SolverBudget.OfNodes(5_000));
        Assert.Equal((first.Outcome, first.Nodes), (again.Outcome, again.Nodes));
    }

    /// <summary>
    /// The position goes through the save's JSON text and back, then must match one taken straight
    /// from the game in its deck, hands, counters, legal moves and search result.
    /// </summary>
    [Fact]
    public void APositionFromASaveIsTheGamesPosition()
    {
        var game = new TestGame(Deck.Shuffle(new Random(6)), 3);
        var rng = new Random(6);
        // The verdict isn't asked for here, so the seed must give a game with a legal move on all
        // 8 turns; picking from an empty list would throw.
        for (var turn = 0; turn < 8; turn++)
        {
            var moves = game.LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            game.Play(m.Slot, m.X, m.Y, m.State);
        }
        var loaded = SaveFile.Parse(SaveFile.ToJson(game.ToSave()));
        Assert.True(loaded.Ok, loaded.Message);
        var fromSave = SolverPosition.FromSave(loaded.Data!);
        var fromGame = PositionOf(game);
        Assert.Equal((fromGame.TopCardNum, fromGame.ActiveHand, fromGame.HandsCount), (fromSave.TopCardNum, fromSave.ActiveHand, fromSave.HandsCount));
        Assert.Equal(fromGame.Deck, fromSave.Deck);
        Assert.Equal(fromGame.Hands, fromSave.Hands);
        Assert.Equal(Pathlink.Rules.Solving.Solver.LegalMoves(fromGame), Pathlink.Rules.Solving.Solver.LegalMoves(fromSave));
        var a = Pathlink.Rules.Solving.Solver.Solve(fromGame, SolverBudget.OfNodes(3_000));
        var b = Pathlink.Rules.Solving.Solver.Solve(fromSave, SolverBudget.OfNodes(3_000));
        Assert.Equal((a.Outcome, a.Nodes, a.Line), (b.Outcome, b.Nodes, b.Line));
    }

    /// <summary>
    /// Each call has one thing wrong: five hands, two slots to a hand, active hand 2 of hands 0 and
    /// 1, a negative top card, card 40 in a hand, card 99 in the deck. Assert.Throws wants the
    /// exact type, so a hand or top index out of range must give ArgumentOutOfRangeException, while
    /// a wrong shape or card must give plain ArgumentException.
    /// </summary>
    [Fact]
    public void BadPositionsAreRefused()
    {
        var board = new BoardState();
        var deck = Deck.Shuffle(new Random(1));
        // A new int array is filled with zeros, and 0 is a valid card, so the hands in these cases
        // are at fault only in their shape, if at all.
        Assert.Throws<ArgumentException>(() => SolverPosition.FromGame(board, deck, 3, new int[5, 3], 0));
        Assert.Throws<ArgumentException>(() => SolverPosition.FromGame(board, deck, 3, new int[1, 2], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SolverPosition.FromGame(board, deck, 3, new int[2, 3], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SolverPosition.FromGame(board, deck, -1, new int[1, 3], 0));
        Assert.Throws<ArgumentException>(() => SolverPosition.FromGame(board, deck, 3, new[,] { { 0, 40, 1 } }, 0));
        Assert.Throws<ArgumentException>(() => SolverPosition.FromGame(board, [0, 1, 99], 3, new int[1, 3], 0));
    }
}
