using System.Text;
using GameData;
using Pathlink.Rules;
using Pathlink.Stats;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Game.Faults;

/// <summary>
/// A data folder as a player has it (a game in progress, settings, statistics, a log) beside a
/// folder "outside" that no run may change, with the checks the fault tests make afterwards.
/// </summary>
internal sealed class PlayerFolder : IDisposable
{
    public const string Save = Const.SaveFileName;
    public const string Settings = "settings.json";
    public const string Stats = Statistics.FileName;
    public const string Log = "pathlink.log";
    public const string Map = "map.txt";

    /// <summary>What the settings hold before the run: a skin that is not the default, so a reset to defaults shows.</summary>
    public static readonly byte[] SettingsBytes = Encoding.UTF8.GetBytes("{\n  \"SkinName\": \"Skin2\",\n  \"OptionsHandsCount\": 1\n}\n");

    public static readonly byte[] LogBytes = Encoding.UTF8.GetBytes("2020-01-01 00:00:00.000 INFO  a line of an earlier run\n");

    public const int GamesPlayedBefore = 5;

    public readonly string root = Directory.CreateTempSubdirectory("pathlink-faults-").FullName;

    public PlayerFolder()
    {
        // Others may pass through (a run as an unprivileged user works in the folders below).
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(root, (UnixFileMode)0x1ED); // rwxr-xr-x
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        SaveSlot.Save(PathOf(Save), GameInProgress(7));
        File.WriteAllBytes(PathOf(Settings), SettingsBytes);
        File.WriteAllBytes(PathOf(Stats), StatsBytes());
        File.WriteAllBytes(PathOf(Log), LogBytes);
        File.WriteAllText(Path.Combine(outside, "target"), "outside: never to be changed");
        File.WriteAllText(Path.Combine(outside, "settings.json"), Encoding.UTF8.GetString(SettingsBytes));
    }

    public string data => Path.Combine(root, "data");
    public string outside => Path.Combine(root, "outside");
    public string PathOf(string name) => Path.Combine(data, name);

    public void Dispose()
    {
        // Give back permissions a test took away, so the folder can go.
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
            TryMode(dir, (UnixFileMode)0x1FF);
        try { Directory.Delete(root, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, mode); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A save of a game some turns in, as the game writes it.</summary>
    public static SaveData GameInProgress(int seed)
    {
        for (; ; seed++)
        {
            var game = new TestGame(Deck.Shuffle(new Random(seed)), 1);
            if (!game.PlayRandomly(new Random(seed), 12).IsGameOver()) return game.ToSave();
        }
    }

    public static byte[] StatsBytes()
    {
        var data = new StatisticsData();
        for (int i = 0; i < GamesPlayedBefore; i++) data.all.Add(i % 2 == 0, 10 + i, 20);
        for (int i = 0; i < GamesPlayedBefore; i++) data.ForHands(1).Add(i % 2 == 0, 10 + i, 20);
        return Statistics.Serialize(data);
    }

    /// <summary>Every entry under <paramref name="folder"/>: its kind and what it holds (a file's bytes, a link's target).</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(entry);
            string what = info.LinkTarget is { } target ? "link to " + target
                : Directory.Exists(entry) ? "folder"
                : "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(entry)));
            all[Path.GetRelativePath(folder, entry)] = what;
        }
        return all;
    }

    /// <summary>The names at which a moved-aside entry may be: the name itself, then "NAME.bad", "NAME.bad.1", ...</summary>
    public IEnumerable<string> PlacesOf(string name) =>
        new[] { name, name + ".bad" }.Concat(Enumerable.Range(1, 5).Select(n => $"{name}.bad.{n}")).Select(PathOf);

    /// <summary>The settings as the game reads them, or null when the file is missing or damaged.</summary>
    public Dictionary<string, object>? ReadSettings()
    {
        if (!File.Exists(PathOf(Settings))) return null;
        var values = new Dictionary<string, object>();
        return Pathlink.Engine.PlayerPrefs.Parse(File.ReadAllBytes(PathOf(Settings)), values) == null ? values : null;
    }

    /// <summary>The statistics as the game reads them, or null when the file is missing or damaged.</summary>
    public StatisticsData? ReadStats()
    {
        if (!File.Exists(PathOf(Stats))) return null;
        var into = new StatisticsData();
        return Statistics.Parse(File.ReadAllBytes(PathOf(Stats)), into) == null ? into : null;
    }
}
