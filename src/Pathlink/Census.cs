using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameData;
using Pathlink.Rules;
using Pathlink.Rules.Solving;

namespace Pathlink;

/// <summary>What --census asks for: the seeds FROM..TO, the number of hands, the time per deal, the threads and the file of rows.</summary>
public sealed record CensusOptions(int From, int To, int Hands, TimeSpan Budget, int Jobs, string? Out);

/// <summary>One classified deal: a row of the census file.</summary>
public sealed record CensusRow(int Seed, int Hands, SolverOutcome Outcome, long Nodes, double Seconds, IReadOnlyList<SolverMove> Line)
{
    public const string Header = "seed,hands,outcome,nodes,seconds,length,line";

    /// <summary>The row as CSV: the line is its moves "slot:x:y:state" joined by spaces.</summary>
    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{Seed},{Hands},{OutcomeName(Outcome)},{Nodes},{Seconds:F3},{Line.Count},{string.Join(' ', Line.Select(m => $"{m.Slot}:{m.Anchor.x}:{m.Anchor.y}:{m.State}"))}");

    /// <summary>Reads a row written by <see cref="ToCsv"/>; null with the reason when it is not one.</summary>
    public static CensusRow? Parse(string text, out string? error)
    {
        error = null;
        var parts = text.Split(',');
        if (parts.Length != 7)
            return Bad(out error, "it has not the 7 fields of a row");
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hands) || hands is < 1 or > 4)
            return Bad(out error, "its seed or number of hands is not a number of the census");
        if (OutcomeOf(parts[2]) is not { } outcome)
            return Bad(out error, $"'{parts[2]}' is not an outcome (winnable, lost or unknown)");
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var nodes)
            || !double.TryParse(parts[4], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            return Bad(out error, "its positions, seconds or line length is not a number");
        var line = new List<SolverMove>();
        foreach (var move in parts[6].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var m = move.Split(':');
            if (m.Length != 4 || !int.TryParse(m[0], NumberStyles.None, CultureInfo.InvariantCulture, out var slot)
                || !int.TryParse(m[1], NumberStyles.None, CultureInfo.InvariantCulture, out var x)
                || !int.TryParse(m[2], NumberStyles.None, CultureInfo.InvariantCulture, out var y)
                || !int.TryParse(m[3], NumberStyles.None, CultureInfo.InvariantCulture, out var state))
                return Bad(out error, $"'{move}' is not a move slot:x:y:state");
            line.Add(new SolverMove(slot, new Vector2Int(x, y), state));
        }
        if (line.Count != length || outcome != SolverOutcome.Winnable && length > 0)
            return Bad(out error, "its line does not match its length and outcome");
        return new CensusRow(seed, hands, outcome, nodes, seconds, line);
    }

    private static CensusRow? Bad(out string? error, string why)
    {
        error = why;
        return null;
    }

    public static string OutcomeName(SolverOutcome outcome) => outcome switch
    {
        SolverOutcome.Winnable => "winnable",
        SolverOutcome.Lost => "lost",
        _ => "unknown",
    };

    private static SolverOutcome? OutcomeOf(string name) => name switch
    {
        "winnable" => SolverOutcome.Winnable,
        "lost" => SolverOutcome.Lost,
        "unknown" => SolverOutcome.Unknown,
        _ => null,
    };
}

/// <summary>
/// The census of the game's winnability: the deals of the seeds FROM..TO (each the deck that
/// <c>--seed N</c> deals first), each searched by the solver on one thread for a fixed time, as many
/// at once as there are jobs. Every deal gives one CSV row, appended to the file and flushed as
/// soon as it is known, so a stopped census goes on where it stopped when run again with the same
/// file: the deals it holds are not searched again. At the end it prints the counts and the
/// winnable share with a 95 % confidence interval (Wilson's) that counts the deals left unknown as
/// lost for its lower end and as winnable for its upper end.
/// </summary>
public static class Census
{
    /// <summary>The deck that <c>--seed <paramref name="seed"/></c> deals in its first game (as <see cref="GameOptions"/> draws it).</summary>
    public static int[] DeckOf(int seed) => Deck.Shuffle(new Random(new Random(seed).Next()));

    /// <summary>Classifies one deal: the position after its opening deal, searched within the budget on the calling thread.</summary>
    public static CensusRow Classify(int seed, int hands, SolverBudget budget, CancellationToken cancel = default)
    {
        var result = Solver.Solve(Hints.WinnableDeals.Opening(DeckOf(seed), hands), budget, cancel);
        return new CensusRow(seed, hands, result.Outcome, result.Nodes, result.Elapsed.TotalSeconds, result.Line);
    }

    /// <summary>
    /// The 95 % interval of the winnable share: Wilson's score interval of the deals proved winnable
    /// for its lower end, and of those proved winnable or left unknown for its upper end.
    /// </summary>
    public static (double Low, double High) Interval(int winnable, int unknown, int deals)
    {
        if (deals <= 0)
            return (0, 1);
        return (Wilson(winnable, deals).Low, Wilson(winnable + unknown, deals).High);
    }

    private static (double Low, double High) Wilson(int k, int n)
    {
        const double z = 1.959964;
        var p = (double)k / n;
        var centre = p + z * z / (2 * n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n));
        var scale = 1 + z * z / n;
        return (Math.Max(0, (centre - half) / scale), Math.Min(1, (centre + half) / scale));
    }

    /// <summary>The figures of a set of rows: "N deals, H hands, S s each: winnable W, lost L, unknown U; winnable share ...".</summary>
    public static string Summary(IReadOnlyCollection<CensusRow> rows, int hands, TimeSpan budget)
    {
        var w = rows.Count(r => r.Outcome == SolverOutcome.Winnable);
        var l = rows.Count(r => r.Outcome == SolverOutcome.Lost);
        var u = rows.Count - w - l;
        var (low, high) = Interval(w, u, rows.Count);
        var seconds = rows.Sum(r => r.Seconds);
        var rate = seconds > 0 ? rows.Sum(r => (double)r.Nodes) / seconds / 1e6 : 0;
        var share = rows.Count > 0 ? 100.0 * w / rows.Count : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count} deals, {hands} {(hands == 1 ? "hand" : "hands")}, {budget.TotalSeconds:0.###} s each: winnable {w}, lost {l}, unknown {u}; "
            + $"winnable share {share:F2} % (95 % CI {100 * low:F2}-{100 * high:F2} %); {rate:F2} M nodes/s per core");
    }

    /// <summary>Runs the census: 0 when every deal is classified, 1 when stopped or the file cannot be used (with a message).</summary>
    public static int Run(CensusOptions options, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        var done = new Dictionary<int, CensusRow>();
        TextWriter rows;
        FileStream? file = null;
        if (options.Out is { } path)
        {
            if (Resume(path, options, done, error) is { } problem)
            {
                error.WriteLine($"{CommandLine.ProgramName}: --census: {problem}");
                return Program.Failure;
            }
            try
            {
                file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{CommandLine.ProgramName}: --census: {path} cannot be written: {e.Message}");
                return Program.Failure;
            }
            rows = new StreamWriter(file, new UTF8Encoding(false));
            if (file.Length == 0)
                rows.WriteLine(CensusRow.Header);
            else if (!EndsWithNewline(file))
                rows.WriteLine();
        }
        else
        {
            rows = output;
            rows.WriteLine(CensusRow.Header);
        }
        try
        {
            return ClassifyAll(options, done, rows, output, error, cancel);
        }
        finally
        {
            if (file != null)
                rows.Dispose();
        }
    }

    private static int ClassifyAll(CensusOptions options, Dictionary<int, CensusRow> done, TextWriter rows, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var total = options.To - options.From + 1;
        var todo = Enumerable.Range(options.From, total).Where(seed => !done.ContainsKey(seed)).ToList();
        if (todo.Count < total)
            error.WriteLine($"census: {total - todo.Count} of {total} deals already in {options.Out}; {todo.Count} to classify");
        var gate = new object();
        var watch = Stopwatch.StartNew();
        var lastShown = TimeSpan.Zero;
        var inPlace = !Console.IsErrorRedirected && ReferenceEquals(error, Console.Error);
        var budget = SolverBudget.OfTime(options.Budget);
        var classified = 0;
        try
        {
            Parallel.ForEach(todo, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs, CancellationToken = cancel }, seed =>
            {
                var row = Classify(seed, options.Hands, budget, cancel);
                if (cancel.IsCancellationRequested && row.Outcome == SolverOutcome.Unknown)
                    return;
                lock (gate)
                {
                    done[seed] = row;
                    rows.WriteLine(row.ToCsv());
                    rows.Flush();
                    classified++;
                    if (inPlace || watch.Elapsed - lastShown >= ProgressEvery || classified == todo.Count)
                    {
                        lastShown = watch.Elapsed;
                        error.Write(Progress(done.Values.Where(r => r.Seed >= options.From && r.Seed <= options.To), total, classified, todo.Count, watch.Elapsed) + (inPlace ? "\r" : "\n"));
                    }
                }
            });
        }
        catch (OperationCanceledException)
        {
            // Stopped: what was classified is in the rows already.
        }
        if (inPlace)
            error.WriteLine();
        var inRange = done.Values.Where(r => r.Seed >= options.From && r.Seed <= options.To).ToList();
        output.WriteLine("census: " + Summary(inRange, options.Hands, options.Budget));
        if (inRange.Count < total)
        {
            error.WriteLine($"census: stopped with {total - inRange.Count} of {total} deals left; the same command with --out goes on from there");
            return Program.Failure;
        }
        return Program.Success;
    }

    private static bool EndsWithNewline(FileStream file)
    {
        using var read = new FileStream(file.Name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() == '\n';
    }

    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(10);

    private static string Progress(IEnumerable<CensusRow> rows, int total, int classified, int todo, TimeSpan elapsed)
    {
        int w = 0, l = 0, u = 0, all = 0;
        foreach (var r in rows)
        {
            all++;
            if (r.Outcome == SolverOutcome.Winnable) w++;
            else if (r.Outcome == SolverOutcome.Lost) l++;
            else u++;
        }
        var left = classified > 0 ? TimeSpan.FromSeconds(elapsed.TotalSeconds / classified * (todo - classified)) : TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture,
            $"census: {all}/{total} deals: winnable {w}, lost {l}, unknown {u}; {elapsed.TotalSeconds:F0} s, about {left.TotalSeconds:F0} s left   ");
    }

    /// <summary>
    /// Reads the rows of an earlier run from <paramref name="path"/> into <paramref name="done"/>;
    /// null when it is missing or usable, else why not. A last row cut short (a run stopped while
    /// writing it) is taken off the file, since its deal is classified again; anything else that
    /// is not a row of this census leaves the file as it is and is reported.
    /// </summary>
    private static string? Resume(string path, CensusOptions options, Dictionary<int, CensusRow> done, TextWriter error)
    {
        if (Directory.Exists(path))
            return $"{path} is a folder, not a file";
        if (!File.Exists(path))
            return null;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be read: {e.Message}";
        }
        if (text.Length == 0)
            return null;
        var lines = text.Split('\n');
        var complete = text.EndsWith('\n') ? lines.Length - 1 : lines.Length;
        if (lines[0].TrimEnd('\r') != CensusRow.Header)
            return $"{path} is not a census file (its first line is not \"{CensusRow.Header}\"); give another --out";
        for (var i = 1; i < complete; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var row = CensusRow.Parse(line, out var why);
            if (row == null)
            {
                if (i == complete - 1 && !text.EndsWith('\n'))
                {
                    // The run stopped while writing its last row.
                    try
                    {
                        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
                        stream.SetLength(Encoding.UTF8.GetByteCount(text) - Encoding.UTF8.GetByteCount(lines[i]));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        return $"{path} cannot be written: {e.Message}";
                    }
                    error.WriteLine($"census: the last row of {path} was cut short; its deal is classified again");
                    break;
                }
                return $"line {i + 1} of {path} is not a census row ({why}); the file is left as it is";
            }
            if (row.Hands != options.Hands)
                return $"{path} holds deals of {row.Hands} {(row.Hands == 1 ? "hand" : "hands")}; give --hands {row.Hands} or another --out";
            done.TryAdd(row.Seed, row);
        }
        return null;
    }
}
