using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Tests.Game.Localization;

[Collection("Engine")]
public sealed class LocalizationManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _asked = new();

    public LocalizationManagerTests()
    {
        LocalizationManager.instance = null;
        LanguageResources.Register();
        // Records every path that no registered language file answers.
        Resources.RegisterProvider(path =>
        {
            _asked.Add(path);
            return null;
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
    }

    private static LocalizationManager Manager(SystemLanguage device, string? stored = null)
    {
        if (stored != null) PlayerPrefs.SetString("Language", stored);
        // Inactive until the device language is set, so start-up never reads this machine's.
        var go = new GameObject("Localization") { tag = LocalizationManager.Tag };
        go.SetActive(false);
        var m = go.AddComponent<LocalizationManager>();
        m.deviceLanguage = () => device;
        go.SetActive(true);
        return m;
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, null, "ru-RU", "Победа")]
    [InlineData(SystemLanguage.German, null, "de-DE", "Sieg")]
    [InlineData(SystemLanguage.Finnish, null, "en-US", "Victory")]
    [InlineData(SystemLanguage.Russian, "fr-FR", "fr-FR", "Victoire")]
    [InlineData(SystemLanguage.English, "es-ES", "es-ES", "Victoria")]
    public void TheStoredChoiceWinsOverTheDeviceLanguage(SystemLanguage device, string? stored, string code, string victory)
    {
        var m = Manager(device, stored);

        Assert.Equal(code, m.CurrentLanguage);
        Assert.Equal(stored == null, m.useSystemLanguage);
        Assert.Equal(victory, m.GetString("KEY.VICTORY"));
        Assert.Equal([new LogEntry(LogLevel.Info, "Load Dict: " + code)], Debug.Entries.Where(e => e.message.StartsWith("Load Dict")));
        // A device language the table lacks goes straight to English: no other file is tried.
        Assert.Empty(_asked);
    }

    [Theory]
    [InlineData(SystemLanguage.Unknown, null, "Data/Language/systemLanguage")]
    [InlineData(SystemLanguage.Italian, null, "Data/Language/it-IT")]
    [InlineData(SystemLanguage.English, "pt-BR", "Data/Language/pt-BR")]
    public void AMissingLanguageFallsBackToEnglishWithoutChangingTheSetting(SystemLanguage device, string? stored, string tried)
    {
        var m = Manager(device, stored);

        Assert.Equal("en-US", m.CurrentLanguage);
        Assert.Equal("en-US", m.systemLanguage);
        Assert.Equal("en-US", m.userLanguage);
        Assert.Equal("Victory", m.GetString("KEY.VICTORY"));
        Assert.Contains(tried, _asked);
        Assert.Equal(stored ?? "", PlayerPrefs.GetString("Language"));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("../Language/ru-RU")]
    [InlineData("/etc/hostname")]
    [InlineData("ru-RU/../../../../etc/passwd")]
    public void AHostileStoredValueLoadsEnglishAndNothingElse(string stored)
    {
        var m = Manager(SystemLanguage.Russian, stored);

        Assert.Equal("en-US", m.CurrentLanguage);
        Assert.Equal("Victory", m.GetString("KEY.VICTORY"));
        Assert.Empty(_asked);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Warning && e.message.Contains(stored));
    }

    [Fact]
    public void LookUpsReturnTheKeyWhenMissingAndOrgEqualsPlainOutsideRightToLeft()
    {
        var m = Manager(SystemLanguage.English);

        Assert.Equal("KEY.NO_SUCH_KEY", m.GetString("KEY.NO_SUCH_KEY"));
        Assert.Equal("key.victory", m.GetString("key.victory"));
        Assert.Empty(m.DictOrg);
        Assert.All(m.Dict.Keys, k => Assert.Equal(m.GetString(k), m.GetStringOrg(k)));
        Assert.Equal(m.Dict.Count, m.messges.Count);
        Assert.Equal("Pathlink", m.messges[1]);
    }

    [Fact]
    public void EveryInitNotifiesTheSubscribersInOrderAfterTheReload()
    {
        var m = Manager(SystemLanguage.English);
        var calls = new List<string>();
        m.onLanguageChange += () => calls.Add("first " + m.GetString("KEY.VICTORY"));
        m.onLanguageChange += () => calls.Add("second");

        m.Init();
        PlayerPrefs.SetString("Language", "ru-RU");
        m.Init();

        Assert.Equal(["first Victory", "second", "first Победа", "second"], calls);
        Assert.False(m.useSystemLanguage);
    }

    [Fact]
    public void TheFirstManagerServesAndSurvivesASecondStaysInert()
    {
        var first = new GameObject("Localization") { tag = LocalizationManager.Tag };
        var manager = first.AddComponent<LocalizationManager>();
        var second = new GameObject("Localization again").AddComponent<LocalizationManager>();

        Assert.Same(manager, LocalizationManager.instance);
        Assert.Empty(second.Dict);
        Assert.NotEmpty(manager.Dict);
        Assert.Equal(Scene.DontDestroyOnLoadScene, first.scene);
        Assert.NotEqual(Scene.DontDestroyOnLoadScene, second.gameObject.scene);
    }
}
