using System.Diagnostics;
using Debug = Pathlink.Engine.Debug;
using System.Globalization;
using GameData;
using Pathlink.Bot;
using Pathlink.Engine;
using Pathlink.Rules;
using Pathlink.Tests.Rules;

namespace Pathlink.Bench;

/// <summary>
/// Whole bot games without a window (`--headless --autoplay --games N`: through the main menu and
/// the game scene, with the same clicks and keys a person uses), against games of the rules
/// alone: the same kind of choices (a card of the hand that fits, its place picked as the bot
/// picks it) made straight on the board model, with nothing of the engine. The games per second
/// are the program's own summary, from its build output started three times (the median), so
/// they run with its runtime settings; what a game allocates, all of it and the bot's own part,
/// is counted in this process.
/// </summary>
public static partial class HeadlessReport
{
    public const int Games = 200;
    private const int Runs = 3;

    public static string Line()
    {
        var rules = RulesAlone(Games);
        var program = new List<double>();
        for (var i = 0; i < Runs; i++) program.Add(ProgramGamesPerSecond(Games));
        var (_, total, bot) = SceneGames(Games / 4);
        return string.Create(CultureInfo.InvariantCulture,
            $"headless: {Games} bot games, {program.Order().ElementAt(Runs / 2):F1} games/s ({total / 1024.0:F0} KB allocated a game, the bot {bot / 1024.0:F0} KB); the rules alone {rules:F0} games/s");
    }

    /// <summary>The games per second the program itself reports for a headless bot run.</summary>
    public static double ProgramGamesPerSecond(int games)
    {
        var output = StartupReport.Start(StartupReport.GameProgram(),
            ["--headless", "--autoplay", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", "1"]);
        var match = SummaryLine().Match(output);
        if (!match.Success) throw new InvalidOperationException($"the headless run said: {output}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"errors: 0, games/s: ([0-9.]+)")]
    private static partial System.Text.RegularExpressions.Regex SummaryLine();

    /// <summary>Games per second of the rules model alone, seeds 1..n, one hand.</summary>
    public static double RulesAlone(int games)
    {
        // One game first, so the timing is of compiled code.
        PlayRules(0);
        var watch = Stopwatch.StartNew();
        for (var i = 1; i <= games; i++) PlayRules(i);
        return games / watch.Elapsed.TotalSeconds;
    }

    private static GameVerdict PlayRules(int seed)
    {
        var rng = new Random(seed);
        var game = new TestGame(Deck.Shuffle(new Random(seed)), 1);
        var slots = new List<int>(3);
        while (true)
        {
            var verdict = game.Verdict();
            if (verdict.IsGameOver()) return verdict;
            slots.Clear();
            for (var s = 0; s < 3; s++)
                if (game.Hands[game.Active, s] >= 0 && game.Board.GetCardPlaces(game.Hands[game.Active, s]) is { Count: > 0 }) slots.Add(s);
            if (slots.Count == 0) return verdict;
            var slot = slots[rng.Next(slots.Count)];
            var id = game.Hands[game.Active, slot];
            var (cell, state) = Score.Pick(game.Board, id, game.Board.GetCardPlaces(id)!, rng);
            game.Play(slot, cell.x, cell.y, state);
        }
    }

    /// <summary>
    /// Bot games in a headless host, as the program's headless run plays them: games per second
    /// (after one game that warms up), bytes allocated per game and the bot's share of them.
    /// </summary>
    public static (double gamesPerSecond, long bytesPerGame, long botBytesPerGame) SceneGames(int games)
    {
        using var folder = new TemporaryFolder();
        Debug.consoleOutput = false;
        try
        {
            Run(folder.path, 1, out _, out _);
            var watch = Stopwatch.StartNew();
            Run(folder.path, games, out var total, out var bot);
            return (games / watch.Elapsed.TotalSeconds, total / games, bot / games);
        }
        finally
        {
            Debug.consoleOutput = true;
        }
    }

    private static void Run(string folder, int games, out long allocated, out long botAllocated)
    {
        // A host's end resets the folders to the user's: each run is given the throwaway one again.
        using var host = new HeadlessHost(dataDirectory: folder);
        Art.SkinResources.Register();
        BootScenes.Register();
        GameScene.Register();
        GameOptions.Reset();
        GameOptions.Seed = 1;
        Const.SaveExists = false;
        BootScenes.EnsureManagers();
        var options = new CommandLineOptions { Headless = true, Autoplay = true, Seed = 1, Games = games };
        using var run = AutoplayRun.Start(options, host.Script, TextWriter.Null)!;
        SceneManager.LoadScene(BootScenes.MainMenu);
        long start = GC.GetAllocatedBytesForCurrentThread();
        botAllocated = 0;
        while (!host.Loop.QuitRequested && !run.finished)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.BeforeFrame();
            botAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            host.RunFrames(1);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        if (run.monitor is { errors: > 0 } m) throw new InvalidOperationException($"the bot's games had {m.errors} errors");
        GameOptions.Reset();
    }
}
