namespace Pathlink.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>
/// The engine log: information, warnings and errors go to the console (warnings and errors to
/// stderr) and to "pathlink.log" in the data folder; tests read them back through <see cref="Entries"/>.
/// </summary>
public static class Debug
{
    private const int MaxEntries = 10_000;
    private const long MaxLogFileBytes = 1 << 20;
    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> Kept = new();
    private static StreamWriter? _file;
    private static bool _fileFailed;

    /// <summary>Raised after every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether entries are echoed to the console.</summary>
    public static bool consoleOutput { get; set; } = true;

    /// <summary>Whether entries are appended to the log file in the data folder.</summary>
    public static bool fileOutput { get; set; } = true;

    /// <summary>A snapshot of what was logged since start-up or the last <see cref="ClearEntries"/>.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Kept.ToArray(); }
    }

    public static void ClearEntries()
    {
        lock (Gate) Kept.Clear();
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>Logs an exception with its type, message and stack as an error.</summary>
    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (Kept.Count >= MaxEntries) Kept.RemoveRange(0, MaxEntries / 10);
            Kept.Add(entry);
            if (consoleOutput)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(message);
                else Console.Error.WriteLine((level == LogLevel.Warning ? "Warning: " : "Error: ") + message);
            }
            if (fileOutput) WriteFile(entry);
        }
        try
        {
            Logged?.Invoke(entry);
        }
        catch (Exception e)
        {
            // A failing listener must not break logging; the console still gets the news.
            if (consoleOutput) Console.Error.WriteLine("Error: log listener failed: " + e.Message);
        }
    }

    private static void WriteFile(LogEntry entry)
    {
        if (_fileFailed) return;
        try
        {
            if (_file == null)
            {
                string path = Path.Combine(Application.persistentDataPath, "pathlink.log");
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxLogFileBytes) File.Move(path, path + ".old", true);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            string tag = entry.level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {tag} {entry.message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            _file = null;
            if (consoleOutput) Console.Error.WriteLine("Warning: cannot write the log file: " + e.Message);
        }
    }

    /// <summary>Closes the log file; the next entry opens it again in the current data folder.</summary>
    internal static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
        }
    }
}
