using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

/// <summary>The board's operations against the plain full-board scans on many boards reached by random play.</summary>
public class DifferentialTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void FastOperationsMatchTheFullScans(int seed, bool nearTheBorder)
    {
        var rng = new Random(seed);
        var boards = 0;
        while (boards < 260)
        {
            // Games near the border start the card at a random cell of the outer rim or its neighbour.
            var (x, y) = nearTheBorder ? RimCell(rng) : (Board.StartX, Board.StartY);
            var indexed = new BoardState();
            var reference = Board.NewField();
            foreach (var move in RandomPlay.Play(rng, indexed, 70, x, y))
            {
                ReferenceRules.LayCard(reference, move.Id, move.State, move.X, move.Y);
                // Now and then a slot of "no card" walls off two cells, so that exits get blocked.
                if (rng.Next(8) == 0 && WallOff(rng, indexed) is { } wall)
                {
                    ReferenceRules.LayCard(reference, -1, wall.State, wall.X, wall.Y);
                }
                CompareIndexed(rng, reference, indexed);
                // The reference verdict costs more; every fifth board is plenty.
                if (boards % 5 == 0)
                    CompareVerdict(rng, reference, indexed);
                boards++;
            }
            BoardTests.AssertSameGrid(reference, indexed.Field);
        }
    }

    private static void CompareIndexed(Random rng, FieldCell[,] reference, BoardState indexed)
    {
        Assert.Equal(ReferenceRules.CountOpenExits(reference), indexed.CountOpenExits());
        Assert.Equal(Markers(reference), indexed.ListOpenExits());
        var id = rng.Next(-1, 33);
        Assert.Equal(PlacesComparer.Show(ReferenceRules.GetCardPlaces(reference, id)), PlacesComparer.Show(indexed.GetCardPlaces(id)));
    }

    private static void CompareVerdict(Random rng, FieldCell[,] reference, BoardState indexed)
    {
        var count = ReferenceRules.CountOpenExits(reference);
        // Empty slots half of the time, and the counter on either side of the twelfth draw.
        var hand = new int[1, 3];
        for (var j = 0; j < 3; j++)
            hand[0, j] = rng.Next(2) == 0 ? -1 : rng.Next(0, 33);
        var top = rng.Next(2) == 0 ? 11 : 12;
        var verdict = ReferenceRules.Judge(reference, count, hand, 0, top);
        Assert.Equal(verdict, JudgeTests.Name(indexed.Judge(count, hand, 0, top)));
        // The one-placement test agrees with the map.
        var id = hand[0, 0] == -1 ? 7 : hand[0, 0];
        var places = ReferenceRules.GetCardPlaces(reference, id);
        for (var probe = 0; probe < 20; probe++)
        {
            var x = Board.StartX + rng.Next(-8, 9);
            var y = Board.StartY + rng.Next(-8, 9);
            var state = rng.Next(8);
            var listed = places != null && places.TryGetValue(new Vector2Int(x, y), out var states) && states.Contains(state);
            Assert.Equal(listed, indexed.Fits(id, state, x, y));
        }
        if (places != null)
            foreach (var (anchor, states) in places)
                Assert.All(states, s => Assert.True(indexed.Fits(id, s, anchor.x, anchor.y)));
    }

    /// <summary>The reference's markers in scan order, a cell's exits by side (the board's order; the reference lists them as they were opened).</summary>
    private static List<OpenExit> Markers(FieldCell[,] reference) =>
        ReferenceRules.ListOpenExits(reference).Select(m => new OpenExit(m.X, m.Y, m.Side)).OrderBy(e => e.X).ThenBy(e => e.Y).ThenBy(e => e.Side).ToList();

    private static (int X, int Y) RimCell(Random rng)
    {
        var along = rng.Next(1, 199);
        var across = rng.Next(2) == 0 ? rng.Next(2) : 199 - rng.Next(2);
        // The start card covers the cell below its anchor, so the anchor stays off row 0.
        return rng.Next(2) == 0 ? (across, along) : (along, Math.Max(across, 1));
    }

    /// <summary>A free pair of cells next to an open exit, laid with no card, or null when there is none.</summary>
    private static RandomPlay.Move? WallOff(Random rng, BoardState board)
    {
        var exits = board.ListOpenExits();
        if (exits.Count == 0)
            return null;
        var exit = exits[rng.Next(exits.Count)];
        for (var state = 0; state < 4; state++)
        {
            if (!board.isFieldFree(state, exit.X, exit.Y))
                continue;
            board.LayCard(-1, state, exit.X, exit.Y);
            return new RandomPlay.Move(-1, state, exit.X, exit.Y);
        }
        return null;
    }
}
