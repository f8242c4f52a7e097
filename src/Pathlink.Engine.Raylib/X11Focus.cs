using System.Runtime.InteropServices;

namespace Pathlink.Engine.Raylib;

/// <summary>For the idle measurements and their tests: takes the X display's input focus from the window.</summary>
internal static class X11Focus
{
    private const int RevertToPointerRoot = 1;
    private const nint CurrentTime = 0;

    /// <summary>Gives the input focus to the display's root window, as another window taking it would.</summary>
    public static void GiveToRoot()
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) throw new InvalidOperationException("the display could not be opened to take the focus");
        try
        {
            XSetInputFocus(display, XDefaultRootWindow(display), RevertToPointerRoot, CurrentTime);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, nint window, int revertTo, nint time);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
