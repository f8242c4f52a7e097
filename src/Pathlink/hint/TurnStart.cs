using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>Whether the game stands at the start of a hand's turn, where the solver can take it up.</summary>
public static class TurnStart
{
    /// <summary>
    /// The deal and the refill are done and the game is not decided: the game awaits a move with
    /// everything before it shown (not while a finished game is reviewed), the refill checker
    /// waits, and the active hand is full or the deck has been drawn past its end (then a slot may
    /// stay empty).
    /// </summary>
    public static bool Ready(GameMaster gm, CardChecker? checker) =>
        !gm.isOver && gm.turnReady && checker is { State: CheckerState.Waiting } && gm.history.Count > 0
        && (gm.emptySlotInActiveHand() == -1 || gm.topCardNum > gm.GameDesk.Length);

    /// <summary>The solver's copy of the game's position; null when the game holds something no rules allow (logged by the caller's search).</summary>
    public static SolverPosition? Position(GameMaster gm)
    {
        try
        {
            return SolverPosition.FromGame(gm.board, gm.GameDesk, gm.topCardNum, gm.Hands, gm.activeHand);
        }
        catch (ArgumentException e)
        {
            Engine.Debug.LogWarning("The solver cannot take up this position: " + e.Message);
            return null;
        }
    }
}
