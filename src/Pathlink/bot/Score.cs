using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Bot;

/// <summary>
/// How the bot picks among the legal placements of a card: mostly those whose two cells take in
/// the most open paths (so paths get closed and games are won now and then), with a share of
/// plain random choices so the play stays varied.
/// </summary>
internal static class Score
{
    public static (Vector2Int cell, int state) Pick(BoardState board, OrderedDictionary<Vector2Int, List<int>> places, Random rng)
    {
        if (rng.Next(4) == 0)
        {
            var any = places.GetAt(rng.Next(places.Count));
            return (any.Key, any.Value[rng.Next(any.Value.Count)]);
        }
        var field = board.Field;
        var best = (cell: places.GetAt(0).Key, state: places.GetAt(0).Value[0]);
        var bestScore = double.MinValue;
        foreach (var (cell, states) in places)
        {
            foreach (var state in states)
            {
                var second = Const.SecondCardCell[state];
                var score = Incoming(field, cell.x, cell.y) + Incoming(field, cell.x + (int)second.X, cell.y + (int)second.Y) + rng.NextDouble();
                if (score <= bestScore) continue;
                bestScore = score;
                best = (cell, state);
            }
        }
        return best;
    }

    private static int Incoming(FieldCell[,] field, int x, int y) =>
        x >= 0 && y >= 0 && x < field.GetLength(0) && y < field.GetLength(1) ? field[x, y].Exits.Count : 0;
}
