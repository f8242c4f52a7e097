using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Pathlink.Rules;
using Pathlink.Rules.Solving;

namespace Pathlink.Bench;

/// <summary>The solver on fresh games: how long it takes to win one, and how fast the exhaustive search alone visits positions.</summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private SolverPosition position = null!;

    [Params(1, 2, 4)]
    public int Hands { get; set; }

    [GlobalSetup]
    public void Setup() => position = SolverReport.NewGame(Deck.Shuffle(new Random(Hands)), Hands);

    /// <summary>A fresh deal solved to its winning line (the same positions every run).</summary>
    [Benchmark]
    public int SolveAFreshDeal() => Solver.Solve(position, SolverBudget.OfNodes(5_000_000)).Line.Count;

    /// <summary>A fixed number of positions of the exhaustive search from the start of a game (its first turn, before the beam's).</summary>
    [Benchmark(OperationsPerInvoke = 20_000)]
    public long SearchTwentyThousandNodes()
    {
        var clock = new SearchClock(SolverBudget.OfNodes(20_000), default, Stopwatch.StartNew());
        new Prover(new PlayState(position), new FailTable(16), clock).Run();
        return clock.Nodes;
    }
}

/// <summary>The census lines of the quick report: 60 deals of 1 and of 2 hands, as <c>--census 1-60</c> classifies them.</summary>
public static class CensusReport
{
    public const int Deals = 60;
    public static readonly TimeSpan PerDeal = TimeSpan.FromSeconds(10);

    /// <summary>"census: 60 deals, 1 hand, 10 s each: winnable W, lost L, unknown U; winnable share X % (95 % CI A-B %); M nodes/s per core", and for 2 hands.</summary>
    public static IEnumerable<string> Lines()
    {
        foreach (var hands in new[] { 1, 2 })
        {
            var rows = new CensusRow[Deals];
            Parallel.For(0, Deals, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
                rows[i] = Census.Classify(i + 1, hands, SolverBudget.OfTime(PerDeal)));
            yield return "census: " + Census.Summary(rows, hands, PerDeal);
        }
    }
}

/// <summary>The solver's line of the quick report.</summary>
public static class SolverReport
{
    public const int Shuffles = 200;
    public static readonly TimeSpan PerShuffle = TimeSpan.FromSeconds(1);

    /// <summary>A new game after its opening deal: the start card laid, each hand dealt three cards in turn.</summary>
    public static SolverPosition NewGame(int[] deck, int hands)
    {
        var board = new BoardState();
        board.LayCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
        var dealt = new int[hands, 3];
        for (var i = 0; i < hands * 3; i++)
            dealt[i % hands, i / hands] = deck[i];
        return SolverPosition.FromGame(board, deck, hands * 3, dealt, 0);
    }

    /// <summary>
    /// Solves 200 fresh one-hand shuffles (seeds 1..200, so runs compare) for 1 s each, as many at
    /// once as there are cores, and prints how many were proved winnable, proved lost or left
    /// unknown, with the positions visited per second by one search.
    /// </summary>
    public static string Line()
    {
        var results = new SolverResult[Shuffles];
        var cores = Environment.ProcessorCount;
        var wall = Stopwatch.StartNew();
        Parallel.For(0, Shuffles, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
            results[i] = Solver.Solve(NewGame(Deck.Shuffle(new Random(i + 1)), 1), SolverBudget.OfTime(PerShuffle)));
        wall.Stop();
        var won = results.Count(r => r.Outcome == SolverOutcome.Winnable);
        var lost = results.Count(r => r.Outcome == SolverOutcome.Lost);
        var unknown = results.Count(r => r.Outcome == SolverOutcome.Unknown);
        var nodes = results.Sum(r => r.Nodes);
        var seconds = results.Sum(r => r.Elapsed.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture,
            $"solver: {Shuffles} shuffles, 1 hand, {PerShuffle.TotalSeconds:F0} s each, {cores} at once on {cores} cores "
            + $"({wall.Elapsed.TotalSeconds:F0} s): winnable {won}, lost {lost}, unknown {unknown}, "
            + $"{nodes / seconds / 1e6:F2} M nodes/s per search, mean time to a win {MeanWinSeconds(results):F3} s");
    }

    private static double MeanWinSeconds(SolverResult[] results)
    {
        var wins = results.Where(r => r.Outcome == SolverOutcome.Winnable).ToList();
        return wins.Count == 0 ? 0 : wins.Average(r => r.Elapsed.TotalSeconds);
    }
}
