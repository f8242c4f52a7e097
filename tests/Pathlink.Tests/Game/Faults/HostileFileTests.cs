using System.Runtime.Versioning;
using System.Text;
using Xunit.Abstractions;

namespace Pathlink.Tests.Game.Faults;

public enum Writer { Save, Settings, Stats, Log, UiMap }

public enum Hostile
{
    /// <summary>A link to a file outside the data folder.</summary>
    LinkOutside,
    Fifo,
    Folder,
    /// <summary>A link to a device (/dev/zero, which never ends).</summary>
    Device,
    TooLarge,
    /// <summary>Text that is not UTF-8 (settings, statistics) or bytes that are no record (the save).</summary>
    BadText,
    /// <summary>A file the player cannot read (run as an unprivileged user, so root's rights do not hide it).</summary>
    Unreadable,
}

/// <summary>
/// Hostile files in place of each file the game writes, met by the real program (headless, a bot
/// resuming and playing for 1,500 frames: it loads, autosaves, finishes a game, counts it, logs):
/// it never hangs, nothing outside the data folder changes, what was in the way is kept (moved
/// aside, or left as it was), and the player's other files are not lost.
/// </summary>
[SupportedOSPlatform("linux")]
public abstract class HostileFileCases(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static TheoryData<Hostile> All() => new(Enum.GetValues<Hostile>());

    private static string NameOf(Writer writer) => writer switch
    {
        Writer.Save => PlayerFolder.Save,
        Writer.Settings => PlayerFolder.Settings,
        Writer.Stats => PlayerFolder.Stats,
        Writer.Log => PlayerFolder.Log,
        _ => PlayerFolder.Map,
    };

    protected void Check(Writer writer, Hostile hostile)
    {
        if (hostile == Hostile.Unreadable && GameProcess.UnprivilegedUnavailable is { } why)
        {
            output.WriteLine("not run: " + why);
            return;
        }
        using var folder = new PlayerFolder();
        string name = NameOf(writer);
        string path = folder.PathOf(name);
        byte[]? planted = Plant(folder, path, writer, hostile);
        var outsideBefore = PlayerFolder.Snapshot(folder.outside);

        var user = hostile == Hostile.Unreadable ? RunAs.Unprivileged : RunAs.Self;
        if (user == RunAs.Unprivileged) GameProcess.GiveToUnprivileged(folder.data);
        if (hostile == Hostile.Unreadable) File.SetUnixFileMode(path, UnixFileMode.None);
        var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "GameScene", "--continue", "--seed", "5", "--frames", "1500",
            "--data-dir", folder.data, "--ui-map", folder.PathOf(PlayerFolder.Map)], Limit, user);
        output.WriteLine(run.ToString());

        Assert.False(run.timedOut, "the program hung");
        // A folder named as the map is refused on the command line; everything else runs to the end.
        Assert.Equal(writer == Writer.UiMap && hostile == Hostile.Folder ? 2 : 0, run.code);
        Assert.Equal(outsideBefore, PlayerFolder.Snapshot(folder.outside));
        Assert.DoesNotContain("   at ", run.error); // said in a line, never as a stack trace

        // The fault is said (a rotated log is no fault).
        if (writer != Writer.UiMap && !(writer == Writer.Log && hostile == Hostile.TooLarge)) Assert.Contains(name, run.error);
        if (writer != Writer.UiMap) AssertKept(folder, name, writer, hostile, planted);
        else if (hostile != Hostile.Folder) Assert.True(File.Exists(path), "the map file, there before the run, was removed");
        AssertOthersKept(folder, writer, run);
    }

    /// <summary>Puts the hostile entry where the writer's file is; returns the bytes of a planted file.</summary>
    private static byte[]? Plant(PlayerFolder folder, string path, Writer writer, Hostile hostile)
    {
        if (writer != Writer.UiMap) File.Delete(path);
        byte[]? bytes = null;
        switch (hostile)
        {
            case Hostile.LinkOutside:
                File.CreateSymbolicLink(path, Path.Combine(folder.outside, "target"));
                break;
            case Hostile.Fifo:
                GameProcess.MakeFifo(path);
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "a file in the folder");
                break;
            case Hostile.Device:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.TooLarge:
                // One byte over what the reader takes (the log: over the size where it is rotated).
                long size = writer == Writer.Stats ? Pathlink.Stats.Statistics.MaxFileBytes + 1 : (1 << 20) + 1;
                bytes = new byte[size];
                new Random(1).NextBytes(bytes);
                break;
            case Hostile.BadText:
                // Well-formed JSON whose text breaks only where a string is read.
                bytes = writer switch
                {
                    Writer.Save => Pathlink.Rules.PlatformTools.Encrypt(Encoding.ASCII.GetBytes("{\"GameDesk\":[1,2,")),
                    Writer.Stats => [.. PlayerFolder.StatsBytes().AsSpan(0, PlayerFolder.StatsBytes().Length - 2), .. ",\"lastGame\": \""u8, 0xC3, 0x28, 0xFF, .. "\"}\n"u8],
                    _ => [.. "{\"SkinName\": \""u8, 0xC3, 0x28, 0xFF, .. "\", \"Language\": \"x\"}\n"u8],
                };
                break;
            case Hostile.Unreadable:
                bytes = writer switch
                {
                    Writer.Save => SaveBytes(),
                    Writer.Settings => PlayerFolder.SettingsBytes,
                    Writer.Stats => PlayerFolder.StatsBytes(),
                    _ => PlayerFolder.LogBytes,
                };
                break;
        }
        if (bytes != null) File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private static byte[] SaveBytes() => Pathlink.Rules.SaveFile.Encode(PlayerFolder.GameInProgress(7));

    /// <summary>The hostile entry is still there: moved aside under a ".bad" name, or left where it was.</summary>
    private static void AssertKept(PlayerFolder folder, string name, Writer writer, Hostile hostile, byte[]? planted)
    {
        var places = folder.PlacesOf(name).ToList();
        switch (hostile)
        {
            case Hostile.LinkOutside or Hostile.Device when writer == Writer.Log:
                // The log is never written through a link, nor is the link moved.
                Assert.NotNull(new FileInfo(folder.PathOf(name)).LinkTarget);
                break;
            case Hostile.LinkOutside or Hostile.Device:
                // Read through (a link to a file) or refused (a device); if moved aside, the link itself moved.
                // What it leads to is checked with the outside folder.
                break;
            case Hostile.Fifo:
                Assert.Contains(places, p => IsFifo(p));
                break;
            case Hostile.Folder:
                Assert.Contains(places, p => File.Exists(Path.Combine(p, "inside")) && File.ReadAllText(Path.Combine(p, "inside")) == "a file in the folder");
                break;
            case Hostile.TooLarge when writer == Writer.Log:
                Assert.Equal(planted, File.ReadAllBytes(folder.PathOf(name) + ".old"));
                break;
            case Hostile.TooLarge or Hostile.BadText:
                Assert.Contains(places.Skip(1), p => File.Exists(p) && File.ReadAllBytes(p).AsSpan().SequenceEqual(planted));
                break;
            case Hostile.Unreadable:
                Assert.Equal(planted, File.ReadAllBytes(folder.PathOf(name)));
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder.PathOf(name)));
                break;
        }
    }

    /// <summary>The files the hostile entry did not replace are the player's still: the game was resumed, settings and counts stayed.</summary>
    private static void AssertOthersKept(PlayerFolder folder, Writer writer, ProcessResult run)
    {
        if (writer != Writer.Settings)
        {
            var settings = folder.ReadSettings();
            Assert.NotNull(settings);
            Assert.Equal("Skin2", settings["SkinName"]);
        }
        if (writer != Writer.Stats)
        {
            var stats = folder.ReadStats();
            Assert.NotNull(stats);
            Assert.True(stats.all.played >= PlayerFolder.GamesPlayedBefore, $"{stats.all.played} games counted");
        }
        if (writer != Writer.Log)
        {
            var log = File.ReadAllText(folder.PathOf(PlayerFolder.Log));
            Assert.StartsWith(Encoding.UTF8.GetString(PlayerFolder.LogBytes), log);
            // The saved game was resumed (unless it was the one in the way, or the run was refused).
            if (writer != Writer.Save && run.code == 0) Assert.Contains("loadDesk:", log);
        }
    }

    private static bool IsFifo(string path) =>
        Pathlink.Engine.SafeFile.Probe(path, followLinks: false) is { kind: Pathlink.Engine.FileKind.Special, detail: "a FIFO" };
}

[SupportedOSPlatform("linux")]
public sealed class HostileSaveFileTests(ITestOutputHelper output) : HostileFileCases(output)
{
    [LinuxTheory, MemberData(nameof(All))]
    public void SaveFile(Hostile hostile) => Check(Writer.Save, hostile);
}

[SupportedOSPlatform("linux")]
public sealed class HostileSettingsFileTests(ITestOutputHelper output) : HostileFileCases(output)
{
    [LinuxTheory, MemberData(nameof(All))]
    public void SettingsFile(Hostile hostile) => Check(Writer.Settings, hostile);
}

[SupportedOSPlatform("linux")]
public sealed class HostileStatisticsFileTests(ITestOutputHelper output) : HostileFileCases(output)
{
    [LinuxTheory, MemberData(nameof(All))]
    public void StatisticsFile(Hostile hostile) => Check(Writer.Stats, hostile);
}

[SupportedOSPlatform("linux")]
public sealed class HostileLogFileTests(ITestOutputHelper output) : HostileFileCases(output)
{
    public static TheoryData<Hostile> ForTheLog() =>
        new(Hostile.LinkOutside, Hostile.Fifo, Hostile.Folder, Hostile.Device, Hostile.TooLarge, Hostile.Unreadable);

    [LinuxTheory, MemberData(nameof(ForTheLog))]
    public void LogFile(Hostile hostile) => Check(Writer.Log, hostile);
}

[SupportedOSPlatform("linux")]
public sealed class HostileUiMapFileTests(ITestOutputHelper output) : HostileFileCases(output)
{
    public static TheoryData<Hostile> ForTheMap() => new(Hostile.LinkOutside, Hostile.Fifo, Hostile.Folder, Hostile.Device);

    [LinuxTheory, MemberData(nameof(ForTheMap))]
    public void UiMapFile(Hostile hostile) => Check(Writer.UiMap, hostile);
}
