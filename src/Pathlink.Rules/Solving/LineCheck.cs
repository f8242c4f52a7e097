using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// Replays a line of moves in a <see cref="Game"/> (the placement search, the laying, the refill,
/// the turn and the verdict the game itself plays by) and tells whether it wins: every move legal,
/// the game not over before it, and won after the last. It shares no code with the searches, so a
/// line they report has been played out by the rules before anyone sees it.
/// </summary>
public static class LineCheck
{
    /// <summary>Whether <paramref name="line"/> played from <paramref name="position"/> wins.</summary>
    public static bool Wins(SolverPosition position, IReadOnlyList<SolverMove> line)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(line);
        var game = Game.FromPosition(position);
        foreach (var m in line)
        {
            var move = new Move(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
            if (!game.CanLay(move, out _))
                return false;
            game.Lay(move);
        }
        return game.Outcome == GameVerdict.Won;
    }
}
