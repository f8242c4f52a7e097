using System.Reflection;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink;

/// <summary>Reads the command line and runs the game in a window or headless.
/// Exit codes: 0 success, 2 bad arguments, 1 anything else; each failure comes with a message.</summary>
public static class Program
{
    public const int Success = 0;
    public const int Failure = 1;

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        if (MayOpenWindow(args)) _ahead = new WindowAhead();
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        finally
        {
            // A run that ends before its window (a mistake in the arguments) lets the check finish
            // first, so the process does not exit while a thread is loading the graphics driver.
            _ahead?.Settle();
        }
    }

    /// <summary>The work for a window started by <see cref="Main"/> ahead of the command line; null when not started.</summary>
    private static WindowAhead? _ahead;

    /// <summary>
    /// What a run in a window needs that depends neither on the command line nor on the window,
    /// started on worker threads before the command line is read: whether a window can open
    /// (system libraries, display, OpenGL driver; loading the driver is most of the wait before
    /// the window), the letters of the language files for the font and the window's icon. Nothing
    /// here writes the log, whose folder the command line may still change.
    /// </summary>
    private sealed class WindowAhead
    {
        public readonly Task<string?> WindowCheck = Task.Run(RaylibPlatform.PrepareWindow);
        public readonly Task Glyphs = Task.Run(AddLanguageGlyphs);
        /// <summary>Set once the data folder's pictures can be looked in (or never will be).</summary>
        public readonly TaskCompletionSource PicturesOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>The window's icon: the one kept from the last run, else painted.</summary>
        public readonly Task<List<(int size, byte[] rgba)>> Icons;

        public WindowAhead()
        {
            var open = PicturesOpen.Task;
            Icons = Task.Run(async () =>
            {
                await open.ConfigureAwait(false);
                return Art.AppIcon.ForWindow();
            });
        }

        public void Settle()
        {
            PicturesOpen.TrySetResult();
            try { Task.WaitAll(WindowCheck, Glyphs, Icons); }
            catch (AggregateException) { /* the run has ended; it reported what it had to */ }
        }
    }

    /// <summary>False for command lines that plainly open no window (headless, the gallery, help and
    /// version). A wrong guess costs only time: the work for the window is then started later, or not used.</summary>
    private static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version" || a.StartsWith("--gallery", StringComparison.Ordinal) || a.StartsWith("--icons", StringComparison.Ordinal)
                || a.StartsWith("--census", StringComparison.Ordinal))
                return false;
        return true;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var outcome = new CommandLine().Parse(args, output, error);
        if (outcome.Options is not { } options) return outcome.ExitCode;
        try
        {
            if (options.Gallery is { } gallery) return Art.Gallery.Write(gallery, output, error);
            if (options.Icons is { } icons) return Art.AppIcon.Write(icons, output, error);
            if (options.Census is { } census) return RunCensus(census, output, error);
            return options.Headless ? RunHeadless(options, output, error) : RunWindow(options, output, error);
        }
        catch (Exception e)
        {
            error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            try { Debug.LogException(e); } catch (Exception) { /* the message above is what matters */ }
            return Failure;
        }
    }

    /// <summary>The census, stopped cleanly by Ctrl+C (what was classified stays in its file).</summary>
    private static int RunCensus(CensusOptions census, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return Census.Run(census, output, error, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int RunHeadless(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        if (options.DataDir != null) Application.SetDataDirectory(options.DataDir);
        using var botFolder = Bot.AutoplayRun.DataFolder(options);
        if (!HasFolders(error)) return Failure;
        using var dataLock = DataFolderLock.Take(Application.persistentDataPath);
        options = Resume(options, error);
        var size = options.Size ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        // The host starts from a clean engine, so the scenes are registered after it exists.
        using var host = new HeadlessHost(size.width, size.height, useUserFolders: true);
        if (!RegisterScenes(options, error)) return CommandLine.Usage;
        // Nothing shows the "still winnable" line: its check runs only for whatever reads it.
        using var unseen = Hints.UIHint.Unseen();
        ApplyGameOptions(options);
        using var uiMap = StartUiMap(options);
        BootScenes.EnsureManagers();
        if (dataLock.busy) SaveNotice.Ensure();
        using var bot = Bot.AutoplayRun.Start(options, host.Script, output);
        SceneManager.LoadScene(options.Scene);
        var stats = new FrameStats();
        while (!host.Loop.QuitRequested && bot is not { finished: true } && (options.Frames is not { } n || host.FramesRun < n))
        {
            bot?.BeforeFrame();
            stats.Time(() => host.RunFrames(1));
        }
        if (options.Stats) output.WriteLine(stats.Summary());
        return bot?.Finish(output) ?? Success;
    }

    /// <summary>Frames between the writes of the pictures painted meanwhile (the first after the start's
    /// pictures, the last when the run ends): a game paints its card faces as they come.</summary>
    private const int KeepPicturesEvery = 600;

    private static int RunWindow(CommandLineOptions options, TextWriter output, TextWriter error)
    {
        var ahead = _ahead ?? new WindowAhead();
        if (options.DataDir != null) Application.SetDataDirectory(options.DataDir);
        using var botFolder = Bot.AutoplayRun.DataFolder(options);
        if (!HasFolders(error)) return Failure;
        using var dataLock = DataFolderLock.Take(Application.persistentDataPath);
        // Only the copy of the game that holds the folder records its start there.
        using var startup = dataLock.busy ? null : StartupProfile.Begin(Application.persistentDataPath);
        // The pictures painted by the last run are found from here on (the icon first); only that copy keeps new ones.
        using var pictures = Art.PictureStore.Open(Application.persistentDataPath, writes: !dataLock.busy);
        ahead.PicturesOpen.TrySetResult();
        options = Resume(options, error);
        // The settings are read here, before the work below starts on other threads and reads them too.
        var size = options.Size ?? WindowHost.StoredSize();
        if (!RegisterScenes(options, error)) return CommandLine.Usage;
        // The sound effects are made beside the window's opening, and the first pictures are painted
        // and the first scene's code compiled (see PaintAhead; the runtime compiles it when the
        // last start's profile is replayed).
        var sounds = Task.Run(Audio.SoundPlayer.Prepare);
        BootScenes.PaintAhead(options.Scene, compile: startup is not { Replays: true });
        if (ahead.WindowCheck.GetAwaiter().GetResult() is { } reason)
        {
            error.WriteLine($"{CommandLine.ProgramName}: {reason}");
            return Failure;
        }
        ahead.Glyphs.GetAwaiter().GetResult();
        using var host = new WindowHost(
            new WindowOptions { Width = size.width, Height = size.height, Fullscreen = options.Fullscreen, Icons = ahead.Icons.GetAwaiter().GetResult() },
            rememberSize: options.Size == null);
        if (options.Uncapped) host.Platform.FrameCap = 0;
        sounds.GetAwaiter().GetResult();
        Audio.SoundPlayer.PlayButtonClicks();
        ApplyGameOptions(options);
        using var uiMap = StartUiMap(options);
        BootScenes.EnsureManagers();
        if (dataLock.busy) SaveNotice.Ensure();
        using var bot = Bot.AutoplayRun.Start(options, host.Script, output);
        SceneManager.LoadScene(options.Scene);
        var stats = new FrameStats();
        Task<bool>? keeping = null;
        while (!host.Loop.QuitRequested && bot is not { finished: true } && (options.Frames is not { } n || host.FramesRun < n))
        {
            bot?.BeforeFrame();
            stats.Time(host.Step);
            if (host.FramesRun == StartupProfile.RecordFrames) startup?.Stop();
            if (keeping is { IsCompleted: true })
            {
                // The pictures written are no longer held for it: their memory goes back now.
                if (keeping.IsCompletedSuccessfully && keeping.Result) host.CollectSoon();
                keeping = null;
            }
            if (host.FramesRun % KeepPicturesEvery == StartupProfile.RecordFrames && keeping == null && Art.PictureStore.PendingCount > 0)
                keeping = Task.Run(Art.PictureStore.Save);
        }
        if (options.Stats) output.WriteLine(stats.Summary());
        var botCode = bot?.Finish(output) ?? Success;
        if (options.Screenshot is { } path && !host.SaveScreenshot(path))
        {
            error.WriteLine($"{CommandLine.ProgramName}: the screenshot could not be written to {path}");
            return Failure;
        }
        return botCode;
    }

    /// <summary>False (with a message) when there is no folder for the game's files: no --data-dir
    /// and no home folder to put the user folders in. A relative folder is never used instead.</summary>
    private static bool HasFolders(TextWriter error)
    {
        if (Application.WhyNoUserFolders() is not { } problem) return true;
        error.WriteLine($"{CommandLine.ProgramName}: {problem}; give a folder for the saved game and the settings with --data-dir DIR");
        return false;
    }

    /// <summary>
    /// --continue: with a saved game the run starts in the game scene, which resumes it (a --scene
    /// other than the menu is kept); without one it says so and goes on without resuming, in the
    /// menu or, with --scene GameScene, in a new game.
    /// </summary>
    private static CommandLineOptions Resume(CommandLineOptions options, TextWriter error)
    {
        if (!options.Continue) return options;
        // Anything in the save's place counts (a folder is reported when loading, not taken for no save).
        if (SaveSlot.Exists(Path.Combine(Application.persistentDataPath, GameData.Const.SaveFileName)))
            return options.Scene == BootScenes.MainMenu ? options with { Scene = GameScene.Name } : options;
        var message = $"--continue: there is no saved game in {Application.persistentDataPath}; "
                      + (options.Scene == GameScene.Name ? "a new game starts" : "the main menu opens");
        error.WriteLine($"{CommandLine.ProgramName}: {message}");
        // In the log too, as information: the console has had the word already.
        Debug.Log(message);
        return options with { Continue = false };
    }

    /// <summary>The game's options of the command line: the resume flag, the shuffle seed and the number of hands.</summary>
    private static void ApplyGameOptions(CommandLineOptions options)
    {
        GameOptions.Seed = options.Seed;
        GameOptions.Hands = options.Hands;
        if (options.Continue) GameData.Const.SaveExists = true;
        if (options.Daily is { } day) Extras.DailyDeal.Request(day);
    }

    /// <summary>Registers the scenes; false (with a message) when the one to start in is unknown.</summary>
    private static bool RegisterScenes(CommandLineOptions options, TextWriter error)
    {
        Art.SkinResources.Register();
        BootScenes.Register();
        GameScene.Register();
        if (SceneManager.IsRegistered(options.Scene)) return true;
        error.WriteLine($"{CommandLine.ProgramName}: --scene: there is no scene '{options.Scene}'");
        return false;
    }

    private static UiMap? StartUiMap(CommandLineOptions options) => options.UiMap is { } path ? new UiMap(path) : null;

    /// <summary>Loads the font with every letter of the language files, so no text shows as '?'.</summary>
    private static void AddLanguageGlyphs()
    {
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.Contains("Data.Language", StringComparison.Ordinal) && !name.Contains("Data/Language", StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            RaylibPlatform.AddGlyphs(reader.ReadToEnd());
        }
    }
}
