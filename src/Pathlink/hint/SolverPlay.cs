using GameData;
using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>
/// The solver's moves for the bot of `--autoplay solver`. At the start of each turn it asks the
/// solver, on the bot's own thread and within a small budget of positions (so a seeded run plays
/// the same games on any machine), for a winning line; once it has one it follows it turn after
/// turn without searching again, since the deck's order makes every later turn of the line
/// certain. A position proved lost is not searched again in that game. Where it knows no move the
/// caller plays as the plain bot does.
/// </summary>
public sealed class SolverPlay
{
    /// <summary>Positions one turn's search may visit (a fresh deal is mostly won within a third of it); time is capped too, for slow machines.</summary>
    public long nodesPerTurn = 100_000;
    public TimeSpan timePerTurn = TimeSpan.FromSeconds(1);

    private GameMaster? _game;
    private IReadOnlyList<SolverMove>? _line;
    private int _lineStart;
    private bool _lost;

    /// <summary>Searches made and turns played from a known line (for the run's figures and tests).</summary>
    public int searches { get; private set; }
    public int followed { get; private set; }

    /// <summary>A move of the active hand that keeps the game winnable, or null when none is known.</summary>
    public (int slot, Vector2Int cell, int state)? Next(GameMaster gm)
    {
        if (!ReferenceEquals(gm, _game))
        {
            _game = gm;
            _line = null;
            _lost = false;
        }
        if (_lost) return null;
        var laid = gm.history.Count;
        if (_line != null && laid - _lineStart is var k && k >= 0 && k < _line.Count && Playable(gm, _line[k]))
        {
            followed++;
            return As(_line[k]);
        }
        _line = null;
        if (TurnStart.Position(gm) is not { } position) return null;
        searches++;
        var result = Solver.Solve(position, new SolverBudget(nodesPerTurn, timePerTurn));
        switch (result.Outcome)
        {
            case SolverOutcome.Lost:
                _lost = true;
                return null;
            case SolverOutcome.Winnable when result.Line.Count > 0 && Playable(gm, result.Line[0]):
                _line = result.Line;
                _lineStart = laid;
                return As(result.Line[0]);
            default:
                return null;
        }
    }

    private static bool Playable(GameMaster gm, SolverMove move)
    {
        var id = gm.Hands[gm.activeHand, move.Slot];
        return id >= 0 && gm.GetCardPlaces(id) is { } places && places.TryGetValue(move.Anchor, out var states) && states.Contains(move.State);
    }

    private static (int slot, Vector2Int cell, int state) As(SolverMove move) => (move.Slot, move.Anchor, move.State);
}
