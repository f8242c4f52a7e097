using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using GameData;
using Pathlink.Bot;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Bench;

/// <summary>
/// Many whole bot games one after another in one window, as `--autoplay --games N` plays them,
/// and the resident memory each time the main menu is back and settled: whether it stays flat.
/// The games are stepped with a fixed frame time of 1/60 s and drawn every frame as fast as the
/// machine draws, in a small window (a game's animations run on game time, so at the window's
/// real frame time a hundred games would take half an hour), and the window's own housekeeping
/// at each change of scene is done as the window host does it. Run as a child process with the game's runtime settings (no instrumented JIT tier, no
/// background collector), so the managed heap behaves as the game's does.
/// </summary>
public static class SoakReport
{
    public const string Argument = "--soak";

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Plays <paramref name="games"/> games and writes "soak: after game N: R MB" lines and a closing one
    /// (the last game is counted once the menu is back, so it is played through too).</summary>
    public static int Run(int games, TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-bench-soak-").FullName;
        Application.SetDataDirectory(dir);
        Debug.consoleOutput = false;
        try
        {
            using var platform = new RaylibPlatform(new WindowOptions { Width = 640, Height = 360, Audio = false });
            platform.FrameCap = 0;
            var loop = new EngineLoop(platform);
            Art.SkinResources.Register();
            BootScenes.Register();
            GameScene.Register();
            GameOptions.Seed = 1;
            Const.SaveExists = false;
            BootScenes.EnsureManagers();
            var options = new CommandLineOptions { Autoplay = true, Seed = 1, Games = games };
            using var run = AutoplayRun.Start(options, loop.Script, TextWriter.Null)!;
            SceneManager.LoadScene(BootScenes.MainMenu);
            var scene = SceneManager.activeScene;
            int sceneFrames = 0, reported = 0;
            var after = new List<double>();
            while (!loop.QuitRequested && !run.finished)
            {
                run.BeforeFrame();
                loop.Step(1 / 60f);
                if (SceneManager.activeScene != scene)
                {
                    scene = SceneManager.activeScene;
                    sceneFrames = 0;
                }
                // As the window host does a few frames into each scene: the scene's start-up garbage returned.
                if (++sceneFrames != 3) continue;
                Settle();
                if (scene.name == BootScenes.MainMenu && run.monitor is { } m && m.played > reported)
                {
                    reported = m.played;
                    var mb = ProcessMemory.Read().resident / 1048576.0;
                    after.Add(mb);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: after game {reported}: {mb:F0} MB"));
                }
            }
            // The run ends as the menu comes back after the last game: that reading is taken here.
            if (run.monitor is { } last && last.played > reported)
            {
                Settle();
                after.Add(ProcessMemory.Read().resident / 1048576.0);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: after game {last.played}: {after[^1]:F0} MB"));
            }
            loop.Shutdown();
            if (run.monitor is { errors: > 0 } failed) throw new InvalidOperationException($"the soak's games had {failed.errors} errors");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {after.Count} games, {after[0]:F0} MB after the first, {after[^1]:F0} MB after the last, {after.Max():F0} MB at most"));
            return 0;
        }
        finally
        {
            Debug.consoleOutput = true;
            EngineLoop.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    private static void Settle()
    {
        GpuResources.Trim();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
