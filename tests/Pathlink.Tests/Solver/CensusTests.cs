/*
 * Runs the census of solved deals through Census.Run with string writers in place of the console,
 * and tests its row format, interval and option parsing on their own. The results file carries
 * state from one run to the next: a run reads the rows already there, solves the missing seeds and
 * adds them. Tests that compare seeds sort them first, so they don't depend on the order in which
 * two jobs finish. A second class starts the real game scene to check that a seed gives the same
 * deck in the census and in play.
 */
using System.Text;
using GameData;
using Pathlink.Rules.Solving;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Solver;

/// <summary>--census: its rows, its interval, going on from a file, and how its options are read.</summary>
public sealed class CensusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a directory of its own and
    /// no census file is carried over to another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-census-").FullName;

    /// <summary>
    /// Deletes the directory with the files in it. A file or directory that can't be removed must
    /// not fail a test that has passed, so those two kinds of exception are swallowed; others still
    /// surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Five seconds for each deal and two jobs; the "5 s each" expected in the summary below comes
    /// from here.
    /// </summary>
    private static CensusOptions Options(int from, int to, string? file, int hands = 1) =>
        new(from, to, hands, TimeSpan.FromSeconds(5), 2, file);

    /// <summary>
    /// Returns the exit code with what was written to each stream: rows and figures are looked for
    /// in the output, notes and complaints in the error text.
    /// </summary>
    private static (int Code, string Output, string Error) Run(CensusOptions options)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Census.Run(options, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ARowIsReadBackAsItWasWrittenAndItsLineWinsTheDeal()
    {
        // A budget in nodes rather than seconds keeps the outcome the same on a slow machine.
        var row = Census.Classify(4, 2, SolverBudget.OfNodes(2_000_000));
        Assert.Equal(SolverOutcome.Winnable, row.Outcome);
        var back = CensusRow.Parse(row.ToCsv(), out var error);
        Assert.Null(error);
        Assert.Equal((row.Seed, row.Hands, row.Outcome, row.Nodes, row.Line.Count), (back!.Seed, back.Hands, back.Outcome, back.Nodes, back.Line.Count));
        Assert.Equal(row.Line, back.Line);
        // The line is replayed from the parsed row, not the written one, so a move garbled on its
        // way through the text would fail to win here.
        Assert.True(LineCheck.Wins(Hints.WinnableDeals.Opening(Census.DeckOf(4), 2), back.Line));
    }

    /// <summary>
    /// Each refused row breaks one rule: an unknown outcome word, five hands, a lost deal with a
    /// line, a count of 2 before a single move, a move of three parts, a node count that is no
    /// number, a missing last field, and an empty text.
    /// </summary>
    [Theory]
    [InlineData("7,1,winnable,10,0.5,1,0:100:101:2", true)]
    [InlineData("7,1,lost,10,0.5,0,", true)]
    [InlineData("7,1,unknown,10,0.5,0,", true)]
    [InlineData("7,1,won,10,0.5,0,", false)]
    [InlineData("7,5,lost,10,0.5,0,", false)]
    [InlineData("7,1,lost,10,0.5,1,0:100:101:2", false)]
    [InlineData("7,1,winnable,10,0.5,2,0:100:101:2", false)]
    [InlineData("7,1,winnable,10,0.5,1,0:100:101", false)]
    [InlineData("7,1,winnable,ten,0.5,1,0:100:101:2", false)]
    [InlineData("7,1,winnable,10,0.5,1", false)]
    [InlineData("", false)]
    public void OnlyWholeRowsAreRead(string text, bool row) => Assert.Equal(row, CensusRow.Parse(text, out _) != null);

    /// <summary>
    /// The figures are those of a 95 % Wilson interval. With 50 winnable and 10 unknown of 60, the
    /// low end is taken from 50/60 (72.0) and the high end from 60/60 (100.0). With all 60 unknown
    /// the ends come from 0/60 and 60/60, so the interval is the whole range.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 60, 94.0, 100.0)]
    [InlineData(30, 0, 60, 37.7, 62.3)]
    [InlineData(0, 0, 60, 0.0, 6.0)]
    [InlineData(50, 10, 60, 72.0, 100.0)]
    [InlineData(0, 60, 60, 0.0, 100.0)]
    public void TheIntervalCountsUnknownDealsAsLostBelowAndAsWinnableAbove(int winnable, int unknown, int deals, double low, double high)
    {
        var (l, h) = Census.Interval(winnable, unknown, deals);
        Assert.Equal(low, 100 * l, 1);
        Assert.Equal(high, 100 * h, 1);
    }

    [Fact]
    public void ACensusGoesOnFromItsFileAndClassifiesEachDealOnce()
    {
        var file = Path.Combine(_dir, "one.csv");
        var first = Run(Options(1, 3, file));
        Assert.Equal(0, first.Code);
        // With 3 of 3 winnable the lower bound is 3 / (3 + 1.96²) = 3 / 6.84, or 43.85 %.
        Assert.StartsWith("census: 3 deals, 1 hand, 5 s each: winnable 3, lost 0, unknown 0; winnable share 100.00 % (95 % CI 43.85-100.00 %); ", first.Output);
        var written = File.ReadAllLines(file);
        Assert.Equal(CensusRow.Header, written[0]);
        Assert.Equal([1, 2, 3], written.Skip(1).Select(l => CensusRow.Parse(l, out _)!.Seed).Order());

        // A run stopped while writing a row left it cut short: it is taken off and classified again.
        File.AppendAllText(file, "4,1,winn");
        // Seeds 2 and 3 are in the file already and 4 and 5 are solved now. Seed 1 lies outside
        // the range: its row stays in the file, but the summary counts 4 deals, not 5.
        var second = Run(Options(2, 5, file));
        Assert.Equal(0, second.Code);
        Assert.Contains("2 of 4 deals already in", second.Error);
        Assert.Contains("cut short", second.Error);
        Assert.StartsWith("census: 4 deals, 1 hand", second.Output);
        var rows = File.ReadAllLines(file);
        // The rows of the first run must keep their text and place; new ones only follow them.
        Assert.Equal(written, rows[..written.Length]);
        Assert.Equal([1, 2, 3, 4, 5], rows.Skip(1).Select(l => CensusRow.Parse(l, out _)!.Seed).Order());
    }

    /// <summary>
    /// The bad row of the second case stands between whole rows, so it is reported by its line
    /// number and not taken off as a cut-short last row would be.
    /// </summary>
    [Theory]
    [InlineData("seed,hands\n1,1,lost,1,0.1,0,\n", "is not a census file")]
    [InlineData(CensusRow.Header + "\n1,1,lost,1,0.1,0,\nnonsense\n2,1,lost,1,0.1,0,\n", "line 3")]
    [InlineData(CensusRow.Header + "\n1,2,lost,1,0.1,0,\n", "holds deals of 2 hands; give --hands 2")]
    public void AFileThatIsNotThisCensusIsReportedAndLeftAsItIs(string text, string message)
    {
        var file = Path.Combine(_dir, "bad.csv");
        File.WriteAllText(file, text, new UTF8Encoding(false));
        var (code, _, error) = Run(Options(1, 2, file));
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        // A refused file must come through unchanged, since it may hold results of another census.
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void WithoutAFileTheRowsGoToTheOutputBeforeTheFigures()
    {
        var (code, output, _) = Run(Options(7, 8, null, hands: 3));
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(CensusRow.Header, lines[0]);
        Assert.Equal(2, lines.Count(l => CensusRow.Parse(l.TrimEnd('\r'), out _) != null));
        Assert.StartsWith("census: 2 deals, 3 hands", lines[^1]);
    }

    /// <summary>
    /// The first case pins the defaults: one hand, 10 seconds, no file. The second shows that a
    /// range may hold a single seed, 5-5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--census", "1-100" }, 1, 100, 1, 10.0, null)]
    [InlineData(new[] { "--census", "5-5", "--hands", "3", "--budget", "0.5", "--jobs", "2", "--out", "c.csv" }, 5, 5, 3, 0.5, "c.csv")]
    public void TheCensusOptionsAreRead(string[] args, int from, int to, int hands, double seconds, string? file)
    {
        var options = new CommandLine().Parse(args, TextWriter.Null, TextWriter.Null).Options!.Census!;
        Assert.Equal((from, to, hands, TimeSpan.FromSeconds(seconds), file), (options.From, options.To, options.Hands, options.Budget, options.Out));
        Assert.True(options.Jobs >= 1);
    }

    /// <summary>
    /// A range must not run backwards and is written with a hyphen. The last two cases give a
    /// census option without --census, which is refused rather than ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--census", "9-3" }, "--census: '9-3' is not a range of seeds")]
    [InlineData(new[] { "--census", "1..3" }, "--census: '1..3' is not a range of seeds")]
    [InlineData(new[] { "--census", "1-3", "--budget", "-2" }, "--budget: '-2' is not a number of seconds")]
    [InlineData(new[] { "--census", "1-3", "--jobs", "0" }, "--jobs: '0' is not a positive whole number")]
    [InlineData(new[] { "--out", "c.csv" }, "--out belongs to --census")]
    [InlineData(new[] { "--budget", "3" }, "--budget belongs to --census")]
    public void WrongCensusOptionsAreExplained(string[] args, string message)
    {
        using var error = new StringWriter();
        var outcome = new CommandLine().Parse(args, TextWriter.Null, error);
        Assert.Equal(CommandLine.Usage, outcome.ExitCode);
        Assert.Contains(message, error.ToString());
    }
}

/// <summary>The census's deal of a seed is the game's own first deal with that seed.</summary>
[Collection("Engine")]
public sealed class CensusDealTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// DeckOf takes no number of hands, so the cases use one and two hands to show that the deck
    /// depends on the seed alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(77, 2)]
    public void TheDealOfASeedIsTheDeckThatSeedDeals(int seed, int hands)
    {
        _f.Start(hands, seed);
        Assert.Equal(Census.DeckOf(seed), _f.Gm.GameDesk);
        // Sorting both sides checks that the deal is a rearrangement of the full set of cards,
        // with none lost or doubled.
        Assert.Equal(Const.Desk.Order(), Census.DeckOf(seed).Order());
    }
}
