/*
 * Prepares settings.json in a temporary folder, starts a HeadlessHost on that folder and checks
 * what PlayerPrefs returns, what Debug recorded and which files remain. Each host has to be
 * created after the file is written, since the tests expect it to pick up that content. The log
 * test reads pathlink.log only after its host is disposed.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>Settings and log faults: damaged files kept side by side, oversized files not read,
/// logged values that cannot forge log lines.</summary>
[Collection("Engine")]
public sealed class SettingsFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-settings-faults-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string SettingsFile => Path.Combine(_dir, "settings.json");

    [Fact]
    public void EveryDamagedFileIsKeptUnderItsOwnNumber()
    {
        // Two objects cut short and one array. The array is valid JSON, but settings must be an
        // object, so it counts as damaged as well.
        string[] damaged = ["{ first", "{ second", "[\"third\"]"];
        foreach (var content in damaged)
        {
            File.WriteAllText(SettingsFile, content);
            // Disposed at the end of each pass, so the next pass starts a new host that meets the
            // next damaged file.
            using var host = new HeadlessHost(dataDirectory: _dir);
            Assert.Equal(1, PlayerPrefs.GetInt("OptionsHandsCount", 1));
            host.RunFrames(1);
        }
        Assert.Equal(damaged[0], File.ReadAllText(SettingsFile + ".bad"));
        Assert.Equal(damaged[1], File.ReadAllText(SettingsFile + ".bad.1"));
        Assert.Equal(damaged[2], File.ReadAllText(SettingsFile + ".bad.2"));
        Assert.False(File.Exists(SettingsFile + ".bad.3"));
    }

    [Theory]
    [InlineData(PlayerPrefs.MaxFileBytes, true)]
    [InlineData(PlayerPrefs.MaxFileBytes + 1, false)]
    public void AFileOverOneMebibyteIsNotReadButMovedAside(long size, bool read)
    {
        // A valid file padded with spaces to the size.
        var start = "{\"OptionsHandsCount\": 3";
        // The length adds up to size: the start, then size - start - 1 spaces, then the closing
        // brace. Every character is ASCII, so characters equal bytes.
        File.WriteAllText(SettingsFile, start + new string(' ', (int)(size - start.Length - 1)) + "}");
        Assert.Equal(size, new FileInfo(SettingsFile).Length);

        using var host = new HeadlessHost(dataDirectory: _dir);
        // 3 can come only from the file and 1 only from the default, so the value tells whether
        // the file was read.
        Assert.Equal(read ? 3 : 1, PlayerPrefs.GetInt("OptionsHandsCount", 1));
        var warnings = Debug.Entries.Where(e => e.level == LogLevel.Warning).ToList();
        if (read)
        {
            Assert.Empty(warnings);
            Assert.False(File.Exists(SettingsFile + ".bad"));
        }
        else
        {
            Assert.Contains("too large", Assert.Single(warnings).message);
            Assert.Equal(size, new FileInfo(SettingsFile + ".bad").Length);
            Assert.False(File.Exists(SettingsFile));
        }
    }

    /// <summary>
    /// Control characters and the line separators U+2028 and U+0085 must appear as escapes, while
    /// printable text beyond ASCII stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("en-US\nINFO  forged line", "en-US\\nINFO  forged line")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 esc\u001b nul\u0000 del\u007f", "bell\\u0007 esc\\u001b nul\\u0000 del\\u007f")]
    [InlineData("line\u2028separator\u0085next", "line\\u2028separator\\u0085next")]
    [InlineData("Ünïcödé «text» — Путь", "Ünïcödé «text» — Путь")]
    public void ALoggedValueStaysOnItsOwnLine(string value, string logged)
    {
        using (new HeadlessHost(dataDirectory: _dir))
        {
            Debug.ClearEntries();
            Debug.Log("Load Dict: " + value);
            Debug.LogWarning("value " + value);
            Assert.Equal(["Load Dict: " + logged, "value " + logged], Debug.Entries.Select(e => e.message));
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, "pathlink.log"));
        // Two calls must give two lines. An unescaped line break in the value would add a third.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" INFO  Load Dict: " + logged, lines[0]);
        Assert.EndsWith(" WARN  value " + logged, lines[1]);
    }
}
