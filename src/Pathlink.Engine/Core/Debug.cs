namespace Pathlink.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>
/// The engine log: every entry goes to "pathlink.log" in the data folder (opened through
/// <see cref="SafeFile.OpenLog"/>, so never through a link or into a FIFO), and warnings and errors
/// also to stderr (information stays off the console, so a normal start prints nothing); tests
/// read them back through <see cref="Entries"/>. One entry is one line: line breaks and other
/// control characters inside a message are written as escapes, so a logged value cannot forge
/// a line of its own.
/// </summary>
public static class Debug
{
    private const int MaxEntries = 10_000;
    /// <summary>The log's name in the data folder.</summary>
    public const string FileName = "pathlink.log";
    private const long MaxLogFileBytes = 1 << 20;
    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> Kept = new();
    private static StreamWriter? _file;
    private static bool _fileFailed;

    /// <summary>Raised after every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether warnings and errors are echoed to stderr.</summary>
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
        message = Escape(message);
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            if (Kept.Count >= MaxEntries) Kept.RemoveRange(0, MaxEntries / 10);
            Kept.Add(entry);
            if (consoleOutput && level != LogLevel.Info)
                Console.Error.WriteLine((level == LogLevel.Warning ? "Warning: " : "Error: ") + message);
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

    /// <summary>The message on one line: CR, LF and tab as \r, \n and \t, other control
    /// characters (and the Unicode line and paragraph separators) as \uXXXX; the rest unchanged.</summary>
    internal static string Escape(string message)
    {
        int first = 0;
        while (first < message.Length && !IsControl(message[first])) first++;
        if (first == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        sb.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (!IsControl(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    private static void WriteFile(LogEntry entry)
    {
        if (_fileFailed) return;
        try
        {
            if (_file == null)
            {
                string path = Path.Combine(Application.persistentDataPath, FileName);
                // A rename moves whatever is there (a link included) without opening it.
                if (SafeFile.Probe(path, followLinks: false) is { kind: FileKind.File } old && old.length > MaxLogFileBytes)
                    File.Move(path, path + ".old", true);
                // Never through a link, never into a FIFO or device: a log that cannot be opened
                // safely is not written, and that is said once.
                if (SafeFile.OpenLog(path, out var problem) is not { } stream)
                {
                    _fileFailed = true;
                    if (consoleOutput) Console.Error.WriteLine("Warning: " + Escape(problem ?? path));
                    return;
                }
                _file = new StreamWriter(stream) { AutoFlush = true };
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
