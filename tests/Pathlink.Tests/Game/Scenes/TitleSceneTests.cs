/*
 * Plays the main menu in a HeadlessHost by clicking and pressing keys on objects found by name,
 * then running frames and reading the result from the scene, the managers and PlayerPrefs. xUnit
 * creates a new instance for each test, so the constructor loads a fresh menu each time. The two
 * manager instances are static and would outlast a test, which is why they are cleared both before
 * the load and in Dispose.
 */
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Scenes;

/// <summary>The first screen, played through the headless host with scripted clicks.</summary>
[Collection("Engine")]
public sealed class TitleSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TitleSceneTests()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        // Skins and scenes are registered before the load, because LoadScene finds the menu by its
        // registered name. Frames then have to run before a test looks for objects.
        SkinResources.Register();
        BootScenes.Register();
        SceneManager.LoadScene(BootScenes.MainMenu);
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    /// <summary>
    /// Throws with the missing name, so a renamed object is reported as such and not as a null
    /// reference further on.
    /// </summary>
    private static GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    private void ClickOn(string name) => _host.Click(Find(name).GetComponent<RectTransform>()!.GetScreenRect().center);

    [Fact]
    public void TheMenuStartsBothManagersAndShowsTheActiveSkin()
    {
        Assert.NotNull(LocalizationManager.instance);
        Assert.NotNull(SkinManager.instance);
        Assert.Equal("Skin3", SkinManager.instance!.activeSkin.name);
        Assert.Same(SkinManager.instance.skyBox, RenderSettings.skybox);
        Assert.Equal("Pathlink", Find("Title").GetComponent<Text>()!.text);
        // The sample card is a model of the active skin drawn on the interface.
        Assert.Contains(_host.LastFrame!.ui, c => c.kind == UiCommandKind.Mesh);
    }

    [Fact]
    public void ClickingALanguageStoresItAndRelabelsTheScreen()
    {
        ClickOn("ru-RU");
        _host.RunFrames(2);

        // The choice has to reach three places: the stored setting, the running manager and the
        // labels already on screen.
        Assert.Equal("ru-RU", PlayerPrefs.GetString("Language"));
        Assert.Equal("ru-RU", LocalizationManager.instance!.CurrentLanguage);
        Assert.Equal("Выход", Find("Quit").GetComponentInChildren<Text>()!.text);
        Assert.True(Find("ru-RU").GetComponent<Toggle>()!.isOn);
        Assert.False(Find("en-US").GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void QuitEndsTheApplication()
    {
        ClickOn("Quit");
        _host.RunFrames(1);

        Assert.True(_host.Loop.QuitRequested);
    }

    [Fact]
    public void EveryControlIsReachableFromTheKeyboard()
    {
        var reached = new HashSet<string>();
        // Twelve presses allow two rounds of the six controls, and the loop ends early once six
        // different names have had the focus.
        for (var i = 0; i < 12 && reached.Count < 6; i++)
        {
            _host.KeyPress(Key.Tab);
            _host.RunFrames(1);
            if (EventSystem.current.currentSelectedGameObject is { } focused) reached.Add(focused.name);
        }
        // The expected subset comes first in this assertion: the reached names must include these
        // six.
        Assert.Superset(new HashSet<string>(["en-US", "ru-RU", "de-DE", "fr-FR", "es-ES", "Quit"]), reached);

        // Goes on from whichever control has the focus. The limit ends the loop if de-DE never
        // gets it, and the language check below then fails.
        for (var i = 0; i < 12 && EventSystem.current.currentSelectedGameObject?.name != "de-DE"; i++)
        {
            _host.KeyPress(Key.Tab);
            _host.RunFrames(1);
        }
        _host.KeyPress(Key.Enter);
        _host.RunFrames(2);
        Assert.Equal("de-DE", LocalizationManager.instance!.CurrentLanguage);
        Assert.Equal("Beenden", Find("Quit").GetComponentInChildren<Text>()!.text);
    }
}
