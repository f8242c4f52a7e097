using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Menu;

/// <summary>
/// The main menu in the headless host, with a stand-in "GameScene" that records how often it
/// was built and whether it was asked to resume. Scripted clicks go through the interface as a
/// player's would.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public int GameScenesBuilt;
    public bool? ResumeAsked;

    /// <param name="buildFrames">Fill the host's last frame with what would be drawn (for tests of the drawing).</param>
    public MenuFixture(int width = 1280, int height = 720, Action? before = null, bool withGameScene = true, bool buildFrames = false)
    {
        Host = new HeadlessHost(width, height, buildFrames: buildFrames);
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        Const.SaveExists = false;
        SkinResources.Register();
        BootScenes.Register();
        if (withGameScene)
            SceneManager.Register(UIMainMenu.GameScene, _ =>
            {
                GameScenesBuilt++;
                ResumeAsked = Const.SaveExists;
            });
        before?.Invoke();
        SceneManager.LoadScene(BootScenes.MainMenu);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        Const.SaveExists = false;
    }

    public UIMainMenu Menu => GameObject.Find("Canvas")!.GetComponent<UIMainMenu>()!;

    public static GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"no active object named {name}");

    /// <summary>An object under <paramref name="root"/> by name, active or not.</summary>
    public static GameObject Under(Transform root, string name)
    {
        foreach (var child in root)
        {
            if (child.gameObject.name == name) return child.gameObject;
            try
            {
                return Under(child, name);
            }
            catch (InvalidOperationException)
            {
                // Not in this branch.
            }
        }
        throw new InvalidOperationException($"no object named {name} under {root.gameObject.name}");
    }

    public static string LabelOf(GameObject control) => control.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>Clicks the middle of an active control found by name (or by path "Parent/Name").</summary>
    public void Click(string name) => Click(Resolve(name));

    public void Click(GameObject control)
    {
        Host.Click(control.GetComponent<RectTransform>()!.GetScreenRect().center);
        Host.MouseMove(new System.Numerics.Vector2(-10, -10));
        Host.RunFrames(1);
    }

    private static GameObject Resolve(string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0) return Find(name);
        return Under(Find(name[..slash]).transform, name[(slash + 1)..]);
    }

    public void Key(Key key) => Host.KeyPress(key);

    public static string SavePath => Path.Combine(Application.persistentDataPath, Const.SaveFileName);
}
