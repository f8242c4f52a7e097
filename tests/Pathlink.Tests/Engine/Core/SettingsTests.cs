/*
 * Checks that PlayerPrefs values reach settings.json and come back, and which folder a
 * HeadlessHost uses for them. Most tests create a host on _dir, change settings, and either run a
 * frame or dispose the host, since both write pending changes. A second host on the same folder
 * then stands for a restart. The folder is made by the constructor and deleted by Dispose, so no
 * host may still be using it by then.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>
/// PlayerPrefs, Application and Debug are static, so these tests must not run beside others that
/// use them; sharing the collection prevents that.
/// </summary>
[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pathlink-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string SettingsFile => Path.Combine(_dir, "settings.json");

    [Fact]
    public void SettingsSurviveARestart()
    {
        using (var host = new HeadlessHost(dataDirectory: _dir))
        {
            PlayerPrefs.SetInt("OptionsHandsCount", 3);
            PlayerPrefs.SetString("SkinName", "Skin2");
            PlayerPrefs.SetString("Language", "ru-RU");
            // The key is set and deleted before any frame runs, so the next host must not find it.
            PlayerPrefs.DeleteKey("Language");
            host.RunFrames(1);
            // Written at the end of the frame, through a temporary file that does not stay behind.
            Assert.Contains("Skin2", File.ReadAllText(SettingsFile));
            Assert.False(File.Exists(SettingsFile + ".tmp"));
            PlayerPrefs.SetInt("BestScore", 40); // pending when the host ends
        }

        using (new HeadlessHost(dataDirectory: _dir))
        {
            // The defaults passed here differ from the stored values (1 against 3, "Skin3" against
            // "Skin2"), so a lost file would show.
            Assert.Equal(3, PlayerPrefs.GetInt("OptionsHandsCount", 1));
            Assert.Equal("Skin2", PlayerPrefs.GetString("SkinName", "Skin3"));
            Assert.Equal(40, PlayerPrefs.GetInt("BestScore"));
            Assert.False(PlayerPrefs.HasKey("Language"));
            // A key of the other type reads as its default.
            Assert.Equal(7, PlayerPrefs.GetInt("SkinName", 7));
            Assert.Equal("en-US", PlayerPrefs.GetString("Language", "en-US"));
        }
    }

    /// <summary>
    /// Covers text cut short, an empty file, an array, a fraction, a number beyond the int range, a
    /// nested object and control characters.
    /// </summary>
    [Theory]
    [InlineData("{\"OptionsHandsCount\": 2, \"SkinName\": ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"OptionsHandsCount\": 2.5}")]
    [InlineData("{\"OptionsHandsCount\": 99999999999}")]
    [InlineData("{\"SkinName\": {\"nested\": true}}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileGivesDefaultsOneWarningAndIsKeptAside(string content)
    {
        File.WriteAllText(SettingsFile, content);
        using var host = new HeadlessHost(dataDirectory: _dir);

        // Nothing is salvaged from a damaged file: the first row holds a readable 2 for this key,
        // yet the default 1 is returned.
        Assert.Equal(1, PlayerPrefs.GetInt("OptionsHandsCount", 1));
        Assert.Equal("Skin3", PlayerPrefs.GetString("SkinName", "Skin3"));
        Assert.Equal(0, PlayerPrefs.GetInt("TotalScore"));
        host.RunFrames(2);

        // Several reads and two frames have passed, and still there is just one warning about the
        // file.
        Assert.Single(Debug.Entries, e => e.level == LogLevel.Warning && e.message.Contains("settings.json"));
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".bad"));

        // New settings are written to a fresh, valid file.
        PlayerPrefs.SetInt("TotalScore", 12);
        host.RunFrames(1);
        // Saving again must leave the copy kept aside as it was.
        Assert.Equal(content, File.ReadAllText(SettingsFile + ".bad"));
        Assert.Contains("\"TotalScore\": 12", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void DataDirectoryHoldsTheLogAndTheSettings()
    {
        using (var host = new HeadlessHost(dataDirectory: _dir))
        {
            Assert.Equal(Path.GetFullPath(_dir), Application.persistentDataPath);
            Assert.Equal(Path.GetFullPath(_dir), Application.configPath);
            Debug.Log("hello log file");
            PlayerPrefs.SetInt("x", 1);
            host.RunFrames(1);
        }
        Assert.Contains("hello log file", File.ReadAllText(Path.Combine(_dir, "pathlink.log")));
        Assert.True(File.Exists(SettingsFile));
    }

    [Fact]
    public void HostsWithoutAFolderUseAFreshTemporaryOne()
    {
        string first;
        using (new HeadlessHost())
        {
            PlayerPrefs.SetInt("OptionsHandsCount", 4);
            PlayerPrefs.Save();
            // Noted while the host is alive, because its temporary folder is deleted when it is
            // disposed.
            first = Application.configPath;
            Assert.True(File.Exists(Path.Combine(first, "settings.json")));
        }
        Assert.False(Directory.Exists(first));
        using (new HeadlessHost())
            Assert.Equal(1, PlayerPrefs.GetInt("OptionsHandsCount", 1));
    }

    [Fact]
    public void AHostOnTheUserFoldersKeepsAFolderChosenBeforeIt()
    {
        // Must come before the host is created; the host then takes this folder although it is
        // told to use the user's.
        Application.SetDataDirectory(_dir);
        using (new HeadlessHost(useUserFolders: true))
        {
            Assert.Equal(Path.GetFullPath(_dir), Application.configPath);
            PlayerPrefs.SetInt("OptionsHandsCount", 2);
        }
        // A folder chosen by the caller outlives the host, unlike the temporary one a host makes
        // for itself. No frame ran, so the value below was written as the host ended.
        Assert.True(Directory.Exists(_dir));
        Assert.Contains("\"OptionsHandsCount\": 2", File.ReadAllText(SettingsFile));
    }
}
