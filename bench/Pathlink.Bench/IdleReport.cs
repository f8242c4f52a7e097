using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GameData;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Bench;

/// <summary>
/// What the game's window costs when nothing on it moves: the processor time of the whole process
/// (every thread, the software renderer's included) per second of the main menu, a paused game,
/// a game waiting for its player with the window's focus taken away, one waiting with the day
/// cycle off and its end panel (where only the open-exit markers breathe), and, to weigh them by, a game whose view turns all the time and a
/// bare raylib window drawing a similar scene at 60 frames a second. Each runs as a child process of its own (one window to a process), on the same display.
/// </summary>
public static partial class IdleReport
{
    public const string Argument = "--idle";
    private const double SettleSeconds = 1.5, MeasureSeconds = 2.5;

    public static readonly string[] Scenes = ["menu", "paused", "unfocused", "waiting", "ended", "playing"];

    public static void Run(TextWriter output)
    {
        if (RaylibPlatform.WhyNoWindow() is { } reason)
        {
            output.WriteLine($"idle: not measured, {reason}");
            return;
        }
        var cpu = Scenes.ToDictionary(s => s, s => Cpu(StartupReport.Start(typeof(IdleReport).Assembly.Location, [Argument, s], TimeSpan.FromSeconds(90))));
        var bare = Cpu(StartupReport.Start(typeof(IdleReport).Assembly.Location, [Argument, "bare"], TimeSpan.FromSeconds(60)));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle: menu {cpu["menu"]:F0} %, paused {cpu["paused"]:F0} %, unfocused {cpu["unfocused"]:F0} % of one core, bare window {bare:F0} %"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle: a game waiting with the day cycle off {cpu["waiting"]:F0} %, its end panel {cpu["ended"]:F0} %, a game whose view turns {cpu["playing"]:F0} % (paused: {cpu["paused"] / cpu["playing"]:F2} of it)"));
    }

    private static double Cpu(string childOutput)
    {
        var match = CpuLine().Match(childOutput);
        if (!match.Success) throw new InvalidOperationException($"the idle measurement said: {childOutput}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"cpu (\d+(?:\.\d+)?) %")]
    private static partial Regex CpuLine();

    /// <summary>One measurement, in this process: sets the scene up, lets it settle, counts the processor time.</summary>
    public static int RunChild(string scene, TextWriter output)
    {
        if (scene == "bare") return BareWindow.MeasureCpu(output, SettleSeconds, MeasureSeconds);
        var dir = Directory.CreateTempSubdirectory("pathlink-bench-idle-").FullName;
        try
        {
            Application.SetDataDirectory(dir);
            using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Audio = false }, rememberSize: false);
            Art.SkinResources.Register();
            BootScenes.Register();
            GameScene.Register();
            GameOptions.Seed = 1;
            GameOptions.Hands = 1;
            Const.SaveExists = false;
            if (scene is "waiting" or "ended") PlayerPrefs.SetInt(Interaction.DayLightManager.SettingKey, 0);
            SceneManager.LoadScene(scene == "menu" ? BootScenes.MainMenu : GameScene.Name);
            Run(host, 1.5);
            switch (scene)
            {
                case "paused":
                    host.Script.PressKey(Key.Escape);
                    host.Script.ReleaseKey(Key.Escape);
                    Run(host, 0.2);
                    if (!UIPause.paused) throw new InvalidOperationException("the game did not pause");
                    break;
                case "unfocused":
                    X11Focus.GiveToRoot();
                    for (int i = 0; i < 120 && host.Platform.Window.Focused; i++) host.Step();
                    if (host.Platform.Window.Focused) throw new InvalidOperationException("the window kept the focus");
                    break;
                case "ended":
                    // The hand emptied: the game is lost and its end panel comes.
                    var gm = GameMaster.gm ?? throw new InvalidOperationException("the game scene has no controller");
                    for (var s = 0; s < gm.Hands.GetLength(1); s++) gm.Hands[gm.activeHand, s] = -1;
                    gm.topCardNum = 20;
                    gm.CheckGameState();
                    Run(host, UIEndGame.LossLookSeconds + 0.5);
                    if (!gm.isOver) throw new InvalidOperationException("the game did not end");
                    break;
                case "playing":
                    // The right stick held over: the view turns, so every frame differs.
                    host.Script.SetPadAxis(GamepadAxis.RightX, 0.5f);
                    break;
            }
            Run(host, SettleSeconds);
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            long drawn = host.Platform.Pacing?.FramesDrawn ?? 0;
            int frames = host.FramesRun;
            Run(host, MeasureSeconds);
            process.Refresh();
            double seconds = clock.Elapsed.TotalSeconds;
            double percent = 100 * (process.TotalProcessorTime - cpu).TotalSeconds / seconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}: cpu {percent:F1} %, {(host.FramesRun - frames) / seconds:F0} frames a second, {((host.Platform.Pacing?.FramesDrawn ?? 0) - drawn) / seconds:F0} drawn"));
            return 0;
        }
        finally
        {
            Application.SetDataDirectory(null);
            try { Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Run(WindowHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !host.Loop.QuitRequested) host.Step();
    }
}
