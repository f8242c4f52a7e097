using System.Diagnostics;
using System.Text;

namespace Pathlink.Tests.Packaging;

/// <summary>
/// The release artefacts packaging/build.sh made, in the folder PATHLINK_RELEASE names (.ci/run
/// builds them first), and the helpers that use them as a player's machine would: unpacked into
/// fresh folders, run as programs of their own.
/// </summary>
internal static class Release
{
    public const string Variable = "PATHLINK_RELEASE";
    public const string SkipReason =
        "the release artefacts are checked when PATHLINK_RELEASE names the folder packaging/build.sh wrote them to (.ci/run does so)";
    /// <summary>Debian's Wine launcher, which is not on PATH.</summary>
    public const string Wine = "/usr/lib/wine/wine64";

    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } dir ? Path.GetFullPath(dir) : null;

    public static string Version { get; } = ReadVersion();

    public static string Artefact(string name)
    {
        var path = Path.Combine(Folder!, name);
        Assert.True(File.Exists(path), $"{path} was not built");
        return path;
    }

    private static string ReadVersion()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Pathlink.slnx"))) root = root.Parent!;
        return System.Xml.Linq.XDocument.Load(Path.Combine(root.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
    }

    /// <summary>Runs a program to its end (at most <paramref name="limit"/>, a minute by default):
    /// its exit code and what it wrote to its output and error streams.</summary>
    public static (int code, string output) Run(string file, IEnumerable<string> args,
        Dictionary<string, string?>? environment = null, TimeSpan? limit = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new())
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var wait = limit ?? TimeSpan.FromMinutes(1);
        if (!process.WaitForExit(wait))
        {
            process.Kill(true);
            process.WaitForExit(5000);
            lock (output) return (-1, $"{file} did not finish within {wait.TotalSeconds} s:\n{output}");
        }
        // What the program left running (Wine's server, say) may hold the streams open: their
        // last lines are waited for a moment only.
        var drained = Task.Run(process.WaitForExit);
        drained.Wait(TimeSpan.FromSeconds(3));
        lock (output) return (process.ExitCode, output.ToString());
    }

    public static Dictionary<string, string?> WineEnvironment(string prefix) => new()
    {
        ["WINEPREFIX"] = prefix,
        ["WINEDEBUG"] = "-all",
        // No menu entries written into this machine's desktop, no debugger that waits for ever on a
        // crash. (mscoree stays: Wine loads .NET's compiled assemblies through it.)
        ["WINEDLLOVERRIDES"] = "winemenubuilder.exe,winedbg.exe=d",
    };

    /// <summary>A Unix path as the Windows program under Wine names it (drive Z: is the root).</summary>
    public static string WinePath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>True when the PNG shows more than one colour: something was drawn.</summary>
    public static bool ShowsSomething(string png, out string description)
    {
        using var picture = new Window.Picture(png);
        var corner = picture[0, 0];
        int differing = 0, samples = 0;
        for (int y = 0; y < picture.Height; y += 8)
            for (int x = 0; x < picture.Width; x += 8, samples++)
                if (Window.Picture.Distance(picture[x, y], corner) > 0.2f) differing++;
        description = $"{picture.Width}x{picture.Height}, {differing} of {samples} samples differ from the corner";
        return differing > samples / 20;
    }
}

/// <summary>A fact about the release artefacts, skipped (with the reason) unless PATHLINK_RELEASE is set.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (Release.Folder == null) Skip = Release.SkipReason;
    }
}

/// <summary>
/// The folders one test makes (unpacked artefacts, data folders, Wine prefixes of several hundred
/// megabytes), all removed when it is disposed, Wine's server stopped first.
/// </summary>
internal sealed class ReleaseScratch : IDisposable
{
    private readonly List<string> _folders = new();
    private readonly List<string> _prefixes = new();

    /// <summary>A new empty folder.</summary>
    public string Fresh(string what)
    {
        var dir = Directory.CreateTempSubdirectory($"pathlink-release-{what}-").FullName;
        _folders.Add(dir);
        return dir;
    }

    /// <summary>The Linux archive unpacked into a fresh folder: the program folder in it.</summary>
    public string UnpackLinux()
    {
        var into = Fresh("linux");
        var (code, output) = Release.Run("tar", ["-xzf", Release.Artefact($"pathlink-{Release.Version}-linux-x64.tar.gz"), "-C", into]);
        Assert.True(code == 0, output);
        return Path.Combine(into, $"pathlink-{Release.Version}-linux-x64");
    }

    /// <summary>The Windows zip unpacked into a fresh folder: the program folder in it.</summary>
    public string UnpackWindows()
    {
        var into = Fresh("windows");
        System.IO.Compression.ZipFile.ExtractToDirectory(Release.Artefact($"pathlink-{Release.Version}-win-x64.zip"), into);
        return Path.Combine(into, $"pathlink-{Release.Version}-win-x64");
    }

    /// <summary>A Wine prefix of its own (wineboot).</summary>
    public string NewWinePrefix()
    {
        Assert.True(File.Exists(Release.Wine), $"{Release.Wine} is missing: apt install wine64 (.ci/run does)");
        var prefix = Fresh("wine");
        _prefixes.Add(prefix);
        var (code, output) = Release.Run(Release.Wine, ["wineboot", "--init"], Release.WineEnvironment(prefix), TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"wineboot failed ({code}): {output}");
        return prefix;
    }

    public void Dispose()
    {
        foreach (var prefix in _prefixes)
            // A prefix keeps its server running for a few seconds after its last program.
            try { Release.Run("/usr/lib/wine/wineserver", ["-k"], new() { ["WINEPREFIX"] = prefix }, TimeSpan.FromSeconds(20)); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        foreach (var dir in _folders)
            try { Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
