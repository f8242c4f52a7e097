using System.Diagnostics;

namespace Pathlink.Engine.Raylib;

/// <summary>Finds font files that raylib can read (.ttf or .otf; not collections) on this machine.</summary>
public static class FontLocator
{
    /// <summary>The fontconfig query: a sans-serif face that covers Russian, as a TrueType file.</summary>
    public const string Pattern = "sans-serif:lang=ru:fontformat=TrueType";

    /// <summary>Where the DejaVu and other common sans faces live on the usual distributions.</summary>
    public static readonly string[] KnownPaths =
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

    /// <summary>Font files to try in order: fontconfig's answer first, then the known paths; only existing readable kinds.</summary>
    public static List<string> Candidates(Func<string?>? fcMatch = null)
    {
        var list = new List<string>();
        var answer = (fcMatch ?? AskFontconfig)();
        if (answer != null) list.Add(answer.Trim());
        list.AddRange(KnownPaths);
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
