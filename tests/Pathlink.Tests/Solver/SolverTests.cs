using Pathlink.Rules;
using Pathlink.Rules.Solving;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Solver;

public class SolverTests
{
    private static SolverResult Solve(SolverPosition position, SolverBudget budget, CancellationToken cancel = default) =>
        Pathlink.Rules.Solving.Solver.Solve(position, budget, cancel);

    private static SolverPosition PositionOf(TestGame game) =>
        SolverPosition.FromGame(game.Board, game.Deck, game.Top, game.Hands, game.Active);

    /// <summary>Replays a line through the rules model: no move comes after the game has ended, and the last leaves it won.</summary>
    private static void AssertLineWins(TestGame game, IReadOnlyList<SolverMove> line)
    {
        foreach (var move in line)
        {
            Assert.False(game.Verdict().IsGameOver(), "the line goes on after the game has ended");
            game.Play(move.Slot, move.Anchor.x, move.Anchor.y, move.State);
        }
        Assert.Equal(GameVerdict.Won, game.Verdict());
    }

    /// <summary>A new game right after its opening deal.</summary>
    private static TestGame Dealt(int seed, int hands, int deckLength = 69) => new(Deck.Shuffle(new Random(seed))[..deckLength], hands);

    /// <summary>
    /// A short deck of twelve of the game's nine dead ends and six two-path cards, in a seeded order:
    /// with so few paths to close, many of its games can be won, which the game's own deck rarely
    /// allows, and the deck runs out at the twelfth draw, the first that can win.
    /// </summary>
    private static int[] ClosingDeck(int seed) => ClosingCards(seed)[..12];

    /// <summary>All fifteen cards of the closing deck in a seeded order.</summary>
    private static int[] ClosingCards(int seed)
    {
        int[] cards = [0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 4, 9, 10, 11, 12];
        var rng = new Random(seed);
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
        return cards;
    }

    private static TestGame Replayed(int[] deck, int hands, IEnumerable<SolverMove> moves)
    {
        var game = new TestGame(deck, hands);
        foreach (var m in moves)
            game.Play(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
        return game;
    }

    /// <summary>Cards still to be laid: in the hands or left in the deck.</summary>
    private static int CardsLeft(TestGame game) =>
        Math.Max(0, game.Deck.Length - game.Top) + game.Hands.Cast<int>().Count(id => id >= 0);

    /// <summary>
    /// Small positions, from games with a short deck (the first cards of a seeded shuffle), so that
    /// few cards are left: positions near the end of a line the solver found, and the positions one
    /// other move leads to from there (some still winnable, most not); and positions at the end of
    /// the deck reached by tidy play, which are mostly lost.
    /// </summary>
    private static IEnumerable<TestGame> SmallPositions(int hands, int cardsLeft)
    {
        for (var seed = 1; seed <= 80; seed++)
        {
            var deck = seed % 2 == 0 ? ClosingDeck(seed) : Deck.Shuffle(new Random(seed))[..(12 + hands)];
            // Tidy play on past the end of the deck, until few cards are left in the hands.
            var tidy = new TestGame(deck, hands);
            var tidyMoves = new Random(seed);
            var over = false;
            for (var draws = deck.Length; !over && CardsLeft(tidy) > cardsLeft; draws++)
                over = tidy.PlayTidily(tidyMoves, draws).IsGameOver();
            if (!over)
                yield return tidy;

            var found = Solve(PositionOf(new TestGame(deck, hands)), SolverBudget.OfNodes(20_000));
            if (found.Outcome != SolverOutcome.Winnable)
                continue;
            var line = found.Line;
            for (var cut = 0; cut < line.Count; cut++)
            {
                var before = Replayed(deck, hands, line.Take(cut));
                if (CardsLeft(before) > cardsLeft)
                    continue;
                yield return before;
                var others = before.LegalMoves().Where(m => m.Slot != line[cut].Slot || m.X != line[cut].Anchor.x
                    || m.Y != line[cut].Anchor.y || m.State != line[cut].State).ToList();
                if (others.Count == 0)
                    continue;
                var other = others[new Random(seed + cut).Next(others.Count)];
                before.Play(other.Slot, other.X, other.Y, other.State);
                yield return before;
            }
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    public void LostIsSaidExactlyWhenNoLineWins(int hands, int cardsLeft)
    {
        var winnable = 0;
        var lost = 0;
        foreach (var game in SmallPositions(hands, cardsLeft))
        {
            // Positions too large for the exhaustive search are skipped.
            if (BruteForce.Solve(game, 3_000) is not { } exhaustive)
                continue;
            var result = Solve(PositionOf(game), SolverBudget.OfNodes(5_000_000));
            Assert.Equal(exhaustive ? SolverOutcome.Winnable : SolverOutcome.Lost, result.Outcome);
            if (exhaustive)
            {
                winnable++;
                AssertLineWins(game, result.Line);
            }
            else
            {
                lost++;
                Assert.Empty(result.Line);
            }
            if (winnable >= 4 && lost >= 4)
                break;
        }
        Assert.True(winnable >= 3 && lost >= 3, $"too few cases: {winnable} winnable, {lost} lost");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void WholeDealsOfTheGamesDeckAreWonAndTheLinesWinWhenPlayed(int hands)
    {
        // Nearly every deal can be won, most only late in the deck: the beam finds those lines.
        for (var seed = 1; seed <= 6; seed++)
        {
            var result = Solve(PositionOf(Dealt(seed, hands)), SolverBudget.OfNodes(3_000_000));
            Assert.Equal(SolverOutcome.Winnable, result.Outcome);
            AssertLineWins(Dealt(seed, hands), result.Line);
        }
    }

    [Fact]
    public void TwoThreadsGiveTheAnswersOfOne()
    {
        foreach (var (hands, seed) in new[] { (1, 3), (2, 8), (3, 2) })
        {
            var result = Pathlink.Rules.Solving.Solver.SolveOnTwoThreads(PositionOf(Dealt(seed, hands)), SolverBudget.OfNodes(3_000_000));
            Assert.Equal(SolverOutcome.Winnable, result.Outcome);
            AssertLineWins(Dealt(seed, hands), result.Line);
        }
        foreach (var row in SavedPositions.All.Where(r => r.Earlier == SolverOutcome.Lost).Take(5))
            Assert.Equal(SolverOutcome.Lost, Pathlink.Rules.Solving.Solver.SolveOnTwoThreads(row.Position, SolverBudget.OfNodes(1_000_000)).Outcome);
    }

    [Fact]
    public void TheSameBudgetOfPositionsGivesTheSameAnswer()
    {
        // What the daily deal and "winnable deals only" rely on: the answer depends on the position and the budget alone.
        var position = PositionOf(Dealt(9, 2));
        var first = Solve(position, SolverBudget.OfNodes(2_000_000));
        var again = Solve(position, SolverBudget.OfNodes(2_000_000));
        Assert.Equal((first.Outcome, first.Nodes), (again.Outcome, again.Nodes));
        Assert.Equal(first.Line, again.Line);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void LinesFoundInWholeGamesWinWhenReplayed(int hands)
    {
        // Whole games of the game's deck are seldom won within a small budget; those of the
        // closing deck's fifteen cards often are.
        var found = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            var deck = seed % 4 == 0 ? Deck.Shuffle(new Random(seed)) : ClosingCards(seed);
            var result = Solve(PositionOf(new TestGame(deck, hands)), SolverBudget.OfNodes(20_000));
            Assert.True(result.Nodes <= 20_000);
            if (result.Outcome != SolverOutcome.Winnable)
                continue;
            found++;
            AssertLineWins(new TestGame(deck, hands), result.Line);
        }
        Assert.True(found >= 5, $"only {found} of 40 deals solved");
    }
}
