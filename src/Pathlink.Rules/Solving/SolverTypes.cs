using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>One move of the active hand: lay the card of <paramref name="Slot"/> in card state <paramref name="State"/> on the anchor cell.</summary>
public readonly record struct SolverMove(int Slot, Vector2Int Anchor, int State);

/// <summary>What the solver found out about a position.</summary>
public enum SolverOutcome
{
    /// <summary>A line of moves wins; <see cref="SolverResult.Line"/> holds it.</summary>
    Winnable,

    /// <summary>Proved: no line of moves wins.</summary>
    Lost,

    /// <summary>The budget was spent, or the search was cancelled, before either was known.</summary>
    Unknown,
}

/// <summary>
/// The answer of <see cref="Solver.Solve"/>: the outcome, the winning line from the position (empty
/// unless <see cref="SolverOutcome.Winnable"/>; empty too when the position is already won), the
/// positions visited and the time taken.
/// </summary>
public sealed record SolverResult(SolverOutcome Outcome, IReadOnlyList<SolverMove> Line, long Nodes, TimeSpan Elapsed);

/// <summary>
/// How far a search may go: at most <see cref="MaxNodes"/> positions visited and
/// <see cref="MaxTime"/> of wall-clock time, whichever ends first. Both are taken literally: a
/// budget of 0 nodes or no time visits nothing and answers <see cref="SolverOutcome.Unknown"/>.
/// </summary>
public readonly record struct SolverBudget(long MaxNodes, TimeSpan MaxTime)
{
    /// <summary>No limit but the caller's cancellation.</summary>
    public static SolverBudget Unlimited => new(long.MaxValue, TimeSpan.MaxValue);

    /// <summary>A limit of time only.</summary>
    public static SolverBudget OfTime(TimeSpan time) => new(long.MaxValue, time);

    /// <summary>A limit of visited positions only.</summary>
    public static SolverBudget OfNodes(long nodes) => new(nodes, TimeSpan.MaxValue);
}
