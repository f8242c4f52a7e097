using System.Diagnostics;

namespace Pathlink.Engine.Raylib;

/// <summary>Finds font files that raylib can read (.ttf or .otf; not collections). The program
/// carries its own (DejaVu Sans, Latin and Cyrillic, in "fonts" beside it), so no system needs a
/// font search; the system's fonts stand in only when that file is gone.</summary>
public static class FontLocator
{
    /// <summary>The font that comes with the program.</summary>
    public static string BundledPath => Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");

    /// <summary>The fontconfig query: a sans-serif face that covers Russian, as a TrueType file.</summary>
    public const string Pattern = "sans-serif:lang=ru:fontformat=TrueType";

    /// <summary>Where the DejaVu and other common sans faces live on the usual distributions.</summary>
    public static readonly string[] KnownLinuxPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
    ];

    /// <summary>Sans faces with Cyrillic letters that come with Windows and with macOS.</summary>
    public static readonly string[] KnownWindowsPaths = [@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf"];
    public static readonly string[] KnownMacPaths =
        ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Verdana.ttf"];

    /// <summary>The known font paths of a system.</summary>
    public static string[] KnownPaths(HostSystem system) => system switch
    {
        HostSystem.Windows => KnownWindowsPaths,
        HostSystem.MacOS => KnownMacPaths,
        _ => KnownLinuxPaths,
    };

    /// <summary>Font files to try in order, only existing readable kinds: the program's own font,
    /// then the system's. Only on Linux and only without the program's font is fontconfig asked
    /// (its answer before the known paths): a child process at every start costs time for nothing.</summary>
    /// <param name="fcMatch">Asks fontconfig; the real fc-match when null.</param>
    /// <param name="bundled">The program's font; <see cref="BundledPath"/> when null.</param>
    /// <param name="system">The system; this one when null.</param>
    public static List<string> Candidates(Func<string?>? fcMatch = null, string? bundled = null, HostSystem? system = null)
    {
        var os = system ?? UserFolders.ThisSystem;
        var list = new List<string>();
        bundled ??= BundledPath;
        if (IsUsable(bundled)) list.Add(bundled);
        else if (os == HostSystem.Linux && (fcMatch ?? AskFontconfig)() is { } answer) list.Add(answer.Trim());
        list.AddRange(KnownPaths(os));
        return list.Where(IsUsable).Distinct().ToList();
    }

    /// <summary>True for an existing .ttf or .otf file.</summary>
    public static bool IsUsable(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }

    /// <summary>Runs fc-match; null when it is missing, fails or takes too long.</summary>
    public static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(Pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Wait(1000) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
