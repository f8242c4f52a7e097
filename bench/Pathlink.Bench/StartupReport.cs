using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Pathlink.Engine.Raylib;

namespace Pathlink.Bench;

/// <summary>
/// How long the game takes to show its first frame, against a bare raylib window drawing a
/// similar scene, both started as child processes on the same display; and the memory the
/// title screen holds. Each is started a few times, alternating, and the median is reported.
/// </summary>
public static partial class StartupReport
{
    public const string BareWindowArgument = "--bare-window";
    private const int Runs = 5;
    private const int Frames = 60;

    public static void Run(TextWriter output)
    {
        if (RaylibPlatform.WhyNoWindow() is { } reason)
        {
            output.WriteLine($"start: not measured, {reason}");
            return;
        }
        var game = new List<double>();
        var bare = new List<double>();
        var gameMemory = new List<double>();
        var bareMemory = new List<double>();
        var gamePeak = new List<double>();
        var barePeak = new List<double>();
        // One player's folder for all the starts, as a player's own: the first start finds it
        // empty, each later one finds what the start before it left (the start's profile, see
        // StartupProfile); the measured starts are the later ones.
        var folder = Directory.CreateTempSubdirectory("pathlink-bench-start-").FullName;
        try
        {
            var (firstStart, _, _) = RunGame(folder);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: the first start in an empty folder: first frame {firstStart:F0} ms"));
            for (int i = 0; i < Runs; i++)
            {
                var (gameFirst, gameResident, gameMost) = RunGame(folder);
                game.Add(gameFirst);
                gameMemory.Add(gameResident);
                gamePeak.Add(gameMost);
                var (bareFirst, bareResident, bareMost) = RunBareWindow();
                bare.Add(bareFirst);
                bareMemory.Add(bareResident);
                barePeak.Add(bareMost);
            }
        }
        finally { Directory.Delete(folder, true); }
        var wholeGame = new List<double>();
        var wholeGameFirst = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var (firstTime, later) = RunWholeGame();
            wholeGameFirst.Add(firstTime);
            wholeGame.Add(later);
        }
        double g = Median(game), b = Median(bare);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: first frame {g:F0} ms, bare window {b:F0} ms, ratio {g / b:F1}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: title screen {Median(gameMemory):F0} MB resident, a whole game on screen {Median(wholeGame):F0} MB ({Median(wholeGameFirst):F0} MB the first time in a new folder), bare window {Median(bareMemory):F0} MB"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: at most {Median(gamePeak):F0} MB during the start, bare window {Median(barePeak):F0} MB at most, {Median(bareMemory):F0} MB resident"));
        var (first, last, most) = RunSoak(SoakGames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: {SoakGames} bot games in one window: {first:F0} MB after the first, {last:F0} MB after the last ({last - first:+0;-0;0} MB), {most:F0} MB at most between games; bare window {Median(bareMemory):F0} MB"));
    }

    /// <summary>Games of the soak line: a hundred, about two seconds each.</summary>
    public const int SoakGames = 100;

    /// <summary>The soak (see <see cref="SoakReport"/>) in a child process with the game's runtime settings.</summary>
    private static (double first, double last, double most) RunSoak(int games)
    {
        var output = Start(typeof(StartupReport).Assembly.Location, [SoakReport.Argument, games.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromMinutes(20), new Dictionary<string, string> { ["DOTNET_TieredPGO"] = "0", ["DOTNET_gcConcurrent"] = "0" });
        var match = SoakLine().Match(output);
        if (!match.Success) throw new InvalidOperationException($"the soak said: {output}");
        double Group(int i) => double.Parse(match.Groups[i].Value, CultureInfo.InvariantCulture);
        return (Group(1), Group(2), Group(3));
    }

    /// <summary>The game on its title screen for a second, in the data folder <paramref name="dir"/>; its log has the figures.</summary>
    private static (double firstMs, double residentMb, double peakMb) RunGame(string dir)
    {
        var logPath = Path.Combine(dir, "pathlink.log");
        File.Delete(logPath);
        Start(GameProgram(), ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
        var log = File.ReadAllText(logPath);
        var memory = MemoryLine().Match(log);
        return (Number(FirstFrameLine().Match(log)), Number(memory), double.Parse(memory.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A game played to its end: the bot plays the shuffle of seed 1 without a window until its
    /// 44th card ends it (the save is left at the end panel), then the game is continued in the
    /// window, the whole board on screen, for two seconds; twice, since the first run in the
    /// folder paints the pictures that the later ones (a player's every other run) find kept.
    /// </summary>
    private static (double firstTime, double later) RunWholeGame()
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-bench-game-").FullName;
        try
        {
            var program = GameProgram();
            Start(program, ["--headless", "--scene", "GameScene", "--seed", "1", "--autoplay", "--frames", "800", "--data-dir", dir]);
            if (!File.Exists(Path.Combine(dir, "save.dat"))) throw new InvalidOperationException("the bot's game left no save");
            double Continue()
            {
                File.Delete(Path.Combine(dir, "pathlink.log"));
                Start(program, ["--scene", "GameScene", "--continue", "--size", "1280x720", "--frames", "120", "--data-dir", dir]);
                return Number(MemoryLine().Match(File.ReadAllText(Path.Combine(dir, "pathlink.log"))));
            }
            return (Continue(), Continue());
        }
        finally { Directory.Delete(dir, true); }
    }

    private static (double firstMs, double residentMb, double peakMb) RunBareWindow()
    {
        var output = Start(typeof(StartupReport).Assembly.Location, [BareWindowArgument]);
        var match = BareLine().Match(output);
        if (!match.Success) throw new InvalidOperationException($"the bare window said: {output}");
        double Group(int i) => double.Parse(match.Groups[i].Value, CultureInfo.InvariantCulture);
        return (Group(1), Group(2), Group(3));
    }

    /// <summary>The game as its own build made it (see the project file); the copy beside the
    /// benchmark when that output is not there.</summary>
    internal static string GameProgram()
    {
        var built = typeof(StartupReport).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameBuild")?.Value;
        return built != null && File.Exists(built) ? Path.GetFullPath(built) : typeof(Pathlink.Program).Assembly.Location;
    }

    internal static string Start(string assembly, IEnumerable<string> args, TimeSpan? limit = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var wait = limit ?? TimeSpan.FromSeconds(60);
        if (!process.WaitForExit(wait))
        {
            process.Kill(true);
            throw new TimeoutException($"{Path.GetFileName(assembly)} did not finish within {wait.TotalSeconds:F0} s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }

    private static double Number(Match match) =>
        match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException("the game's log lacks a start-up figure");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"memory: (\d+) MB resident, (\d+) MB at most")]
    private static partial Regex MemoryLine();

    [GeneratedRegex(@"bare window: first frame (\d+) ms, resident (\d+) MB, at most (\d+) MB")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"soak: \d+ games, (\d+) MB after the first, (\d+) MB after the last, (\d+) MB at most")]
    private static partial Regex SoakLine();
}
