using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>Sends raylib's trace log to <see cref="BackendLog"/> instead of the console. Only
/// warnings and worse are passed on, which keeps the console quiet in normal runs.</summary>
public static unsafe class RaylibTrace
{
    private static bool _installed;

    public static void Install(TraceLogLevel level = TraceLogLevel.Warning)
    {
        SetTraceLogLevel(level);
        if (_installed) return;
        SetTraceLogCallback(&OnTrace);
        _installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int logLevel, sbyte* text, sbyte* args)
    {
        // Never let an exception cross back into native code.
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            BackendLog.Write(ToLevel((TraceLogLevel)logLevel), message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"raylib trace message could not be read: {e.Message}");
        }
    }

    internal static BackendLogLevel ToLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => BackendLogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => BackendLogLevel.Error,
        _ => BackendLogLevel.Info,
    };
}
