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

    /// <summary>The Linux archive unpacked once into a fresh folder: the program folder in it.</summary>
    public static string LinuxFolder => LinuxUnpacked.Value;

    private static readonly Lazy<string> LinuxUnpacked = new(() =>
    {
        var into = Fresh("linux");
        var (code, output) = Run("tar", ["-xzf", Artefact($"pathlink-{Version}-linux-x64.tar.gz"), "-C", into]);
        Assert.True(code == 0, output);
        return Path.Combine(into, $"pathlink-{Version}-linux-x64");
    });

    /// <summary>The Windows zip unpacked once into a fresh folder: the program folder in it.</summary>
    public static string WindowsFolder => WindowsUnpacked.Value;

    private static readonly Lazy<string> WindowsUnpacked = new(() =>
    {
        var into = Fresh("windows");
        System.IO.Compression.ZipFile.ExtractToDirectory(Artefact($"pathlink-{Version}-win-x64.zip"), into);
        return Path.Combine(into, $"pathlink-{Version}-win-x64");
    });

    private static readonly List<string> Folders = new();

    /// <summary>A new empty folder, removed when the test process ends.</summary>
    public static string Fresh(string what)
    {
        var dir = Directory.CreateTempSubdirectory($"pathlink-release-{what}-").FullName;
        lock (Folders)
        {
            if (Folders.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => CleanUp();
            Folders.Add(dir);
        }
        return dir;
    }

    private static void CleanUp()
    {
        lock (Folders)
            foreach (var dir in Folders)
            {
                // A Wine prefix keeps its server running for a few seconds after its last program.
                if (File.Exists(Path.Combine(dir, "system.reg")))
                    try { Run("/usr/lib/wine/wineserver", ["-k"], new() { ["WINEPREFIX"] = dir }, TimeSpan.FromSeconds(20)); }
                    catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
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

    /// <summary>A Wine prefix of its own, made once per call (wineboot), removed when the tests end.</summary>
    public static string NewWinePrefix()
    {
        Assert.True(File.Exists(Wine), $"{Wine} is missing: apt install wine64 (.ci/run does)");
        var prefix = Fresh("wine");
        var (code, output) = Run(Wine, ["wineboot", "--init"], WineEnvironment(prefix), TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"wineboot failed ({code}): {output}");
        return prefix;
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
