using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public class BoardTests
{
    /// <summary>Lays the same cards on a board and on a grid of the reference rules, so every check compares both.</summary>
    private sealed class TwoBoards
    {
        public readonly FieldCell[,] Bare = Board.NewField();
        public readonly BoardState Indexed = new();

        public bool Lay(int id, int state, int x, int y)
        {
            ReferenceRules.LayCard(Bare, id, state, x, y);
            return Indexed.LayCard(id, state, x, y);
        }

        public void AssertOpenExits(params (int X, int Y, int Side)[] expected)
        {
            // The board lists a cell's exits by side; the reference grid in the order they were opened.
            var list = expected.Select(e => new OpenExit(e.X, e.Y, e.Side)).OrderBy(e => e.X).ThenBy(e => e.Y).ThenBy(e => e.Side).ToList();
            Assert.Equal(expected, ReferenceRules.ListOpenExits(Bare));
            Assert.Equal(list, Indexed.ListOpenExits());
            Assert.Equal(list.Count, Indexed.CountOpenExits());
            AssertSameGrid(Bare, Indexed.Field);
        }
    }

    private static TwoBoards WithStartCard()
    {
        var boards = new TwoBoards();
        Assert.True(boards.Lay(31, 0, 100, 100));
        return boards;
    }

    [Fact]
    public void StartCardOpensSixExits()
    {
        var boards = WithStartCard();
        Assert.Equal(FieldCellState.Filled, boards.Indexed.Field[100, 100].State);
        Assert.Equal(FieldCellState.Filled, boards.Indexed.Field[100, 99].State);
        boards.AssertOpenExits((99, 99, 1), (99, 100, 1), (100, 98, 0), (100, 101, 2), (101, 99, 3), (101, 100, 3));
    }

    [Fact]
    public void CoveringCellsRemovesTheirIncomingExitsAndExitsIntoLaidCardsOpenNothing()
    {
        var boards = WithStartCard();
        // Type 0 (exit 0 only) standing on (100, 101)-(100, 102) turned so its exit meets the start card:
        // the path into (100, 101) is used up, and the card's blank sides open nothing.
        Assert.True(boards.Lay(0, 2, 100, 101));
        boards.AssertOpenExits((99, 99, 1), (99, 100, 1), (100, 98, 0), (101, 99, 3), (101, 100, 3));

        // Type 31 on (101, 100)-(101, 101): its exits toward the start card and the type 0 card open
        // nothing; the ones into free cells open, and (101, 100)'s incoming exit is gone.
        Assert.True(boards.Lay(31, 2, 101, 100));
        boards.AssertOpenExits((99, 99, 1), (99, 100, 1), (100, 98, 0), (101, 99, 3), (101, 99, 0),
            (101, 102, 2), (102, 100, 3), (102, 101, 3));
    }

    [Fact]
    public void UnknownIdFillsBothCellsAndOpensNothing()
    {
        var boards = WithStartCard();
        Assert.False(boards.Lay(-1, 3, 101, 100));
        Assert.Equal(FieldCellState.Filled, boards.Indexed.Field[101, 100].State);
        Assert.Equal(FieldCellState.Filled, boards.Indexed.Field[102, 100].State);
        boards.AssertOpenExits((99, 99, 1), (99, 100, 1), (100, 98, 0), (100, 101, 2), (101, 99, 3));
    }

    [Theory]
    [InlineData(0, 101, 101, true)]
    [InlineData(2, 100, 99, false)]  // the anchor is covered
    [InlineData(3, 99, 99, false)]   // the second cell (100, 99) is covered
    [InlineData(4, 100, 0, false)]   // the second cell lies off the board
    [InlineData(2, 199, 198, true)]
    [InlineData(2, 199, 199, false)]
    [InlineData(0, -1, 5, false)]
    public void IsFieldFree(int state, int x, int y, bool expected)
    {
        var boards = WithStartCard();
        Assert.Equal(expected, boards.Indexed.isFieldFree(state, x, y));
    }

    [Theory]
    [InlineData(8, 100, 100)]
    [InlineData(-1, 100, 100)]
    [InlineData(0, 100, 0)]   // second cell at y = -1
    [InlineData(3, 199, 50)]  // second cell at x = 200
    [InlineData(0, 200, 50)]
    public void LayingOffTheBoardOrInAnUnknownStateChangesNothing(int state, int x, int y)
    {
        var boards = WithStartCard();
        Assert.Throws<ArgumentOutOfRangeException>(() => boards.Indexed.LayCard(31, state, x, y));
        Assert.Equal(FieldCellState.Free, boards.Indexed.Field[100, 0].State);
        Assert.Equal(FieldCellState.Free, boards.Indexed.Field[199, 50].State);
        boards.AssertOpenExits((99, 99, 1), (99, 100, 1), (100, 98, 0), (100, 101, 2), (101, 99, 3), (101, 100, 3));
    }

    [Fact]
    public void ExitsPointingOffTheBoardOpenNothing()
    {
        var boards = new TwoBoards();
        boards.Lay(31, 0, 0, 1); // covers (0, 1) and the corner (0, 0)
        boards.AssertOpenExits((0, 2, 2), (1, 0, 3), (1, 1, 3));
    }

    [Fact]
    public void ReplayingTheLayingOrderRebuildsTheSameBoard()
    {
        var rng = new Random(7);
        var played = new BoardState();
        var moves = RandomPlay.Play(rng, played, 30).ToList();
        var replayed = new BoardState();
        foreach (var m in moves)
            replayed.LayCard(m.Id, m.State, m.X, m.Y);
        AssertSameGrid(played.Field, replayed.Field);
        Assert.Equal(played.ListOpenExits(), replayed.ListOpenExits());
    }

    [Fact]
    public void WrappingAnExistingGridIndexesItsOpenExits()
    {
        var boards = WithStartCard();
        var wrapped = new BoardState(boards.Bare);
        Assert.Equal(boards.Indexed.ListOpenExits(), wrapped.ListOpenExits());
        Assert.Equal(ReferenceRules.GetCardPlaces(boards.Bare, 5), wrapped.GetCardPlaces(5), PlacesComparer.Instance);
    }

    internal static void AssertSameGrid(FieldCell[,] expected, FieldCell[,] actual)
    {
        for (var x = 0; x < expected.GetLength(0); x++)
        {
            for (var y = 0; y < expected.GetLength(1); y++)
            {
                var e = expected[x, y];
                var a = actual[x, y];
                // The same sides, in whatever order each grid opened them.
                var same = e.State == a.State && e.Exits.Order().SequenceEqual(a.Exits.Order());
                if (!same)
                    Assert.Fail($"cell ({x}, {y}) differs");
            }
        }
    }
}
