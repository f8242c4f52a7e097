using System.Diagnostics;
using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// Whether a game can still be won, from any position at the start of a hand's turn.
/// <para>
/// The search is depth-first over the moves the rules allow: a card of the active hand and one of
/// its placements; the emptied slot is refilled from the deck (draws past its end count, as in the
/// game), the turn passes, and the position is judged as the game's verdict judges it. Moves that
/// leave the fewest open exits are tried first. Positions proved lost are remembered under a
/// 128-bit Zobrist key, and a position is given up only when a sound test shows that its open
/// exits can never all be closed. A reported line, replayed by the rules, wins; "lost" is said only
/// when every line has been seen to lose.
/// </para>
/// Pure and thread-safe: every call works on its own copy of the position.
/// </summary>
public static class Solver
{
    /// <summary>
    /// Searches the position within the budget. Returns <see cref="SolverOutcome.Winnable"/> with a
    /// winning line, <see cref="SolverOutcome.Lost"/> when no line wins, or
    /// <see cref="SolverOutcome.Unknown"/> when the budget ran out or <paramref name="cancel"/> was
    /// signalled; a cancelled search returns within a few microseconds of the signal.
    /// </summary>
    public static SolverResult Solve(SolverPosition position, SolverBudget budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        var watch = Stopwatch.StartNew();
        return new Search(position, budget, cancel, watch).Run();
    }

    /// <summary>
    /// Every legal move of the active hand in the game's order: slots 0 to 2, then the anchors of the
    /// placement map (x, then y), then the states ascending. A placement listed under both of its
    /// cells appears under both, as in the game.
    /// </summary>
    public static IReadOnlyList<SolverMove> LegalMoves(BoardState board, int[,] hands, int activeHand)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(hands);
        var moves = new List<SolverMove>();
        for (var slot = 0; slot < hands.GetLength(1); slot++)
        {
            var places = board.GetCardPlaces(hands[activeHand, slot]);
            if (places == null)
                continue;
            foreach (var (anchor, states) in places)
                foreach (var state in states)
                    moves.Add(new SolverMove(slot, anchor, state));
        }
        return moves;
    }

    /// <inheritdoc cref="LegalMoves(BoardState, int[,], int)"/>
    public static IReadOnlyList<SolverMove> LegalMoves(SolverPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        var view = new BoardIndex.Cells(position.Incoming, position.Filled, position.Stride);
        var moves = new List<SolverMove>();
        for (var slot = 0; slot < 3; slot++)
        {
            var card = PlacementTables.CardIndex(position.Hand(position.ActiveHand, slot));
            if (card < 0)
                continue;
            for (var x = 0; x < position.Width; x++)
            {
                for (var y = 0; y < position.Height; y++)
                {
                    var at = (x + 1) * position.Stride + y + 1;
                    if (position.Incoming[at] == 0 || position.Filled[at] != 0)
                        continue;
                    var states = Board.LegalStates(view, card, x, y);
                    for (var s = 0; s < PlacementTables.States; s++)
                        if ((states & (1 << s)) != 0)
                            moves.Add(new SolverMove(slot, new Vector2Int(x, y), s));
                }
            }
        }
        return moves;
    }
}
