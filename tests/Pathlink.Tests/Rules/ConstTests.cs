/*
 * Pins the game's constant tables in Const to values written out here: the card catalogue, the
 * deck, the exit tables, the second cell of each card state, the skins and the view orientations.
 * The facts are independent, and nearly all compare by position, so a reordered table fails just
 * as a changed value does. A deliberate change to Const has to be repeated here by hand.
 */
using System.Numerics;
using GameData;

namespace Pathlink.Tests.Rules;

public class ConstTests
{
    /// <summary>
    /// One row per card: its id, its exits as a string of digits, and how often it occurs in the
    /// deck. Card 31, with all six exits, has 0 copies: it is in the catalogue but never among the
    /// cards to draw.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 3)]
    [InlineData(1, "1", 3)]
    [InlineData(2, "5", 3)]
    [InlineData(3, "01", 3)]
    [InlineData(4, "05", 3)]
    [InlineData(5, "015", 3)]
    [InlineData(6, "012", 2)]
    [InlineData(7, "013", 2)]
    [InlineData(8, "014", 2)]
    [InlineData(9, "15", 3)]
    [InlineData(10, "03", 2)]
    [InlineData(11, "02", 2)]
    [InlineData(12, "04", 2)]
    [InlineData(13, "12", 2)]
    [InlineData(14, "14", 2)]
    [InlineData(15, "25", 2)]
    [InlineData(16, "125", 2)]
    [InlineData(17, "145", 2)]
    [InlineData(18, "035", 2)]
    [InlineData(19, "025", 2)]
    [InlineData(20, "045", 2)]
    [InlineData(21, "024", 2)]
    [InlineData(22, "0134", 2)]
    [InlineData(23, "0235", 2)]
    [InlineData(24, "0124", 2)]
    [InlineData(25, "0245", 2)]
    [InlineData(26, "0123", 2)]
    [InlineData(27, "0234", 2)]
    [InlineData(28, "0125", 2)]
    [InlineData(29, "0145", 2)]
    [InlineData(30, "1245", 2)]
    [InlineData(31, "012345", 0)]
    public void CardCatalogueEntry(int id, string exits, int copiesInDeck)
    {
        var card = Const.CardType[id];
        Assert.Equal(id, card.ID);
        // Each digit is one exit and their order counts: "025" must give the list 0, 2, 5.
        Assert.Equal(exits.Select(c => c - '0').ToList(), card.Exits);
        // Icon and model are named after the exits, not the id, so card 19 uses "/Icons/025" and
        // "/Cards/025".
        Assert.Equal("/Icons/" + exits, card.Icon);
        Assert.Equal("/Cards/" + exits, card.Model);
        Assert.Equal(copiesInDeck, Const.Desk.Count(d => d == id));
    }

    [Fact]
    public void CatalogueAndDeckHaveTheirSizesAndOrder()
    {
        Assert.Equal(32, Const.CardType.Length);
        int[] desk =
        [
            0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 9, 10, 10, 11, 11,
            12, 12, 13, 13, 14, 14, 15, 15, 16, 16, 17, 17, 18, 18, 19, 19, 20, 20, 21, 21, 22, 22, 23, 23,
            24, 24, 25, 25, 26, 26, 27, 27, 28, 28, 29, 29, 30, 30,
        ];
        // The order matters beyond the counts. Deck.Shuffle gives the i-th key to the i-th card,
        // so a reordered deck would deal other cards for the same seed. The list holds 69 cards:
        // seven types three times and 24 types twice.
        Assert.Equal(desk, Const.Desk);
    }

    // State, card exit, close cell, close side, open cell, open side.
    private static readonly int[,] ExitTable =
    {
        { 0, 0, 0, 0, 0, 0, 1, 2 }, { 0, 1, 0, 0, 1, 1, 0, 3 }, { 0, 2, 0, -1, 1, 1, -1, 3 },
        { 0, 3, 0, -1, 2, 0, -2, 0 }, { 0, 4, 0, -1, 3, -1, -1, 1 }, { 0, 5, 0, 0, 3, -1, 0, 1 },
        { 1, 0, 0, 0, 1, 1, 0, 3 }, { 1, 1, 0, 0, 2, 0, -1, 0 }, { 1, 2, -1, 0, 2, -1, -1, 0 },
        { 1, 3, -1, 0, 3, -2, 0, 1 }, { 1, 4, -1, 0, 0, -1, 1, 2 }, { 1, 5, 0, 0, 0, 0, 1, 2 },
        { 2, 0, 0, 0, 2, 0, -1, 0 }, { 2, 1, 0, 0, 3, -1, 0, 1 }, { 2, 2, 0, 1, 3, -1, 1, 1 },
        { 2, 3, 0, 1, 0, 0, 2, 2 }, { 2, 4, 0, 1, 1, 1, 1, 3 }, { 2, 5, 0, 0, 1, 1, 0, 3 },
        { 3, 0, 0, 0, 3, -1, 0, 1 }, { 3, 1, 0, 0, 0, 0, 1, 2 }, { 3, 2, 1, 0, 0, 1, 1, 2 },
        { 3, 3, 1, 0, 1, 2, 0, 3 }, { 3, 4, 1, 0, 2, 1, -1, 0 }, { 3, 5, 0, 0, 2, 0, -1, 0 },
        { 4, 0, 0, -1, 2, 0, -2, 0 }, { 4, 1, 0, -1, 3, -1, -1, 1 }, { 4, 2, 0, 0, 3, -1, 0, 1 },
        { 4, 3, 0, 0, 0, 0, 1, 2 }, { 4, 4, 0, 0, 1, 1, 0, 3 }, { 4, 5, 0, -1, 1, 1, -1, 3 },
        { 5, 0, -1, 0, 3, -2, 0, 1 }, { 5, 1, -1, 0, 0, -1, 1, 2 }, { 5, 2, 0, 0, 0, 0, 1, 2 },
        { 5, 3, 0, 0, 1, 1, 0, 3 }, { 5, 4, 0, 0, 2, 0, -1, 0 }, { 5, 5, -1, 0, 2, -1, -1, 0 },
        { 6, 0, 0, 1, 0, 0, 2, 2 }, { 6, 1, 0, 1, 1, 1, 1, 3 }, { 6, 2, 0, 0, 1, 1, 0, 3 },
        { 6, 3, 0, 0, 2, 0, -1, 0 }, { 6, 4, 0, 0, 3, -1, 0, 1 }, { 6, 5, 0, 1, 3, -1, 1, 1 },
        { 7, 0, 1, 0, 1, 2, 0, 3 }, { 7, 1, 1, 0, 2, 1, -1, 0 }, { 7, 2, 0, 0, 2, 0, -1, 0 },
        { 7, 3, 0, 0, 3, -1, 0, 1 }, { 7, 4, 0, 0, 0, 0, 1, 2 }, { 7, 5, 1, 0, 0, 1, 1, 2 },
    };

    /// <summary>
    /// Eight states with six exits each make 48 rows, ordered so that row i belongs to state i / 6
    /// and exit i % 6; row 15 is state 2, exit 3.
    /// </summary>
    [Fact]
    public void ExitTablesListEveryStateAndExitInOrder()
    {
        Assert.Equal(48, Const.CloseExits.Count);
        Assert.Equal(48, Const.OpenExits.Count);
        for (var i = 0; i < 48; i++)
        {
            var close = Const.CloseExits[i];
            var open = Const.OpenExits[i];
            // Cells are offsets from the card's anchor. Row 15 has its exit on side 0 of cell (0,
            // 1), the card's second cell in state 2.
            Assert.Equal(
                (ExitTable[i, 0], ExitTable[i, 1], new Vector2(ExitTable[i, 2], ExitTable[i, 3]), ExitTable[i, 4]),
                (close.cardState, close.cardExit, close.cell, close.cellExit));
            // The open cell is the neighbour the exit leads into, with the side seen from there.
            // Row 0 gives (0, 1) and side 2, so a card laid at (100, 100) in state 0 opens (100,
            // 101) on side 2.
            Assert.Equal(
                (ExitTable[i, 0], ExitTable[i, 1], new Vector2(ExitTable[i, 5], ExitTable[i, 6]), ExitTable[i, 7]),
                (open.cardState, open.cardExit, open.cell, open.cellExit));
        }
    }

    [Fact]
    public void SecondCardCellCoversTheEightStatesOnly()
    {
        // Offsets from the anchor to the card's other cell, indexed by state; states 4 to 7 repeat
        // those of 0 to 3. In state 3 a card anchored at (99, 99) also covers (100, 99).
        Vector2[] expected =
        [
            new(0, -1), new(-1, 0), new(0, 1), new(1, 0), new(0, -1), new(-1, 0), new(0, 1), new(1, 0),
        ];
        Assert.Equal(8, Const.SecondCardCell.Count);
        for (var s = 0; s < 8; s++)
            Assert.Equal(expected[s], Const.SecondCardCell[s]);
        // The neighbours on both ends of the range have no entry, so an unknown state cannot yield
        // a second cell.
        Assert.False(Const.SecondCardCell.ContainsKey(8));
        Assert.False(Const.SecondCardCell.ContainsKey(-1));
    }

    [Fact]
    public void SkinCatalogueInBrowsingOrder()
    {
        // Compares the names as pairs, because new SkinData objects would not equal the
        // catalogue's own.
        Assert.Equal(
            [("Classic", "KEY.Classic"), ("Skin2", "KEY.Catch_The_Cindrake"), ("Skin3", "KEY.Loopfish"), ("Skin4", "KEY.Fairy_Forest")],
            Const.skins.Select(s => (s.name, s.displayName)));
        // Skins compare by identity: a look-alike is not the catalogue entry.
        Assert.NotEqual(Const.skins[0], new SkinData("Classic", "KEY.Classic"));
    }

    [Fact]
    public void ViewOrientationsAreTheListedValues()
    {
        Assert.Equal([new(295, 315, 15), new(295, 45, 345), new(315, 135, 240), new(45, 45, 240)], Const.worldUps);
        // Compared without tolerance. The squares of each entry's components add up to 0.99, so
        // normalising these values in Const would change them and fail here.
        Assert.Equal(
            [
                new(-0.5f, -0.3f, -0.1f, 0.8f), new(-0.5f, 0.3f, 0.1f, 0.8f),
                new(-0.8f, 0.3f, -0.1f, 0.5f), new(0.1f, -0.5f, 0.8f, -0.3f),
            ],
            Const.worldUpsQ);
    }
}
