/*
 * Checks that the options page shows stored settings, stores new ones and applies them at once.
 * Each test opens the page in a fresh MenuFixture, changes a setting by click, key or platform
 * call, and then compares the toggles with PlayerPrefs, the platform or the translated labels.
 * Settings that must exist beforehand are written in the fixture's "before" step, ahead of the
 * menu's start.
 */
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using static Pathlink.Tests.Game.Menu.MenuFixture;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The options page: number of hands, language, fullscreen and the day-light cycle.</summary>
[Collection("Engine")]
public sealed class OptionsPageTests
{
    /// <summary>
    /// Index 0 stands for Hands1, so a stored number n shows up at index n - 1.
    /// </summary>
    private static bool[] HandToggles() =>
        Enumerable.Range(1, 4).Select(k => Find("Hands" + k).GetComponent<Toggle>()!.isOn).ToArray();

    /// <summary>
    /// With nothing stored the first toggle is on. A stored 3 gives index 2, while 9 and 0 lie
    /// outside the four toggles and show the nearest end, index 3 and index 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 3)]
    [InlineData(0, 0)]
    public void TheHandsToggleShowsTheStoredNumberWithoutRewritingIt(int? stored, int shown)
    {
        using var m = new MenuFixture(before: () =>
        {
            if (stored is { } n) PlayerPrefs.SetInt(UIHandsToggle.SettingKey, n);
        });
        m.Click("Options");

        Assert.Equal(Enumerable.Range(0, 4).Select(k => k == shown).ToArray(), HandToggles());
        // Opening the page must not store the shown default: a key that was absent stays absent.
        Assert.Equal(stored.HasValue, PlayerPrefs.HasKey(UIHandsToggle.SettingKey));
    }

    [Fact]
    public void PickingANumberOfHandsStoresIt()
    {
        using var m = new MenuFixture();
        m.Click("Options");
        m.Click("Hands3");

        Assert.Equal(3, PlayerPrefs.GetInt(UIHandsToggle.SettingKey, 1));
        Assert.Equal([false, false, true, false], HandToggles());

        // Tabs until Hands3 has the focus, with a limit so that a missing control fails the next
        // check instead of looping forever.
        for (var i = 0; i < 12 && EventSystem.current.currentSelectedGameObject?.name != "Hands3"; i++) m.Key(Key.Tab);
        m.Key(Key.Left);
        Assert.Equal("Hands2", EventSystem.current.currentSelectedGameObject?.name);
        m.Key(Key.Enter);
        // The fallback 1 differs from the expected 2, so a missing key could not pass.
        Assert.Equal(2, PlayerPrefs.GetInt(UIHandsToggle.SettingKey, 1));
    }

    [Fact]
    public void PickingALanguageStoresItAndRelabelsEveryPageAtOnce()
    {
        using var m = new MenuFixture();
        m.Click("Options");
        m.Click("fr-FR");

        Assert.Equal("fr-FR", PlayerPrefs.GetString("Language"));
        Assert.Equal("fr-FR", LocalizationManager.instance!.CurrentLanguage);
        Assert.True(Find("fr-FR").GetComponent<Toggle>()!.isOn);
        // The page and its button on the main page are both named "Options". Find returns active
        // objects only, so with the page open it gives the page.
        Assert.Equal("Retour", LabelOf(Find("Options").transform.Find("Back")!.gameObject));
        Assert.Equal("Plein écran", Find("FullscreenLabel").GetComponent<Text>()!.text);
        Assert.Equal("Désactivé", LabelOf(Find("Fullscreen")));
        // The main page is hidden now, so its button needs Under, which also finds inactive
        // objects.
        Assert.Equal("Nouvelle partie", LabelOf(Under(m.Menu.main!, "NewGame")));
        Assert.StartsWith(LocalizationManager.instance.GetString("KEY.TOTAL_SCORE") + ": 0\r\n", m.Menu.score!.text);

        m.Key(Key.Escape);
        m.Click("Skins");
        var tiles = m.Menu.skinsContainer!.GetComponentsInChildren<UISkinData>();
        // Index 1 is Skin2, which is not the active skin, so its button must read "Select" and not
        // "Active".
        Assert.Equal(LocalizationManager.instance.GetString("KEY.Catch_The_Cindrake"), tiles[1].title!.text);
        Assert.Equal(LocalizationManager.instance.GetString("KEY.SELECT"), LabelOf(tiles[1].selectButton!.gameObject));
    }

    [Fact]
    public void FullscreenAndDayLightSwitchesApplyStoreAndFollowChangesMadeElsewhere()
    {
        using var m = new MenuFixture();
        m.Click("Options");
        var fullscreen = Find("Fullscreen").GetComponent<Toggle>()!;
        var dayLight = Find("DayLight").GetComponent<Toggle>()!;
        Assert.False(fullscreen.isOn);
        Assert.True(dayLight.isOn);
        Assert.Equal("On", LabelOf(dayLight.gameObject));

        m.Click("Fullscreen");
        Assert.True(m.Host.Platform.IsFullscreen);
        Assert.Equal("On", LabelOf(fullscreen.gameObject));

        // F11 in the window switches back: the toggle follows.
        m.Host.Platform.SetFullscreen(false);
        // The toggle is not told of the change directly; it catches up when a frame runs.
        m.Host.RunFrames(1);
        Assert.False(fullscreen.isOn);

        m.Click("DayLight");
        // The fallback is 1, so reading 0 proves that the switch was stored.
        Assert.Equal(0, PlayerPrefs.GetInt(UIDayLightToggle.SettingKey, 1));
        Assert.Equal("Off", LabelOf(dayLight.gameObject));
        m.Click("DayLight");
        Assert.Equal(1, PlayerPrefs.GetInt(UIDayLightToggle.SettingKey, 1));
    }
}
