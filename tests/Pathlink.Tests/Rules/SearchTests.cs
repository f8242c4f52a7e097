using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public class SearchTests
{
    private static BoardState StartBoard(int x = 100, int y = 100)
    {
        var board = new BoardState();
        board.LayCard(31, 0, x, y);
        return board;
    }

    private static void AssertPlaces(BoardState board, int id, string expected)
    {
        Assert.Equal(expected, PlacesComparer.Show(board.GetCardPlaces(id)));
        Assert.Equal(expected, PlacesComparer.Show(ReferenceRules.GetCardPlaces(board.Field, id)));
    }

    [Theory]
    [InlineData(0, "(99, 99) [1]; (99, 100) [1]; (100, 98) [0]; (100, 101) [2]; (101, 99) [3]; (101, 100) [3]")]
    [InlineData(10, "(99, 99) [1, 5]; (99, 100) [1, 5]; (100, 98) [0, 4]; (100, 101) [2, 6]; (101, 99) [3, 7]; (101, 100) [3, 7]")]
    [InlineData(31, "(99, 99) [0, 1, 2, 4, 5, 6]; (99, 100) [0, 1, 2, 4, 5, 6]; (100, 98) [0, 1, 3, 4, 5, 7]; "
        + "(100, 101) [1, 2, 3, 5, 6, 7]; (101, 99) [0, 2, 3, 4, 6, 7]; (101, 100) [0, 2, 3, 4, 6, 7]")]
    [InlineData(-1, "none")]
    [InlineData(32, "none")]
    public void PlacesAfterTheStartCard(int id, string expected)
    {
        AssertPlaces(StartBoard(), id, expected);
    }

    [Fact]
    public void KnownCardThatFitsNowhereGivesAnEmptyMap()
    {
        var places = new BoardState().GetCardPlaces(5);
        Assert.NotNull(places);
        Assert.Empty(places);
        Assert.Empty(ReferenceRules.GetCardPlaces(Board.NewField(), 5)!);
    }

    // Board: the start card, and type 0 laid on (100, 101)-(100, 102) with its exit into the start card.
    // Incoming exits then enter (101, 100) and (101, 99) from the start card on side 3.
    [Theory]
    [InlineData(3, 2, true)]   // exit 1 meets the path, blank sides face free cells and card 0's blank side
    [InlineData(6, 2, false)]  // exit 2 would face card 0's blank side, though exit 1 connects
    [InlineData(7, 2, true)]   // exit 3 runs into a free cell
    [InlineData(5, 0, false)]  // a path enters the second cell (101, 99) where the card has no exit
    [InlineData(17, 0, true)]  // both paths met
    [InlineData(31, 1, false)] // the second cell (100, 100) is covered
    [InlineData(31, 5, false)]
    public void StateOnAnchor101_100(int id, int state, bool legal)
    {
        var board = StartBoard();
        board.LayCard(0, 2, 100, 101);
        var anchor = new Vector2Int(101, 100);
        Assert.Equal(legal, board.GetCardPlaces(id)!.GetValueOrDefault(anchor)?.Contains(state) ?? false);
        Assert.Equal(legal, board.Fits(id, state, anchor.x, anchor.y));
        Assert.Equal(legal, ReferenceRules.GetCardPlaces(board.Field, id)!.GetValueOrDefault(anchor)?.Contains(state) ?? false);
    }

    [Fact]
    public void NearTheBorderNothingLeavesTheBoard()
    {
        // The start card covers (0, 1) and the corner (0, 0). Every card with a path at the left edge
        // of column 0 or the bottom of row 0 would point off the board, which counts as a laid card's
        // blank side; type 31 has paths on every edge, so it fits nowhere along those edges.
        var board = StartBoard(0, 1);
        AssertPlaces(board, 31, "(1, 1) [2, 3, 6, 7]");
        AssertPlaces(board, 0, "(0, 2) [2]; (1, 0) [3]; (1, 1) [3]");
        for (var id = 0; id < 32; id++)
            Assert.Equal(PlacesComparer.Show(ReferenceRules.GetCardPlaces(board.Field, id)), PlacesComparer.Show(board.GetCardPlaces(id)));
    }
}
