using System.Diagnostics;
using System.Globalization;
using Pathlink.Rules;
using Pathlink.Tests.Rules;

namespace Pathlink.Bench;

/// <summary>
/// A quick look at the fast search and recount against the plain full scans, timed with a
/// stopwatch on a few boards per size; BenchmarkDotNet gives the careful figures.
/// </summary>
public static class QuickReport
{
    private static readonly int[] Sizes = [20, 40, 60];
    private const int BoardsPerSize = 4;
    private const int CardTypes = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan Measure = TimeSpan.FromMilliseconds(300);

    private static long sink;

    public static int Run(TextWriter output)
    {
        var boards = Sizes.ToDictionary(size => size, size =>
            Enumerable.Range(0, BoardsPerSize).Select(i => RandomPlay.Grow(new Random(size * 100 + i), size)).ToArray());

        foreach (var size in Sizes)
        {
            var set = boards[size];
            var fast = MicrosecondsPerCall(i => set[i % set.Length].GetCardPlaces(i % CardTypes)!.Count);
            var reference = MicrosecondsPerCall(i => ReferenceRules.GetCardPlaces(set[i % set.Length].Field, i % CardTypes)!.Count);
            output.WriteLine(Line("search", size, fast, reference));
        }
        foreach (var size in Sizes)
        {
            var set = boards[size];
            var fast = MicrosecondsPerCall(i => set[i % set.Length].CountOpenExits());
            var reference = MicrosecondsPerCall(i => ReferenceRules.CountOpenExits(set[i % set.Length].Field));
            output.WriteLine(Line("recount", size, fast, reference));
        }
        GC.KeepAlive(sink);
        WriteTextureLine(output);
        WriteSolverLine(output);
        foreach (var line in CensusReport.Lines()) output.WriteLine(line);
        output.WriteLine(HeadlessReport.Line());
        StartupReport.Run(output);
        IdleReport.Run(output);
        GameFrameScene.Report(output);
        return 0;
    }

    /// <summary>
    /// One card face of every skin with its mipmaps, block-compressed on one thread as its first
    /// upload does it (shared out between threads there): the time, and the memory it then takes.
    /// </summary>
    private static void WriteTextureLine(TextWriter output)
    {
        var faces = Pathlink.Art.SkinPainter.All.Select(p =>
        {
            using var bitmap = p.PaintFace([0, 2, 4]);
            return (bitmap.Width, bitmap.Height, Pixels: Pathlink.Art.SkiaTextures.ToTexture(bitmap, "").pixels);
        }).ToArray();
        var (w, h, _) = faces[0];
        long plain = Pathlink.Engine.MipChain.Size(w, h, out _);
        long packed = 0;
        double best = double.MaxValue;
        for (int round = 0; round < 20; round++)
        {
            var watch = Stopwatch.StartNew();
            packed = faces.Sum(f => (long)Pathlink.Engine.BlockCompression.CompressChain(f.Pixels, f.Width, f.Height, mipmaps: true).Data.Length) / faces.Length;
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds / faces.Length);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"textures: card face {w}x{h} with mipmaps compressed in {best:F1} ms on one thread, {plain / 1024} KB -> {packed / 1024} KB"));
    }

    /// <summary>The solver on 200 fresh one-hand shuffles, 1 s each, run across the cores at once (about 15 s on 15 cores).</summary>
    private static void WriteSolverLine(TextWriter output) => output.WriteLine(SolverReport.Line());

    private static string Line(string what, int cards, double fast, double reference) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{what} cards={cards}: fast {fast:F1} us, reference {reference:F1} us, ratio {reference / fast:F1}");

    /// <summary>Mean time of one call, after a warm-up that lets the JIT settle on optimised code.</summary>
    private static double MicrosecondsPerCall(Func<int, int> call)
    {
        Run(call, WarmUp);
        var (calls, elapsed) = Run(call, Measure);
        return elapsed.TotalMicroseconds / calls;
    }

    private static (long Calls, TimeSpan Elapsed) Run(Func<int, int> call, TimeSpan duration)
    {
        var watch = Stopwatch.StartNew();
        long calls = 0;
        var batch = 1;
        while (watch.Elapsed < duration)
        {
            for (var i = 0; i < batch; i++)
                sink += call((int)(calls + i));
            calls += batch;
            batch = Math.Min(batch * 2, 4096);
        }
        return (calls, watch.Elapsed);
    }
}
