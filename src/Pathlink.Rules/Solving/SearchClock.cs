using System.Diagnostics;

namespace Pathlink.Rules.Solving;

/// <summary>
/// The budget of one solve, shared by the searches it runs one after another: positions visited
/// against <see cref="SolverBudget.MaxNodes"/>, wall-clock time and the caller's cancellation. The
/// clock and the token are read on the first position and every 64th after it, so a cancelled
/// search stops within microseconds.
/// </summary>
internal sealed class SearchClock(SolverBudget budget, CancellationToken cancel, Stopwatch watch)
{
    public long Nodes;

    /// <summary>A limit of positions below the budget's, for one phase of the solve.</summary>
    public long PhaseLimit = long.MaxValue;

    /// <summary>The budget or the token ended the solve.</summary>
    public bool Stopped;

    /// <summary>Counts one position; false when the search must stop now (the phase's limit, the budget or the token).</summary>
    public bool Tick()
    {
        if (Nodes >= budget.MaxNodes)
        {
            Stopped = true;
            return false;
        }
        if (Nodes >= PhaseLimit)
            return false;
        Nodes++;
        if ((Nodes & 63) == 1 && (cancel.IsCancellationRequested || watch.Elapsed >= budget.MaxTime))
        {
            Stopped = true;
            return false;
        }
        return true;
    }
}
