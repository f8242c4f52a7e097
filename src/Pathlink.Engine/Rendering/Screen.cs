namespace Pathlink.Engine;

/// <summary>The size of the window (or of the headless surface) in pixels.</summary>
public static class Screen
{
    public static int width => Math.Max(1, Application.platform.Width);
    public static int height => Math.Max(1, Application.platform.Height);
}
