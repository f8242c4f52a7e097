using Pathlink.Engine;

namespace Pathlink;

public enum CheckerState
{
    /// <summary>On the next frame, check the active hand; after a draw, always pass the turn.</summary>
    Switching = 0,

    /// <summary>Do nothing until another component sets a new state.</summary>
    Waiting = 1,

    /// <summary>On the next frame, check the active hand; after a draw from an empty deck, keep the turn.</summary>
    Auto = 2,
}

/// <summary>
/// Keeps the hands filled and moves the turn on: armed, it checks the active hand once; an empty
/// slot gets one card from the deck and the turn passes, a full hand ends the opening deal's speed
/// and is saved. It lives on the hands panel's object.
/// </summary>
public sealed class CardChecker : Component
{
    public CheckerState State = CheckerState.Switching;

    protected override void Start()
    {
        // A resumed game starts on its saved hand's turn: checking it must not pass that turn on
        // (a hand short of cards after the deck ran out would otherwise lose its turn).
        State = GameMaster.gm is { resumed: true } ? CheckerState.Auto : CheckerState.Switching;
    }

    protected override void Update()
    {
        // While the pause overlay is up the deal stands still (frames still run at time scale 0).
        // So does it while the deck of a new game is still being chosen.
        if (UIPause.paused || GameMaster.gm is { dealHeld: true }) return;
        switch (State)
        {
            case CheckerState.Switching: CheckCards(false); break;
            case CheckerState.Auto: CheckCards(true); break;
        }
    }

    public void CheckCards(bool auto)
    {
        State = CheckerState.Waiting;
        var gm = GameMaster.gm;
        if (gm == null) return;
        var slot = gm.emptySlotInActiveHand();
        if (slot == -1)
        {
            Time.timeScale = 1;
            gm.SaveGameState();
            return;
        }
        if (gm.topCardNum < gm.handsCount * 3) Time.timeScale = 5;
        gm.MoveCardFromDeskTo(slot);
        if (auto && gm.topCardNum > gm.GameDesk.Length)
        {
            // The deck has run out and this hand keeps its turn: the turn starts here, so save it.
            Time.timeScale = 1;
            gm.SaveGameState();
            return;
        }
        gm.SwitchHand();
    }

    public void SetCheckerState(int state) => State = (CheckerState)state;
}
