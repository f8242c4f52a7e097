using System.Numerics;
using Pathlink.Rules;
using Pathlink.Rules.Solving;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Solver;

/// <summary>The solver's bounds and its table, each against a plain computation of what it stands for.</summary>
public class SolverPartsTests
{
    /// <summary>Positions of random boards (random legal play of random card types), with every card type still to come.</summary>
    private static IEnumerable<PlayState> RandomStates(int count, int cards)
    {
        for (var i = 0; i < count; i++)
        {
            var board = RandomPlay.Grow(new Random(1000 + i), cards);
            yield return new PlayState(SolverPosition.FromGame(board, [.. Enumerable.Range(0, 31)], 0, new int[1, 3] { { 0, 1, 2 } }, 0));
        }
    }

    [Fact]
    public void TheTypesThatCanCoverACellAreThoseThePlacementSearchFindsThere()
    {
        var cells = 0;
        foreach (var state in RandomStates(40, 30))
        {
            var view = state.View;
            for (var i = 0; i < state.OpenCount; i++)
            {
                var at = state.Open[i];
                var (x, y) = state.CellOf(at);
                uint expected = 0;
                for (var card = 0; card < 31; card++)
                    if (Board.LegalStates(view, card, x, y) != 0)
                        expected |= 1u << card;
                Assert.Equal(expected, state.CoverersOf(at));
                cells++;
            }
        }
        Assert.True(cells > 300, $"only {cells} cells");
    }

    [Fact]
    public void TheCardsNeededForTheOpenCellsAreTheCellsLessAMaximumSetOfNeighbouringPairs()
    {
        var matching = new CellMatching();
        var paired = 0;
        foreach (var state in RandomStates(60, 25))
        {
            var open = Enumerable.Range(0, state.OpenCount).Select(i => state.Open[i]).ToList();
            var pairs = MostPairs(open, state.Stride);
            Assert.Equal(open.Count - pairs, matching.Needed(state));
            paired += pairs;
        }
        Assert.True(paired > 20, "too few boards with neighbouring open cells");
    }

    /// <summary>The most disjoint pairs of neighbouring cells, by trying every way to pair the first cell or leave it.</summary>
    private static int MostPairs(List<int> cells, int stride)
    {
        if (cells.Count < 2)
            return 0;
        var first = cells[0];
        var rest = cells.Skip(1).ToList();
        var best = MostPairs(rest, stride);
        foreach (var other in rest)
        {
            var d = Math.Abs(other - first);
            if (d == 1 || d == stride)
                best = Math.Max(best, 1 + MostPairs(rest.Where(c => c != other).ToList(), stride));
        }
        return best;
    }

    [Fact]
    public void TheTableOfFailuresNeverSaysMoreThanItWasTold()
    {
        // Far more keys than the table holds: entries are overwritten and the table grows, but
        // whatever it answers for a key is what was last raised for that key, or nothing.
        var table = new FailTable(10);
        var rng = new Random(5);
        var told = new Dictionary<UInt128, int>();
        for (var i = 0; i < 20_000; i++)
        {
            var key = new UInt128((ulong)rng.Next(3000), (ulong)rng.NextInt64());
            if (rng.Next(4) == 0 && told.Count > 0)
                key = told.Keys.ElementAt(rng.Next(told.Count));
            var within = rng.Next(6) == 0 ? FailTable.Never : rng.Next(1, 40);
            table.Put(key, within);
            told[key] = Math.Max(told.GetValueOrDefault(key), within);
        }
        var kept = 0;
        foreach (var (key, within) in told)
        {
            var said = table.Get(key);
            Assert.True(said == 0 || said == within, $"the table says {said} where {within} was told");
            if (said != 0)
                kept++;
        }
        Assert.True(kept >= 512, $"only {kept} kept");
        Assert.Equal(0, table.Get(new UInt128(1, 2)));
    }

    [Fact]
    public void CellsThatOnlyTypesNoLongerToComeCouldCoverLoseTheGame()
    {
        // Laid cards left and right of the cell below the start card, whose path enters from above:
        // a card can cover it only with its other half further down, a path up and none left or
        // right. Dead ends with the path on a long side (types 1 and 2) never fit there; a dead end
        // with the path on its short end (type 0) does. The same holds for the two cells beside
        // the start card's lower half, each now with a laid card below it: three cells, none of
        // them neighbours, that only a type 0 can cover, so three of them must come.
        var board = new BoardState();
        board.LayCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
        board.LayCard(-1, 0, 99, 98);
        board.LayCard(-1, 0, 101, 98);
        var hand = new[,] { { 1, 2, 1 } };
        int[] sides = [1, 2, 1, 2, 2, 1, 1, 2, 1, 2, 1, 2, 2, 1, 2];
        PlayState With(int typeZeros) => new(SolverPosition.FromGame(board, [.. sides[typeZeros..], .. Enumerable.Repeat(0, typeZeros)], 3, hand, 0));

        var enough = With(3);
        foreach (var (x, y) in new[] { (100, 98), (99, 99), (101, 99) })
            Assert.Equal(1u << 0, enough.CoverersOf(enough.At(x, y)));
        Assert.True(enough.CanCoverAll());
        Assert.False(With(2).CanCoverAll());
        var none = With(0);
        Assert.Equal(0u, none.CoverersOf(none.At(100, 98)));
        Assert.False(none.CanCoverAll());

        var lost = SolverPosition.FromGame(board, [.. sides[2..], 0, 0], 3, hand, 0);
        Assert.Equal(SolverOutcome.Lost, Pathlink.Rules.Solving.Solver.Solve(lost, SolverBudget.OfNodes(10)).Outcome);
    }
}
