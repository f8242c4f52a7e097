using System.Runtime.InteropServices;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The system libraries raylib's window layer opens at run time. raylib loads them itself only
/// when the window opens, and without OpenGL it crashes the process, without X11 it cannot tell a
/// missing library from a missing display; so they are looked for first, to say which one is missing.
/// On Linux these are OpenGL, X11 and its extensions; Windows and macOS ship OpenGL with the
/// system, so there only OpenGL itself is looked for.
/// </summary>
public static class SystemLibraries
{
    /// <summary>A library by the file names it may have, what it is for, and the Debian package with it.</summary>
    public sealed record Library(string What, string[] Files, string Package, bool Required);

    /// <summary>OpenGL and X11 are needed to open a window at all; the X extensions only add to it
    /// (monitor modes, mouse input, cursors, several monitors), so without them the window still opens.</summary>
    public static readonly IReadOnlyList<Library> Known =
    [
        // GLFW opens the first of these that loads; a vendor library (Mesa's in libglx-mesa0) does the drawing.
        new("OpenGL", ["libGLX.so.0", "libGL.so.1", "libGL.so"], "libgl1 libglx-mesa0 libgl1-mesa-dri", Required: true),
        new("X11", ["libX11.so.6"], "libx11-6", Required: true),
        new("the X resize and monitor extension", ["libXrandr.so.2"], "libxrandr2", Required: false),
        new("the X input extension", ["libXi.so.6"], "libxi6", Required: false),
        new("the X cursor library", ["libXcursor.so.1"], "libxcursor1", Required: false),
        new("the X multi-monitor extension", ["libXinerama.so.1"], "libxinerama1", Required: false),
    ];

    /// <summary>Windows: OpenGL comes with the system (a graphics driver supplies the rest).</summary>
    public static readonly IReadOnlyList<Library> KnownOnWindows =
    [
        new("OpenGL", ["opengl32.dll"], "", Required: true),
    ];

    /// <summary>macOS: OpenGL is a system framework.</summary>
    public static readonly IReadOnlyList<Library> KnownOnMacOS =
    [
        new("OpenGL", ["/System/Library/Frameworks/OpenGL.framework/OpenGL"], "", Required: true),
    ];

    /// <summary>The libraries looked for on a system.</summary>
    public static IReadOnlyList<Library> For(HostSystem system) => system switch
    {
        HostSystem.Windows => KnownOnWindows,
        HostSystem.MacOS => KnownOnMacOS,
        _ => Known,
    };

    /// <summary>What is missing: the error when a required library is (null when none is), and one
    /// warning per optional library that is.</summary>
    public sealed record Result(string? Error, IReadOnlyList<string> Warnings);

    /// <param name="canLoad">Tries to load a library by file name; the real loader when null.</param>
    /// <param name="system">The system whose libraries are looked for; this one when null.</param>
    public static Result Check(Func<string, bool>? canLoad = null, HostSystem? system = null)
    {
        canLoad ??= CanLoad;
        var missing = new List<Library>();
        foreach (var library in For(system ?? UserFolders.ThisSystem))
        {
            bool found = false;
            foreach (var file in library.Files)
                if (canLoad(file)) { found = true; break; }
            if (!found) missing.Add(library);
        }
        var required = missing.Where(l => l.Required).ToList();
        var packages = required.Where(l => l.Package != "").Select(l => l.Package).ToList();
        string? error = required.Count == 0 ? null
            : "cannot open a window: " + string.Join("; ", required.Select(Describe))
              + (packages.Count > 0 ? " (on Debian or Ubuntu: apt install " + string.Join(' ', packages) + ")" : "");
        var warnings = missing.Where(l => !l.Required)
            .Select(l => $"{Describe(l)} (Debian package {l.Package}); the window opens without it")
            .ToList();
        return new Result(error, warnings);
    }

    /// <summary>The check for this process, made once.</summary>
    public static Result ForThisProcess => Own.Value;

    private static readonly Lazy<Result> Own = new(() => Check());

    private static string Describe(Library l) =>
        $"{string.Join(" or ", l.Files.Take(2).Select(Path.GetFileName))} ({l.What}) is missing";

    /// <summary>Loads the library and keeps it: the window opens it again soon after, which is then free.</summary>
    private static bool CanLoad(string file) => NativeLibrary.TryLoad(file, out _);
}
