/*
 * Runs LocalizationManager in a headless engine to check which language it loads, what it falls
 * back to and what it logs. Manager() stores a choice, sets the device language and only then
 * activates the object, whose start-up does the loading. A recording provider registered after the
 * shipped files collects the paths nobody answered in _asked, which shows whether a missing file
 * was tried. Some tests register their own de-DE file before creating the manager, to load a
 * shortened or damaged one. The instance is static, so it is cleared before and after each test.
 */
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
        // A manager left in the static instance would make the one created by the test stay inert.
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

    /// <summary>
    /// With stored null the preference is left unset, which is the case where the device language
    /// decides. The preference has to be written before activation, because start-up reads it.
    /// </summary>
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

    /// <summary>
    /// The rows cover a device language with a file, one that ends in English (Finnish), and a
    /// stored code that differs from the device's.
    /// </summary>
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
        // Exactly one load is logged, so the manager does not load one language first and then
        // replace it.
        Assert.Equal([new LogEntry(LogLevel.Info, "Load Dict: " + code)], Debug.Entries.Where(e => e.message.StartsWith("Load Dict")));
        // A device language the table lacks goes straight to English: no other file is tried.
        Assert.Empty(_asked);
    }

    /// <summary>
    /// Each row leads to a path that no file answers: a device language without a code of its own,
    /// one with a code but no file (it-IT), and a stored code with no file (pt-BR).
    /// </summary>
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
        // The player's stored code stays although English is shown. GetString gives an empty
        // string for an unset key, hence the replacement for null.
        Assert.Equal(stored ?? "", PlayerPrefs.GetString("Language"));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("../Language/ru-RU")]
    [InlineData("/etc/hostname")]
    [InlineData("ru-RU/../../../../etc/passwd")]
    public void AHostileStoredValueLoadsEnglishAndNothingElse(string stored)
    {
        // The device is Russian, so getting English shows that a refused value does not fall back
        // to the device language.
        var m = Manager(SystemLanguage.Russian, stored);

        Assert.Equal("en-US", m.CurrentLanguage);
        Assert.Equal("Victory", m.GetString("KEY.VICTORY"));
        // No unanswered path was asked for, so the stored text never became part of a failed
        // lookup.
        Assert.Empty(_asked);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Warning && e.message.Contains(stored));
    }

    [Fact]
    public void LookUpsReturnTheKeyWhenMissingAndOrgEqualsPlainOutsideRightToLeft()
    {
        var m = Manager(SystemLanguage.English);

        Assert.Equal("KEY.NO_SUCH_KEY", m.GetString("KEY.NO_SUCH_KEY"));
        // Keys are case-sensitive: the lower-case form is not found and comes back as it was
        // given.
        Assert.Equal("key.victory", m.GetString("key.victory"));
        // For English the second dictionary stays empty, and GetStringOrg must still give the same
        // text as GetString for each key.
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
        // The handler reads a text while it is being called, so the recorded word shows whether
        // the new dictionary was already in place.
        m.onLanguageChange += () => calls.Add("first " + m.GetString("KEY.VICTORY"));
        m.onLanguageChange += () => calls.Add("second");

        // Nothing has changed before this call, yet the subscribers are still told. The second
        // Init picks up the new preference, giving four calls in all.
        m.Init();
        PlayerPrefs.SetString("Language", "ru-RU");
        m.Init();

        Assert.Equal(["first Victory", "second", "first Победа", "second"], calls);
        Assert.False(m.useSystemLanguage);
    }

    [Fact]
    public void TheFirstManagerServesAndSurvivesASecondStaysInert()
    {
        // These objects are active from the start, so AddComponent runs start-up at once and the
        // machine's own language may be used. That is why the checks ask only whether a dictionary
        // is filled, not what it says.
        var first = new GameObject("Localization") { tag = LocalizationManager.Tag };
        var manager = first.AddComponent<LocalizationManager>();
        var second = new GameObject("Localization again").AddComponent<LocalizationManager>();

        Assert.Same(manager, LocalizationManager.instance);
        Assert.Empty(second.Dict);
        Assert.NotEmpty(manager.Dict);
        Assert.Equal(Scene.DontDestroyOnLoadScene, first.scene);
        Assert.NotEqual(Scene.DontDestroyOnLoadScene, second.gameObject.scene);
    }

    /// <summary>The shipped German file with its last entries left out, and one replaced.</summary>
    private static string GermanWithout(int lastEntries, string? replaceKey = null, string? replaceText = null)
    {
        var pieces = LanguageResources.Bytes("de-DE") is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes).Split(LanguageFile.Separator).ToList() : throw new InvalidOperationException();
        // The file ends with a separator, so Split leaves an empty last piece. It is dropped
        // first, or SkipLast(1) would remove that piece and no entry.
        pieces = pieces.Where(p => p.Length > 0).SkipLast(lastEntries).ToList();
        // The "=" in the prefix keeps a key from matching a longer one that begins the same way.
        if (replaceKey != null) pieces = pieces.Select(p => p.StartsWith(replaceKey + "=", StringComparison.Ordinal) ? $"{replaceKey}=\"{replaceText}\";" : p).ToList();
        return string.Join(LanguageFile.Separator, pieces) + LanguageFile.Separator;
    }

    [Fact]
    public void TextsTheFileLacksOrThatAreTooLongShowInEnglishWithOneWarningNamingTheFile()
    {
        var english = new Dictionary<string, string>();
        LanguageFile.Parse(System.Text.Encoding.UTF8.GetString(LanguageResources.Bytes("en-US")!), "en-US", english, new Dictionary<string, string>(), new Dictionary<int, string>());
        // The helper cuts the last German entry while this takes the last English key, so the test
        // needs both files to end with the same key.
        var lastKey = english.Keys.Last();
        var englishLast = english[lastKey];
        var englishVictory = english["KEY.VICTORY"];
        // Registered after the shipped files and expected to win over them. The text is one
        // character over the limit, the smallest length that must be refused.
        Resources.Register("Data/Language/de-DE", () => new TextAsset("de-DE", GermanWithout(1, "KEY.VICTORY", new string('x', LanguageFile.MaxTextLength + 1))));

        var m = Manager(SystemLanguage.German);

        Assert.Equal("de-DE", m.CurrentLanguage);
        Assert.Equal("Neues Spiel", m.GetString("KEY.NEW_GAME"));
        Assert.Equal(englishLast, m.GetString(lastKey));
        Assert.Equal(englishVictory, m.GetString("KEY.VICTORY"));
        var warnings = Debug.Entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        // One warning covers the missing key and the other the overlong text. The rest of the
        // German file stays in use.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("Data/Language/de-DE", w));
        Assert.Contains(warnings, w => w.Contains(lastKey, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("KEY.VICTORY", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not UTF-8", [0x4B, 0x45, 0x59, 0x2E, 0x41, 0x3D, 0xC3, 0x28, 0x28, 0x29, 0x0D, 0x0A] },
        { "empty", [] },
        { "line ends changed", System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(LanguageResources.Bytes("de-DE")!).Replace("()\r\n", "()\n", StringComparison.Ordinal)) },
        { "no separators", System.Text.Encoding.UTF8.GetBytes("just some words, no entries") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedLanguageFileShowsEnglishWithOneWarningNamingTheFile(string what, byte[] file)
    {
        Resources.Register("Data/Language/de-DE", () => new TextAsset("de-DE", file));

        var m = Manager(SystemLanguage.German, "de-DE");

        Assert.Equal("en-US", m.CurrentLanguage);
        Assert.Equal("Victory", m.GetString("KEY.VICTORY"));
        Assert.Equal("New game", m.GetString("KEY.NEW_GAME"));
        // Errors count here too, so the damage must be reported once and at no other place in the
        // log.
        var warning = Assert.Single(Debug.Entries, e => e.level >= LogLevel.Warning);
        Assert.Contains("Data/Language/de-DE", warning.message);
        Assert.Equal("de-DE", PlayerPrefs.GetString("Language"));
        // The label only tells the cases apart in the test output.
        Assert.NotNull(what);
    }

    /// <summary>
    /// An Italian device is no choice of the player's, so the missing file is mere information; a
    /// stored it-IT is one, so it is a warning.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Italian, null, LogLevel.Info)]
    [InlineData(SystemLanguage.German, "it-IT", LogLevel.Warning)]
    public void AMissingLanguageIsSaidOnceAWarningWhenItWasChosen(SystemLanguage device, string? stored, LogLevel level)
    {
        var m = Manager(device, stored);

        Assert.Equal("Victory", m.GetString("KEY.VICTORY"));
        var said = Assert.Single(Debug.Entries, e => e.message.Contains("Data/Language/it-IT", StringComparison.Ordinal));
        Assert.Equal(level, said.level);
        // In the first row this means no warning at all, as the one entry found is only
        // information.
        Assert.DoesNotContain(Debug.Entries, e => e.level >= LogLevel.Warning && e != said);
    }
}
