namespace Pathlink.Rules;

/// <summary>
/// Outcome of the end-of-game judgement. The tests run in the order of the members below and the
/// first that holds decides.
/// </summary>
public enum GameVerdict
{
    /// <summary>Eleven draws or fewer so far, and the active hand is not a full hand that cannot move: nothing is judged.</summary>
    TooEarly,

    /// <summary>No open exit is left: the game is won.</summary>
    Won,

    /// <summary>The active hand holds no card.</summary>
    NoCards,

    /// <summary>
    /// The active hand holds at least one card and none of its cards fits anywhere. Before the
    /// twelfth draw this is judged only for a full hand; it is the one verdict given that early.
    /// </summary>
    NoMoves,

    /// <summary>An open exit ends in a free cell walled in on every side.</summary>
    BlockedExit,

    /// <summary>The game goes on.</summary>
    None,
}

/// <summary>The log lines and dictionary keys that go with each verdict.</summary>
public static class Verdicts
{
    public const string WonLog = "Win the Game. exitsCount == 0";
    public const string NoCardsLog = "Lose the Game. 0 cards in hand";
    public const string NoMovesLog = "Lose the Game. possidle card states 0";
    public const string BlockedExitLog = "Lose the Game. some exit to blocked cell";

    public const string NoCardsKey = "KEY.No_more_cards";
    public const string NoMovesKey = "KEY.No_more_possible_moves";
    public const string BlockedExitKey = "KEY.You_cant_block_all_exits";

    /// <summary>Whether the verdict ends the game.</summary>
    public static bool IsGameOver(this GameVerdict verdict) =>
        verdict is GameVerdict.Won or GameVerdict.NoCards or GameVerdict.NoMoves or GameVerdict.BlockedExit;

    /// <summary>The warning-level log line of a verdict that ends the game, else null.</summary>
    public static string? LogText(this GameVerdict verdict) => verdict switch
    {
        GameVerdict.Won => WonLog,
        GameVerdict.NoCards => NoCardsLog,
        GameVerdict.NoMoves => NoMovesLog,
        GameVerdict.BlockedExit => BlockedExitLog,
        _ => null,
    };

    /// <summary>Dictionary key of the explanatory line of a defeat; null for a win or a game that goes on.</summary>
    public static string? ToolTipKey(this GameVerdict verdict) => verdict switch
    {
        GameVerdict.NoCards => NoCardsKey,
        GameVerdict.NoMoves => NoMovesKey,
        GameVerdict.BlockedExit => BlockedExitKey,
        _ => null,
    };
}
