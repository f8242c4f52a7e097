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
/// Plays the refill of the hands and the pass of the turn, one step each time it is armed: a draw
/// and the pass that follows it, or the start of the turn, which is saved. What is drawn and who
/// moves next the game decided when the card was laid; this component sets the pace: armed by the
/// hands panel once the turn has passed, and five times as fast for the opening deal. It lives on
/// the hands panel's object.
/// </summary>
public sealed class CardChecker : Component
{
    public CheckerState State = CheckerState.Switching;

    protected override void Start()
    {
        // A resumed game starts on its saved hand's turn; a new one with the opening deal.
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

    /// <summary>
    /// Plays one step of the game's refill. <paramref name="auto"/> tells how the checker was armed
    /// (after a pass of the turn, or after a card was laid); the game itself knows what follows.
    /// </summary>
    public void CheckCards(bool auto)
    {
        State = CheckerState.Waiting;
        var gm = GameMaster.gm;
        if (gm == null) return;
        if (gm.nextStepDeals) Time.timeScale = 5;
        switch (gm.PlayStep())
        {
            case GameMaster.Step.TurnStarted:
                Time.timeScale = 1;
                gm.SaveGameState();
                break;
            case GameMaster.Step.Nothing when gm.turnReady:
                // Armed again at the start of a turn: nothing to play, the turn stands (and is saved).
                Time.timeScale = 1;
                gm.SaveGameState();
                break;
            case GameMaster.Step.Passed or GameMaster.Step.Decided when gm.game.IsOver:
                // The pass decided the game: its end stays saved until the end panel is left.
                Time.timeScale = 1;
                gm.SaveGameState();
                break;
        }
    }

    public void SetCheckerState(int state) => State = (CheckerState)state;
}
