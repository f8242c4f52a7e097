using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>The scenes the game starts with. Until the main menu is built, "MainMenu" is a
/// camera and the game's title; registering the real menu under that name replaces it.</summary>
public static class BootScenes
{
    public const string MainMenu = "MainMenu";

    public static void Register()
    {
        if (!SceneManager.IsRegistered(MainMenu)) SceneManager.Register(MainMenu, BuildMainMenu);
    }

    private static void BuildMainMenu(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.12f, 0.2f, 0.3f);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new GameObject("Title");
        title.transform.SetParent(canvas.transform, false);
        title.AddComponent<RectTransform>().Stretch();
        var text = title.AddComponent<Text>();
        text.text = "Pathlink";
        text.fontSize = 72;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(0.95f, 0.93f, 0.86f);
    }
}
