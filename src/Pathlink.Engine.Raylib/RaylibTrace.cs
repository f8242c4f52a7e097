using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>Sends raylib's trace log to the engine log instead of the console. Only warnings and
/// worse are passed on, which keeps the console quiet in normal runs.</summary>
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

    /// <summary>Has raylib read a file that is not there, which it answers with a warning naming
    /// the file: a way to see its messages arrive, formatted, without a window.</summary>
    internal static void ReadMissingFile(string path) => UnloadImage(LoadImage(path));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int logLevel, sbyte* text, sbyte* args)
    {
        // Never let an exception cross back into native code.
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)logLevel)
            {
                case TraceLogLevel.Warning: Debug.LogWarning(message); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Debug.LogError(message); break;
                default: Debug.Log(message); break;
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"raylib trace message could not be read: {e.Message}");
        }
    }
}
