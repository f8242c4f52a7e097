using Pathlink.Engine;

namespace Pathlink.Bot;

/// <summary>
/// The --autoplay part of a run: the bot, fed before every frame of either host, and with --games
/// the monitor that counts the games, ends the run after the last one and sets the exit code.
/// </summary>
public sealed class AutoplayRun : IDisposable
{
    private readonly GameMonitor? _monitor;

    private AutoplayRun(InputScript script, int? seed, int? games, TextWriter output, bool solver)
    {
        _monitor = games is { } n ? new GameMonitor(n, output) : null;
        player = new AutoPlayer(script, seed, _monitor) { solver = solver ? new Hints.SolverPlay() : null };
    }

    public AutoPlayer player { get; }
    public GameMonitor? monitor => _monitor;

    /// <summary>The bot for this run, or null when --autoplay was not given.</summary>
    public static AutoplayRun? Start(CommandLineOptions options, InputScript script, TextWriter output) =>
        options.Autoplay ? new AutoplayRun(script, options.Seed, options.Games, output, options.AutoplaySolver) : null;

    /// <summary>
    /// Games played by the bot keep away from the player's saved game and scores: without --data-dir
    /// they use a temporary folder, removed when the run ends. Null when none is needed.
    /// </summary>
    public static TemporaryFolder? DataFolder(CommandLineOptions options)
    {
        if (!options.Autoplay || options.Games == null || options.DataDir != null) return null;
        var folder = new TemporaryFolder();
        Application.SetDataDirectory(folder.path);
        return folder;
    }

    /// <summary>Whether the run is over (every game of --games played).</summary>
    public bool finished => _monitor is { finished: true };

    public void BeforeFrame() => player.BeforeFrame();

    /// <summary>Writes the summary of --games; the exit code: success only when no game had an error.</summary>
    public int Finish(TextWriter output)
    {
        if (_monitor == null) return Program.Success;
        output.WriteLine(_monitor.Summary());
        return _monitor.errors == 0 && _monitor.finished ? Program.Success : Program.Failure;
    }

    public void Dispose() => _monitor?.Dispose();
}

/// <summary>
/// A fresh folder for throwaway data, deleted on dispose: in memory-backed storage where the system
/// has it (/dev/shm), else under the temporary folder. The game saves (atomically, flushed to disk)
/// at the start of every turn; on a disk those flushes would take most of a bot run's time.
/// </summary>
public sealed class TemporaryFolder : IDisposable
{
    private const string MemoryFolder = "/dev/shm";

    public TemporaryFolder()
    {
        var name = "pathlink-autoplay-" + Guid.NewGuid().ToString("N");
        if (OperatingSystem.IsLinux() && Directory.Exists(MemoryFolder))
        {
            try
            {
                path = Directory.CreateDirectory(Path.Combine(MemoryFolder, name)).FullName;
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not writable here: the temporary folder does as well, only slower.
            }
        }
        path = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), name)).FullName;
    }

    public string path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
