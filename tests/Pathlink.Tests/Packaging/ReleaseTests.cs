/*
 * Runs each release artefact as an outside process and judges it by exit code, printed text, files
 * left on disk and a screenshot. Each fact in ReleaseTests owns a ReleaseScratch, which supplies
 * the unpacked build, fresh data folders and the Wine prefix, and goes through Release.Run for
 * every command. WindowsBuildEndToEndTests reuses the menu tests of EndToEndTests instead: its
 * constructors unpack the build first, then hand the base a launcher that wraps the program in
 * Wine. Only the checks that open a window need a display.
 */
using System.Diagnostics;
using Pathlink.Tests.Game.Menu;

namespace Pathlink.Tests.Packaging;

/// <summary>
/// The release artefacts used as players use them: the Linux archive unpacked into a fresh folder,
/// the Debian package installed and removed, the Windows build run under Wine. They run when
/// PATHLINK_RELEASE names the folder of a release build (.ci/run makes one first); without it
/// they are skipped with that reason.
/// </summary>
public sealed class ReleaseTests
{
    /// <summary>
    /// Read at the point of use, so only a test that opens a window fails for want of a display; an
    /// empty DISPLAY counts as none. The Debian test never reads it, as its games run headless.
    /// </summary>
    private static string Display =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display ? display
            : throw new InvalidOperationException("no DISPLAY: run the release checks under xvfb-run, as .ci/run does");

    [ReleaseFact]
    public void TheLinuxArchiveDrawsItsMenuAndPlaysFromAFreshFolder()
    {
        using var scratch = new ReleaseScratch();
        var dir = scratch.UnpackLinux();
        foreach (var file in new[] { "Pathlink", "libraylib.so", "libSkiaSharp.so", "fonts/DejaVuSans.ttf", "pathlink.desktop",
                     "install-desktop-entry.sh", "README.txt", "licences/DejaVuSans.txt", "icons/hicolor/48x48/apps/pathlink.png",
                     "icons/hicolor/512x512/apps/pathlink.png" })
            Assert.True(File.Exists(Path.Combine(dir, file)), $"{file} is not in the archive");
        var program = Path.Combine(dir, "Pathlink");
        // Comparing the pair checks exit code and text in one assert, so a right version printed
        // by a failing run does not pass.
        Assert.Equal((0, Release.Version), Trimmed(Release.Run(program, ["--version"])));

        var data = scratch.Fresh("linux-data");
        var shot = Path.Combine(data, "menu.png");
        // The data folder is a scratch one, so the run does not depend on files an earlier game
        // left behind, and the screenshot lands beside them.
        var (code, output) = Release.Run(program, ["--frames", "90", "--screenshot", shot, "--data-dir", data],
            new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code == 0, output);
        // Exit code 0 only says that the program ended well; a window that stayed blank would end
        // the same way, so the picture itself is examined.
        Assert.True(Release.ShowsSomething(shot, out var seen), $"the menu is one flat colour: {seen}");

        (code, output) = Release.Run(program, ["--headless", "--autoplay", "--games", "3", "--seed", "11"], limit: TimeSpan.FromMinutes(3));
        Assert.True(code == 0, output);
        // The comma ends the number: without it "games: 3" would also match a run of 30.
        Assert.Contains("games: 3,", output);
        Assert.Contains("errors: 0,", output);

        // The archive's script puts the program into the user's menu, pointing at this folder, and takes it out again.
        var home = scratch.Fresh("linux-home");
        // The same variables go to the install and the --remove run, so both work on the same
        // scratch home and the real user's menu is left alone.
        var user = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        (code, output) = Release.Run(Path.Combine(dir, "install-desktop-entry.sh"), [], user);
        Assert.True(code == 0, output);
        var entry = Path.Combine(home, ".local/share/applications/pathlink.desktop");
        // The entry must name the program by its full path in this folder, inside quotes, so that
        // a folder name with a space still reads as one command.
        Assert.Contains($"Exec=\"{program}\"", File.ReadAllText(entry));
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/pathlink.png")));
        // The validator is optional: on a machine without it this step is passed over and the test
        // goes on.
        if (File.Exists("/usr/bin/desktop-file-validate"))
        {
            var (valid, problems) = Release.Run("/usr/bin/desktop-file-validate", [entry]);
            // Remarks printed along with exit code 0 fail the test too.
            Assert.True(valid == 0 && problems.Trim() == "", problems);
        }
        (code, output) = Release.Run(Path.Combine(dir, "install-desktop-entry.sh"), ["--remove"], user);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry), "the menu entry is still there after --remove");
        // Searches all the size folders at once, so one forgotten icon is enough to fail. The
        // icons folder itself must still exist, because EnumerateFiles throws on a missing folder.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(home, ".local/share/icons"), "pathlink.png", SearchOption.AllDirectories));
    }

    [ReleaseFact]
    public void TheDebianPackageInstallsRunsFromThePathAndRemovesCleanly()
    {
        // Without root the test fails rather than being skipped, so a release run cannot pass with
        // the package untried.
        Assert.True(Environment.UserName == "root", "installing a package needs root: run the release checks as root, as CI does");
        using var scratch = new ReleaseScratch();
        var deb = Release.Artefact($"pathlink_{Release.Version}_amd64.deb");
        var (code, info) = Release.Run("dpkg-deb", ["--info", deb]);
        Assert.True(code == 0, info);
        foreach (var field in new[] { "Package: pathlink", $"Version: {Release.Version}", "Architecture: amd64", "Section: games" })
            Assert.Contains(field, info);
        // The control fields are indented in this output, hence TrimStart. Single also demands
        // that there is exactly one such line; a "Pre-Depends:" line does not count, since the
        // match is on the start.
        var depends = info.Split('\n').Single(l => l.TrimStart().StartsWith("Depends:", StringComparison.Ordinal));
        foreach (var package in new[] { "libgl1", "libglx-mesa0", "libgl1-mesa-dri", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1" })
            Assert.Contains(package, depends);

        (code, var listing) = Release.Run("dpkg-deb", ["--contents", deb]);
        Assert.True(code == 0, listing);
        // Each line reads like a tar listing: mode, owner, size, date, time, path. The path is
        // therefore field 5, provided it contains no space, and a symbolic link adds "->" and its
        // target as fields 6 and 7.
        var entries = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // Drops the folders, whose mode starts with d, and cuts the leading dot, so
        // "./usr/bin/pathlink" becomes "/usr/bin/pathlink". Links stay in the list, which is used
        // again after the removal to look for leftovers.
        var files = entries.Where(e => !e[0].StartsWith('d')).Select(e => e[5][1..]).ToList();
        foreach (var file in new[] { "/usr/lib/pathlink/Pathlink", "/usr/lib/pathlink/libraylib.so", "/usr/lib/pathlink/fonts/DejaVuSans.ttf",
                     "/usr/bin/pathlink", "/usr/share/applications/pathlink.desktop", "/usr/share/icons/hicolor/48x48/apps/pathlink.png",
                     "/usr/share/icons/hicolor/256x256/apps/pathlink.png", "/usr/share/doc/pathlink/copyright" })
            Assert.Contains(file, files);
        // Eight fields mean a link. Its target is relative to /usr/bin, so it leads to
        // /usr/lib/pathlink/Pathlink.
        Assert.Contains(entries, e => e[5] == "./usr/bin/pathlink" && e.Length == 8 && e[7] == "../lib/pathlink/Pathlink");
        Assert.True(entries.Where(e => e[5] == "./usr/lib/pathlink/Pathlink").Single()[0].Contains('x'), "the program is executable");

        // dpkg -s succeeds for a package it knows, so a failure is the wanted answer. This has to
        // be asked before dpkg -i, after which the answer would always be yes.
        Assert.False(Release.Run("dpkg", ["-s", "pathlink"]).code == 0,
            "pathlink is installed on this machine already; the check would replace and remove it");
        (code, var installed) = Release.Run("dpkg", ["-i", deb], limit: TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"dpkg -i: {installed}");
        var home = scratch.Fresh("deb-home");
        // The short PATH lets the shell find the command only in the system folders, and the home
        // is a scratch one, where the saved game and settings are looked for at the end.
        var player = new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["PATH"] = "/usr/bin:/bin",
        };
        // The package is on the machine from here on, so its removal stands in the finally block
        // and runs even when a check in between fails.
        try
        {
            Assert.Equal((0, "/usr/bin/pathlink"), Trimmed(Release.Run("/bin/sh", ["-c", "command -v pathlink"], player)));
            Assert.Equal((0, Release.Version), Trimmed(Release.Run("/bin/sh", ["-c", "pathlink --version"], player)));
            (code, var game) = Release.Run("/bin/sh", ["-c", "pathlink --headless --autoplay --games 1 --seed 4"], player, TimeSpan.FromMinutes(2));
            Assert.True(code == 0 && game.Contains("errors: 0,", StringComparison.Ordinal), game);
            // A game left in progress, in the player's own folders.
            (code, game) = Release.Run("/bin/sh", ["-c", "pathlink --headless --scene GameScene --frames 400"], player, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, game);
            if (File.Exists("/usr/bin/desktop-file-validate"))
            {
                var (valid, problems) = Release.Run("/usr/bin/desktop-file-validate", ["/usr/share/applications/pathlink.desktop"]);
                Assert.True(valid == 0 && problems.Trim() == "", problems);
            }
        }
        finally
        {
            (code, var removed) = Release.Run("dpkg", ["-r", "pathlink"], limit: TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"dpkg -r: {removed}");
        }
        // File.Exists follows links and is false for one whose target is gone. If
        // /usr/bin/pathlink outlived the program it points to, only LinkTarget would still reveal
        // it.
        var left = files.Where(f => File.Exists(f) || Directory.Exists(f) || new FileInfo(f).LinkTarget != null).ToList();
        Assert.True(left.Count == 0, $"left behind: {string.Join(", ", left)}");
        // Folders were filtered out of the file list, so the program's own folder needs a check of
        // its own.
        Assert.False(Directory.Exists("/usr/lib/pathlink"), "/usr/lib/pathlink is left behind");
        // The player's data stays.
        Assert.True(File.Exists(Path.Combine(home, ".local/share/pathlink/save.dat")), "the saved game is gone");
        Assert.True(File.Exists(Path.Combine(home, ".config/pathlink/settings.json")), "the settings are gone");
    }

    [ReleaseFact]
    public void TheWindowsBuildDrawsPlaysAndKeepsItsFilesInAppDataUnderWine()
    {
        using var scratch = new ReleaseScratch();
        var dir = scratch.UnpackWindows();
        foreach (var file in new[] { "Pathlink.exe", "raylib.dll", "libSkiaSharp.dll", "fonts/DejaVuSans.ttf", "README.txt", "licences/DejaVuSans.txt" })
            Assert.True(File.Exists(Path.Combine(dir, file)), $"{file} is not in the zip");
        var exe = Path.Combine(dir, "Pathlink.exe");
        var prefix = scratch.NewWinePrefix();
        // One set of variables serves every Wine run below, so all of them share the prefix whose
        // AppData is inspected at the end.
        var wine = Release.WineEnvironment(prefix);
        wine["DISPLAY"] = Display;
        Assert.Equal((0, Release.Version), Trimmed(Release.Run(Release.Wine, [exe, "--version"], wine)));

        var data = scratch.Fresh("wine-data");
        var shot = Path.Combine(data, "menu.png");
        // The program gets its paths in Windows form, while the test goes on reading the same
        // files by their Linux paths.
        var (code, output) = Release.Run(Release.Wine, [exe, "--frames", "90", "--screenshot", Release.WinePath(shot), "--data-dir", Release.WinePath(data)],
            wine, TimeSpan.FromMinutes(2));
        Assert.True(code == 0 && File.Exists(shot), $"Wine did not draw the menu (exit {code}): {output}");
        Assert.True(Release.ShowsSomething(shot, out var seen), $"under Wine the menu is one flat colour: {seen}");
        var log = File.ReadAllText(Path.Combine(data, "pathlink.log"));
        // Quick clicks and taps come from the window's messages, and the program's font is used.
        Assert.Contains("input events from the window's messages", log);
        Assert.DoesNotContain("no usable font", log);

        (code, output) = Release.Run(Release.Wine, [exe, "--headless", "--autoplay", "--games", "3", "--seed", "11"], wine, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, output);
        Assert.Contains("games: 3,", output);
        Assert.Contains("errors: 0,", output);

        // Without --data-dir the game keeps its files where Windows keeps a program's data.
        (code, output) = Release.Run(Release.Wine, [exe, "--headless", "--scene", "GameScene", "--frames", "400"], wine, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);
        // Wine keeps drive C in drive_c under the prefix and names the user's folder after the
        // Linux user running it.
        var appData = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Roaming", "Pathlink");
        foreach (var file in new[] { "save.dat", "settings.json", "pathlink.log" })
            Assert.True(File.Exists(Path.Combine(appData, file)), $"{file} is not in {appData}");
    }

    /// <summary>
    /// Keeps the exit code and strips the line end a program prints after its answer, so (0,
    /// "text\n") equals (0, "text").
    /// </summary>
    private static (int, string) Trimmed((int code, string output) run) => (run.code, run.output.Trim());
}

/// <summary>The end-to-end test of the menu (real pointer and keys through xdotool) against the
/// Windows build under Wine, on a virtual display of its own.</summary>
[Collection("Window")]
public sealed class WindowsBuildEndToEndTests : EndToEndTests
{
    /// <summary>
    /// Owned by this object: it holds the unpacked build and the prefix that the running program
    /// uses, so it must outlive the base's processes.
    /// </summary>
    private readonly ReleaseScratch _scratch;

    /// <summary>
    /// The base constructor needs a launcher that already knows the program and prefix, so the
    /// scratch folder is made in the constructor arguments, before any body runs. xUnit builds a
    /// new instance for each test, which gives each its own prefix.
    /// </summary>
    public WindowsBuildEndToEndTests() : this(new ReleaseScratch())
    {
    }

    /// <summary>
    /// This middle step gives the scratch a name, so that Prepare and the final constructor receive
    /// the same instance.
    /// </summary>
    private WindowsBuildEndToEndTests(ReleaseScratch scratch) : this(scratch, Prepare(scratch))
    {
    }

    private WindowsBuildEndToEndTests(ReleaseScratch scratch, (string program, string prefix) release)
        : base(args => Launch(release.program, release.prefix, args), "1920x1080")
    {
        _scratch = scratch;
    }

    /// <summary>The program unpacked and a Wine prefix of its own.</summary>
    private static (string, string) Prepare(ReleaseScratch scratch)
    {
        // A fact of the base class that is not overridden here would run without the release.
        Assert.True(Release.Folder != null, "this test runs the Windows release build: " + Release.SkipReason
            + "; a fact of EndToEndTests is overridden in WindowsBuildEndToEndTests with [ReleaseFact]");
        try
        {
            return (Path.Combine(scratch.UnpackWindows(), "Pathlink.exe"), scratch.NewWinePrefix());
        }
        catch
        {
            // No object exists yet at this point, so Dispose would not be called for it; the
            // folder is cleared here and the error passed on.
            scratch.Dispose();
            throw;
        }
    }

    private static ProcessStartInfo Launch(string program, string prefix, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(Release.Wine);
        info.ArgumentList.Add(program);
        // An argument that starts with a slash is taken for a Linux path and translated; options
        // such as --frames pass unchanged.
        foreach (var a in args) info.ArgumentList.Add(a.StartsWith('/') ? Release.WinePath(a) : a);
        foreach (var (name, value) in Release.WineEnvironment(prefix)) info.Environment[name] = value;
        return info;
    }

    public override void Dispose()
    {
        // The programs are stopped first (by the base), then the prefix and the unpacked build go.
        base.Dispose();
        _scratch.Dispose();
    }

    /// <summary>
    /// Overridden only to carry [ReleaseFact], which skips the test when there is no release. A new
    /// fact in EndToEndTests needs the same override here, or Prepare fails it.
    /// </summary>
    [ReleaseFact]
    public override void PlayLeaveContinueAndKeepTheChoicesAcrossRestarts() => base.PlayLeaveContinueAndKeepTheChoicesAcrossRestarts();

    /// <summary>Quick taps of real keys reach the game through the window's messages under Windows too.</summary>
    [ReleaseFact]
    public override void BurstsOfRealKeysLayOnlyCardsThatFitAndTheGameContinues() => base.BurstsOfRealKeysLayOnlyCardsThatFitAndTheGameContinues();
}
