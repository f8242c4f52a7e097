using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The long-lived managers exist whichever scene the program starts in.</summary>
[Collection("Engine")]
public sealed class ManagerStartTests
{
    [Fact]
    public void StartingInAnotherSceneStillHasBothManagersAndTheMenuKeepsThem()
    {
        using var host = new HeadlessHost();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        try
        {
            SkinResources.Register();
            BootScenes.Register();
            LocalizationManager? seenByScene = null;
            SceneManager.Register("Other", _ => seenByScene = LocalizationManager.instance);

            BootScenes.EnsureManagers();
            BootScenes.EnsureManagers();
            SceneManager.LoadScene("Other");
            host.RunFrames(2);

            var language = LocalizationManager.instance;
            var skins = SkinManager.instance;
            Assert.NotNull(language);
            Assert.NotNull(skins);
            Assert.Same(language, seenByScene);
            Assert.Single(GameObject.FindGameObjectsWithTag(LocalizationManager.Tag));
            Assert.Equal("Skin3", skins!.activeSkin.name);

            // The menu's own copies stay inert; the running ones survive it.
            SceneManager.LoadScene(BootScenes.MainMenu);
            host.RunFrames(2);
            Assert.Same(language, LocalizationManager.instance);
            Assert.Same(skins, SkinManager.instance);
            Assert.Equal("New game", GameObject.Find("NewGame")!.GetComponentInChildren<Text>()!.text);
        }
        finally
        {
            LocalizationManager.instance = null;
            SkinManager.instance = null;
        }
    }

    [Fact]
    public void CompilingAheadTakesEveryTypeOfTheEngineWithoutFailing()
    {
        // A type or method the compiler refuses must be left to its first call, not end the start.
        foreach (var type in typeof(GameObject).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
            BootScenes.Compile(type);
    }
}
