/*
 * Checks the language toggles of UILanguage against a real LocalizationManager in a headless
 * engine. Manager() creates the manager and records the language at each later reload, and
 * Toggles() builds the toggle row on a canvas. A frame must run before the toggles reflect the
 * current language; after that, switching one on should store its code and reload once.
 */
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Tests.Game.Localization;

[Collection("Engine")]
public sealed class UILanguageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public UILanguageTests()
    {
        LocalizationManager.instance = null;
        LanguageResources.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
    }

    private static (LocalizationManager manager, List<string> reloads) Manager(string? stored)
    {
        if (stored != null) PlayerPrefs.SetString("Language", stored);
        var m = new GameObject("Localization") { tag = LocalizationManager.Tag }.AddComponent<LocalizationManager>();
        var reloads = new List<string>();
        // Subscribed after start-up has loaded the language, so the list begins empty and holds
        // only the reloads a test causes.
        m.onLanguageChange += () => reloads.Add(m.CurrentLanguage);
        return (m, reloads);
    }

    private static UILanguage Toggles()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        return UILanguage.Build(canvas.transform);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ru-RU")]
    [InlineData("fr-FR")]
    [InlineData("es-ES")]
    public void EveryShippedLanguageHasAToggleAndTheCurrentOneStartsOnSilently(string current)
    {
        var (_, reloads) = Manager(current);
        var ui = Toggles();
        // The starting toggle is switched on during this frame, and the empty reload list shows
        // that doing so does not count as a choice.
        _host.RunFrames(1);

        Assert.Equal(LanguageResources.Shipped, ui.toggles.Select(t => t.gameObject.name));
        Assert.Equal([current], ui.toggles.Where(t => t.isOn).Select(t => t.gameObject.name));
        Assert.Empty(reloads);
    }

    [Theory]
    [InlineData("ru-RU", "Победа")]
    [InlineData("de-DE", "Sieg")]
    [InlineData("en-US", "Victory")]
    public void SwitchingAToggleOnStoresTheChoiceAndReloads(string code, string victory)
    {
        var (manager, reloads) = Manager("fr-FR");
        var ui = Toggles();
        _host.RunFrames(1);

        // Switching this one on also puts the fr-FR toggle off. That must not cause a reload of
        // its own, so exactly one is expected.
        ui.toggles.Single(t => t.gameObject.name == code).isOn = true;

        Assert.Equal(code, PlayerPrefs.GetString("Language"));
        Assert.Equal(victory, manager.GetString("KEY.VICTORY"));
        Assert.Equal([code], reloads);
        Assert.Equal([code], ui.toggles.Where(t => t.isOn).Select(t => t.gameObject.name));
    }

    [Fact]
    public void TheChoiceOutlastsTheRunWhateverTheDevice()
    {
        var first = Manager(null).manager;
        first.gameObject.AddComponent<UILanguage>().onRu(true);
        // Stands in for the end of a run: the manager and its static instance go, while the
        // preferences stay because the host is the same. Without the cleared instance the next
        // manager would stay inert.
        GameObject.DestroyImmediate(first.gameObject);
        Assert.Null(LocalizationManager.instance);

        var next = new GameObject("Localization next run") { tag = LocalizationManager.Tag }.AddComponent<LocalizationManager>();
        next.deviceLanguage = () => SystemLanguage.German;
        // Start-up has already loaded once with the machine's language; this repeats it with a
        // German device, which the stored ru-RU must beat.
        next.Init();

        Assert.Equal("ru-RU", next.CurrentLanguage);
        Assert.False(next.useSystemLanguage);
    }

    [Fact]
    public void SwitchingOffDoesNothing()
    {
        var (_, reloads) = Manager("de-DE");
        var ui = new GameObject("ui").AddComponent<UILanguage>();

        // A toggle reports being switched off through the same handler, so false must neither
        // store a code nor reload.
        ui.onEn(false);
        ui.onRu(false);

        Assert.Equal("de-DE", PlayerPrefs.GetString("Language"));
        Assert.Empty(reloads);
    }

    [Fact]
    public void ACurrentLanguageWithoutItsToggleSwitchesNoneOnAndLogsAnError()
    {
        Manager("de-DE");
        var go = new GameObject("Only two");
        var ui = go.AddComponent<UILanguage>();
        // Toggles are matched to languages by the name of their object, and this hand-made pair
        // has none for the current de-DE.
        ui.toggles = new[] { "en-US", "ru-RU" }.Select(code =>
        {
            var t = new GameObject(code).AddComponent<Toggle>();
            t.transform.SetParent(go.transform, false);
            return t;
        }).ToArray();
        _host.RunFrames(1);

        // Neither toggle may come on in its place, as that would show a language that is not in
        // use.
        Assert.DoesNotContain(ui.toggles, t => t.isOn);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("de-DE"));
    }
}
