using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using GameData;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Bench;

/// <summary>
/// A game in the window at 1280 x 720 with a board of cards laid and a card chosen (preview,
/// legal-cell marks, exit markers, hands and deck), idle on the player's turn; and the same
/// frame's content drawn with plain raylib calls (<see cref="BareFrame"/>) in the same window.
/// </summary>
public sealed class GameFrameScene : IDisposable
{
    public const int Width = 1280, Height = 720;
    /// <summary>The boards the quick report measures, in cards laid.</summary>
    public static readonly int[] Boards = [10, 40, 80, 150];

    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-bench-frame-").FullName;

    public WindowHost Host { get; }
    public BareFrame Bare { get; private set; } = null!;

    public GameFrameScene(int cards = 60)
    {
        Application.SetDataDirectory(_dir);
        Host = new WindowHost(new WindowOptions { Width = Width, Height = Height }, rememberSize: false);
        Host.Platform.FrameCap = 0;
        Art.SkinResources.Register();
        BootScenes.Register();
        GameScene.Register();
        Prepare(cards);
    }

    /// <summary>A new game with <paramref name="cards"/> laid and a card of the hand chosen; the bare frame of it.</summary>
    public void Prepare(int cards)
    {
        GameOptions.Seed = 1;
        GameOptions.Hands = 1;
        Const.SaveExists = false;
        SceneManager.LoadScene(GameScene.Name);
        Steps(120);
        var gm = GameMaster.gm ?? throw new InvalidOperationException("the game scene has no controller");
        Lay(gm, cards);
        // A card of the hand chosen, as a player looking for its place sees it.
        for (var s = 0; s < 3; s++)
        {
            if (gm.GetCardPlaces(gm.Hands[0, s]) is not { Count: > 0 }) continue;
            Host.Script.PressKey(Key.Digit1 + s);
            Host.Script.ReleaseKey(Key.Digit1 + s);
            break;
        }
        // The preview and the fade settle. The view may still be gliding to its framing (uncapped,
        // these frames are about a second of game time) and the day light moves: the measured
        // frames change everywhere, as a game's frames do while the day cycle runs.
        Steps(180);
        Bare?.Dispose();
        Bare = new BareFrame(Host.Loop.Frame);
    }

    /// <summary>Lays <paramref name="count"/> cards where they fit, taken round the deck; a card that fits nowhere is passed over.</summary>
    private static void Lay(GameMaster gm, int count)
    {
        var rng = new Random(5);
        var laid = 0;
        for (var i = 0; laid < count && i < 100 * count; i++)
        {
            var id = Const.Desk[rng.Next(Const.Desk.Length)];
            if (gm.GetCardPlaces(id) is not { Count: > 0 } places) continue;
            var (cell, states) = places.GetAt(rng.Next(Math.Min(places.Count, 6)));
            gm.SetCardOnField(id, states[rng.Next(states.Count)], cell.x, cell.y);
            laid++;
        }
        if (laid < count) throw new InvalidOperationException($"only {laid} cards could be laid");
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Bare.Dispose();
        Host.Dispose();
        GameOptions.Reset();
        try { Directory.Delete(_dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The --quick lines, one per board of <see cref="Boards"/>: game and bare frames timed in
    /// alternating blocks, the median block of each.
    /// </summary>
    public static void Report(TextWriter output)
    {
        if (RaylibPlatform.WhyNoWindow() is { } reason)
        {
            output.WriteLine($"frame: not measured, {reason}");
            return;
        }
        using var scene = new GameFrameScene(Boards[0]);
        var shots = Environment.GetEnvironmentVariable("PATHLINK_FRAME_SHOTS");
        foreach (var cards in Boards)
        {
            if (cards != Boards[0]) scene.Prepare(cards);
            if (shots != null)
            {
                scene.Steps(2);
                scene.Host.SaveScreenshot(Path.Combine(shots, $"game{cards}.png"));
                scene.Bare.DrawTo(Path.Combine(shots, $"bare{cards}.png"));
                output.WriteLine($"frame content, cards {cards}: {scene.Bare.meshes} meshes in {scene.Host.Platform.WorldDrawCalls} draws, {scene.Bare.interfaceCommands} interface commands, the sky {(scene.Host.Platform.SkyWasBehind ? "behind the opaque meshes" : "first")}");
            }
            var (g, b) = scene.Measure();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame: cards {cards}: game {g:F2} ms, bare {b:F2} ms, ratio {g / b:F2}"));
            var (outside, issuing, closing) = scene.Host.Platform.Split.PerFrame;
            var (_, bareIssuing, bareClosing) = scene.Bare.Split.PerFrame;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame split: cards {cards}: game {outside:F2} ms outside the drawing, {issuing:F2} issuing the draws, {closing:F2} waiting for them and showing; bare {bareIssuing:F2} issuing, {bareClosing:F2} waiting and showing"));
        }
    }

    /// <summary>Median milliseconds of a game frame and of a bare frame, in alternating blocks; the
    /// split of the counted frames' time is left in the platform's and the bare frame's <see cref="FrameSplit"/>.</summary>
    public (double game, double bare) Measure()
    {
        const int rounds = 9, block = 40;
        var game = new List<double>();
        var bare = new List<double>();
        // One block of each to warm up, not counted.
        Steps(block);
        for (var i = 0; i < block; i++) Bare.Draw();
        Host.Platform.Split.Reset();
        Bare.Split.Reset();
        for (var r = 0; r < rounds; r++)
        {
            // The bare block between is not the game's time outside its drawing.
            Host.Platform.Split.Pause();
            var watch = Stopwatch.StartNew();
            Steps(block);
            game.Add(watch.Elapsed.TotalMilliseconds / block);
            watch.Restart();
            for (var i = 0; i < block; i++) Bare.Draw();
            bare.Add(watch.Elapsed.TotalMilliseconds / block);
        }
        return (Median(game), Median(bare));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

/// <summary>One frame of the game with a board of cards laid, against its content drawn with plain raylib calls (needs a display).</summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private GameFrameScene? _scene;

    [Params(10, 40, 80, 150)]
    public int Cards;

    [GlobalSetup]
    public void Setup() => _scene = new GameFrameScene(Cards);

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void BareFrame() => _scene!.Bare.Draw();

    [Benchmark]
    public void GameFrame() => _scene!.Host.Step();
}
