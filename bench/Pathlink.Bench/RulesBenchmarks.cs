/*
 * Setup grows a board before timing starts, then BoardState's methods and ReferenceRules, given
 * its Field, do the same work on it for comparison.
 */
using BenchmarkDotNet.Attributes;
using Pathlink.Rules;
using Pathlink.Tests.Rules;

namespace Pathlink.Bench;

/// <summary>The placement search and the open-exit recount, fast and plain, on boards grown by random play.</summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const int CardTypes = 31;

    private BoardState board = null!;

    [Params(20, 40, 60)]
    public int Cards { get; set; }

    /// <summary>
    /// Seeding with the card count gives every benchmark an equal board, although Setup runs anew
    /// for each.
    /// </summary>
    [GlobalSetup]
    public void Setup() => board = RandomPlay.Grow(new Random(Cards), Cards);

    /// <summary>
    /// Divides the measured time by the loop's 31 searches, so results are per card id.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CardTypes)]
    public int SearchFast()
    {
        var found = 0;
        for (var id = 0; id < CardTypes; id++)
            found += board.GetCardPlaces(id)!.Count;
        // Returning the sum keeps the JIT from discarding the searches.
        return found;
    }

    [Benchmark(OperationsPerInvoke = CardTypes)]
    public int SearchReference()
    {
        var found = 0;
        for (var id = 0; id < CardTypes; id++)
            found += ReferenceRules.GetCardPlaces(board.Field, id)!.Count;
        return found;
    }

    [Benchmark]
    public int RecountFast() => board.CountOpenExits();

    [Benchmark]
    public int RecountReference() => ReferenceRules.CountOpenExits(board.Field);
}
