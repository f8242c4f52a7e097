using Pathlink.Engine;

namespace Pathlink;

/// <summary>The scenes the game starts with. "MainMenu" stands empty (a camera) until the menu is built.</summary>
public static class BootScenes
{
    public const string MainMenu = "MainMenu";

    public static void Register()
    {
        if (!SceneManager.IsRegistered(MainMenu)) SceneManager.Register(MainMenu, BuildMainMenu);
    }

    private static void BuildMainMenu(Scene scene)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new System.Numerics.Vector3(0, 0, -10);
    }
}
