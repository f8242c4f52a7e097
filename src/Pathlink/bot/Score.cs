using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Bot;

/// <summary>
/// How the bot picks among the legal placements of a card: in two turns of three greedily, the one
/// that leaves the fewest open path ends and walls none in, so games run long and reach every
/// outcome; in the others a plain random one, so the play stays varied.
/// </summary>
internal static class Score
{
    /// <summary>Weight of a placement that would leave an open path end walled in (a lost game).</summary>
    private const int WalledIn = 20;

    public static (Vector2Int cell, int state) Pick(BoardState board, int id, OrderedDictionary<Vector2Int, List<int>> places, Random rng)
    {
        if (rng.Next(3) == 0)
        {
            var any = places.GetAt(rng.Next(places.Count));
            return (any.Key, any.Value[rng.Next(any.Value.Count)]);
        }
        var card = Board.FindCard(id);
        var best = (cell: places.GetAt(0).Key, state: places.GetAt(0).Value[0]);
        var bestScore = double.MinValue;
        foreach (var (cell, states) in places)
        {
            foreach (var state in states)
            {
                var score = Value(board, card, state, cell.x, cell.y) + rng.NextDouble();
                if (score <= bestScore) continue;
                bestScore = score;
                best = (cell, state);
            }
        }
        return best;
    }

    /// <summary>Open path ends closed minus those opened, less a heavy weight for each free cell with a path end that would be walled in.</summary>
    private static double Value(BoardState field, Card? card, int state, int ax, int ay)
    {
        var second = Const.SecondCardCell[state];
        int bx = ax + (int)second.X, by = ay + (int)second.Y;
        var value = (double)(Incoming(field, ax, ay) + Incoming(field, bx, by));
        // The free cells the card's paths would lead into (at most one per exit, six).
        Span<(int x, int y)> newEnds = stackalloc (int, int)[6];
        int ends = 0;
        if (card != null)
        {
            foreach (var exit in card.Exits)
            {
                var beyond = Const.OpenExits[state * 6 + exit].cell;
                int x = ax + (int)beyond.X, y = ay + (int)beyond.Y;
                if (Free(field, x, y, ax, ay, bx, by)) value -= 1;
                if (Free(field, x, y, ax, ay, bx, by) && ends < newEnds.Length) newEnds[ends++] = (x, y);
            }
        }
        // Free neighbours of the card that hold (or will hold) a path end, walled in once it lies.
        ReadOnlySpan<(int dx, int dy)> sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];
        for (var half = 0; half < 2; half++)
        {
            var (cx, cy) = half == 0 ? (ax, ay) : (bx, by);
            foreach (var (dx, dy) in sides)
            {
                int x = cx + dx, y = cy + dy;
                if (!Free(field, x, y, ax, ay, bx, by)) continue;
                if (Incoming(field, x, y) == 0 && !newEnds[..ends].Contains((x, y))) continue;
                var walled = true;
                foreach (var (ex, ey) in sides)
                    if (Free(field, x + ex, y + ey, ax, ay, bx, by)) walled = false;
                if (walled) value -= WalledIn;
            }
        }
        return value;
    }

    /// <summary>Free now and not one of the two cells the card would cover.</summary>
    private static bool Free(BoardState field, int x, int y, int ax, int ay, int bx, int by) =>
        !field.IsFilled(x, y) && (x, y) != (ax, ay) && (x, y) != (bx, by);

    private static int Incoming(BoardState field, int x, int y) => field.IncomingCount(x, y);
}
