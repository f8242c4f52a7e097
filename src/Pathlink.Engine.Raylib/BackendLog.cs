namespace Pathlink.Engine.Raylib;

public enum BackendLogLevel { Info, Warning, Error }

/// <summary>Where the backend's own messages and raylib's trace log go. The host points it at the
/// engine log; until then warnings and errors go to the standard error stream.</summary>
public static class BackendLog
{
    private static Action<BackendLogLevel, string> _sink = DefaultSink;

    public static void SetSink(Action<BackendLogLevel, string>? sink) => _sink = sink ?? DefaultSink;

    public static void Info(string message) => Write(BackendLogLevel.Info, message);
    public static void Warning(string message) => Write(BackendLogLevel.Warning, message);
    public static void Error(string message) => Write(BackendLogLevel.Error, message);

    public static void Write(BackendLogLevel level, string message)
    {
        try { _sink(level, message); }
        catch (Exception e) { Console.Error.WriteLine($"log sink failed: {e.Message}; message was: {message}"); }
    }

    private static void DefaultSink(BackendLogLevel level, string message)
    {
        if (level != BackendLogLevel.Info) Console.Error.WriteLine(message);
    }
}
