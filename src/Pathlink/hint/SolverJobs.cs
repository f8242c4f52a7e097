using System.Collections.Concurrent;
using Pathlink.Engine;
using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>
/// Which position of which game a search was asked for: the game controller, the cards laid so far,
/// the hand to move, and a digest of the hands and the cards still in the deck. Any card laid, any
/// pass of the turn, any new game and any other change of the cards give another stamp, so a
/// result whose stamp is not the game's now is stale. Draws past the end of the deck change
/// nothing a search looks at, so they leave the stamp as it is.
/// </summary>
public readonly record struct PositionStamp(GameMaster? game, int laid, int activeHand, int cards)
{
    public static PositionStamp Of(GameMaster gm) => new(gm, gm.history.Count, gm.activeHand, Cards(gm));

    private static int Cards(GameMaster gm)
    {
        var hash = new HashCode();
        foreach (var id in gm.Hands) hash.Add(id);
        var deck = gm.GameDesk;
        for (var i = Math.Min(gm.topCardNum, deck.Length); i < deck.Length; i++) hash.Add(deck[i]);
        return hash.ToHashCode();
    }
}

/// <summary>
/// Searches run on worker threads, each on its own copy of a position; their results wait in a
/// queue until the game's thread takes them in its frame. A job can be cancelled; a cancelled job's
/// result is never handed out.
/// </summary>
public sealed class SolverJobs : IDisposable
{
    /// <summary>The search the jobs run; tests put a controllable one here.</summary>
    public static Func<SolverPosition, SolverBudget, CancellationToken, SolverResult> Solve = Solver.Solve;

    /// <summary>One search: what it is for, its position's stamp, and its cancellation.</summary>
    public sealed class Job
    {
        internal readonly CancellationTokenSource cancel = new();

        internal Job(string purpose, PositionStamp stamp)
        {
            this.purpose = purpose;
            this.stamp = stamp;
        }

        public string purpose { get; }
        public PositionStamp stamp { get; }
        public bool cancelled => cancel.IsCancellationRequested;
    }

    /// <summary>A finished search: its job and the answer (null when the search failed).</summary>
    public sealed record Finished(Job job, SolverResult? result, Exception? error);

    private readonly ConcurrentQueue<Finished> _done = new();
    private readonly List<Job> _running = new();

    /// <summary>Jobs started and not yet taken back (for tests).</summary>
    public int running => _running.Count;

    /// <summary>Starts a search of <paramref name="position"/> on a worker thread.</summary>
    public Job Start(string purpose, PositionStamp stamp, SolverPosition position, SolverBudget budget)
    {
        var job = new Job(purpose, stamp);
        _running.Add(job);
        var token = job.cancel.Token;
        var solve = Solve;
        Task.Run(() =>
        {
            try
            {
                _done.Enqueue(new Finished(job, solve(position, budget, token), null));
            }
            catch (Exception e)
            {
                _done.Enqueue(new Finished(job, null, e));
            }
        });
        return job;
    }

    /// <summary>Stops a job: it is not waited for, and its result will not be handed out.</summary>
    public static void Cancel(Job? job) => job?.cancel.Cancel();

    public void CancelAll()
    {
        foreach (var job in _running) job.cancel.Cancel();
    }

    /// <summary>
    /// The results that came in since the last call, on the calling (game) thread; those of
    /// cancelled jobs are dropped, failures are logged and dropped.
    /// </summary>
    public IEnumerable<Finished> Collect()
    {
        var list = new List<Finished>();
        while (_done.TryDequeue(out var finished))
        {
            _running.Remove(finished.job);
            if (finished.job.cancelled) continue;
            if (finished.error != null)
            {
                Debug.LogError($"The {finished.job.purpose} search failed: {finished.error.Message}");
                continue;
            }
            list.Add(finished);
        }
        return list;
    }

    public void Dispose() => CancelAll();
}
