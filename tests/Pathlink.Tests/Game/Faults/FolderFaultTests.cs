using System.Runtime.Versioning;
using System.Text;
using Pathlink.Rules;
using Xunit.Abstractions;

namespace Pathlink.Tests.Game.Faults;

/// <summary>
/// Faults of the whole data folder met by the real program (as in <see cref="HostileFileCases"/>):
/// links planted at the temporary names earlier versions used, a read-only folder, a full disk.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class FolderFaultTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private static List<string> PlayArgs(PlayerFolder folder) =>
        ["--headless", "--autoplay", "--scene", "GameScene", "--continue", "--seed", "5", "--frames", "1500",
         "--data-dir", folder.data, "--ui-map", folder.PathOf(PlayerFolder.Map)];

    [LinuxFact]
    public void LinksAtFixedTemporaryNamesAndLinkedFilesLeaveEverythingOutsideAlone()
    {
        using var folder = new PlayerFolder();
        string[] names = [PlayerFolder.Save, PlayerFolder.Settings, PlayerFolder.Stats, PlayerFolder.Map];
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(folder.outside, name + ".target"), "outside");
            File.CreateSymbolicLink(folder.PathOf(name + ".tmp"), Path.Combine(folder.outside, name + ".target"));
        }
        // The settings and statistics themselves links to files elsewhere (as a player keeping dotfiles might have).
        foreach (var name in new[] { PlayerFolder.Settings, PlayerFolder.Stats })
        {
            File.Copy(folder.PathOf(name), Path.Combine(folder.outside, name), overwrite: true);
            File.Delete(folder.PathOf(name));
            File.CreateSymbolicLink(folder.PathOf(name), Path.Combine(folder.outside, name));
        }
        var before = PlayerFolder.Snapshot(folder.outside);

        var run = GameProcess.Run(PlayArgs(folder), Limit);
        output.WriteLine(run.ToString());

        Assert.Equal(0, run.code);
        Assert.Equal(before, PlayerFolder.Snapshot(folder.outside));
        // Read through the links; what was written is a file of its own in the data folder, never the link's target.
        Assert.Equal("Skin2", folder.ReadSettings()!["SkinName"]);
        Assert.Null(new FileInfo(folder.PathOf(PlayerFolder.Stats)).LinkTarget);
        Assert.True(folder.ReadStats()!.all.played > PlayerFolder.GamesPlayedBefore);
    }

    [LinuxFact]
    public void AReadOnlyFolderChangesNothingAndTheGameGoesOnSayingItIsNotSaved()
    {
        if (GameProcess.UnprivilegedUnavailable is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        using var folder = new PlayerFolder();
        GameProcess.GiveToUnprivileged(folder.data);
        var before = PlayerFolder.Snapshot(folder.data);
        File.SetUnixFileMode(folder.data, (UnixFileMode)0x16D); // r-xr-xr-x

        // The map goes elsewhere: it is not the player's, and --ui-map needs a writable folder.
        var args = PlayArgs(folder);
        args[^1] = Path.Combine(folder.outside, "map.txt");
        File.SetUnixFileMode(folder.outside, (UnixFileMode)0x1FF);
        var run = GameProcess.Run(args, Limit, RunAs.Unprivileged);
        output.WriteLine(run.ToString());

        Assert.False(run.timedOut, "the program hung");
        Assert.Equal(0, run.code);
        // The log is the one file written: an existing file stays writable in a read-only folder.
        before.Remove(PlayerFolder.Log);
        var now = PlayerFolder.Snapshot(folder.data);
        now.Remove(PlayerFolder.Log);
        Assert.Equal(before, now);
        Assert.StartsWith(Encoding.UTF8.GetString(PlayerFolder.LogBytes), File.ReadAllText(folder.PathOf(PlayerFolder.Log)));
        Assert.Contains("Your game is not being saved", run.error);
        Assert.Single(run.error.Split('\n'), l => l.Contains("Your game is not being saved", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.error);
    }

    /// <summary>Why a tiny file system cannot be mounted for a run here, or null.</summary>
    private static readonly Lazy<string?> TinyDiskProblem = new(() =>
    {
        if (!File.Exists("/usr/bin/unshare")) return "unshare is not installed";
        var probe = GameProcess.Run(UnshareArgs("mount -t tmpfs -o size=64k tmpfs \"$(mktemp -d)\""), TimeSpan.FromSeconds(30), command: "/usr/bin/unshare");
        return probe.code == 0 ? null : "this machine does not allow a private mount namespace (" + probe.error.Trim() + ")";
    });

    /// <summary>A shell script in a mount namespace of its own (as root, or as a user mapped to root where allowed), so its mounts vanish with it.</summary>
    private static List<string> UnshareArgs(string script) =>
        Environment.IsPrivilegedProcess
            ? ["--mount", "--propagation", "private", "/bin/sh", "-c", script]
            : ["--user", "--map-root-user", "--mount", "--propagation", "private", "/bin/sh", "-c", script];

    [LinuxFact]
    public void AFullDiskKeepsEveryFileWholeAndTheGameGoesOn()
    {
        if (TinyDiskProblem.Value is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        using var folder = new PlayerFolder();
        // The game runs on a 256 KiB file system holding the player's files and a filler that takes
        // the rest; afterwards the files are copied out (the mount goes with the namespace).
        string staged = folder.data, tiny = Path.Combine(folder.root, "tiny"), after = Path.Combine(folder.root, "after");
        Directory.CreateDirectory(tiny);
        Directory.CreateDirectory(after);
        var game = string.Join(' ', PlayArgs(folder).Select(a => "'" + a.Replace(staged, tiny) + "'"));
        var script = $"""
            set -e
            mount -t tmpfs -o size=256k tmpfs '{tiny}'
            cp -a '{staged}/.' '{tiny}/'
            dd if=/dev/zero of='{tiny}/filler' bs=4k 2>/dev/null || true
            set +e
            '{GameProcess.DotnetHost}' '{GameProcess.ProgramDll}' {game}
            code=$?
            rm -f '{tiny}/filler'
            cp -a '{tiny}/.' '{after}/'
            exit $code
            """;
        var run = GameProcess.Run(UnshareArgs(script), Limit, command: "/usr/bin/unshare");
        output.WriteLine(run.ToString());

        Assert.False(run.timedOut, "the program hung");
        Assert.Equal(0, run.code);
        Assert.Contains("Your game is not being saved", run.error);
        Assert.DoesNotContain("   at ", run.error);
        // Every file is a whole version, old or new: nothing empty, cut short or lost.
        var save = Path.Combine(after, PlayerFolder.Save);
        if (File.Exists(save)) Assert.True(SaveSlot.Load(save).Ok, SaveSlot.Load(save).Message);
        var values = new Dictionary<string, object>();
        Assert.Null(Pathlink.Engine.PlayerPrefs.Parse(File.ReadAllBytes(Path.Combine(after, PlayerFolder.Settings)), values));
        Assert.Equal("Skin2", values["SkinName"]);
        var stats = new Pathlink.Stats.StatisticsData();
        Assert.Null(Pathlink.Stats.Statistics.Parse(File.ReadAllBytes(Path.Combine(after, PlayerFolder.Stats)), stats));
        Assert.True(stats.all.played >= PlayerFolder.GamesPlayedBefore);
        Assert.StartsWith(Encoding.UTF8.GetString(PlayerFolder.LogBytes), File.ReadAllText(Path.Combine(after, PlayerFolder.Log)));
        Assert.Empty(Directory.EnumerateFiles(after, "*.bad*"));
    }
}
