using System.Runtime.InteropServices;

namespace Pathlink;

/// <summary>
/// The Windows build is a window program, which starts with no console of its own. Started from
/// a command prompt, it writes its messages (--help, --version, a mistake in the options) to that
/// prompt's console; output that is redirected to a file or a pipe goes there as it is.
/// </summary>
internal static class WindowsConsole
{
    private const int StandardOutput = -11;
    private const int ParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        try
        {
            nint output = GetStdHandle(StandardOutput);
            if (output == 0 || output == -1) AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not Windows after all: nothing to attach to.
        }
    }
}
