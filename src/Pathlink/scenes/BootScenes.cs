using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink;

/// <summary>
/// The scenes the game starts with, and the two long-lived managers (language and skin) that
/// every scene relies on, whichever scene the program starts in.
/// </summary>
public static class BootScenes
{
    public const string MainMenu = MainMenuScene.Name;

    public static void Register()
    {
        if (!SceneManager.IsRegistered(MainMenu)) MainMenuScene.Register();
    }

    /// <summary>
    /// Starts painting the pictures of the stored skin (and the other skins' tiles) on worker
    /// threads, so the window opening and the managers starting overlap the painting instead of
    /// the first frame waiting for it.
    /// </summary>
    public static void PaintAhead()
    {
        var stored = PlayerPrefs.GetString(SkinManager.SettingKey, SkinManager.DefaultSkin);
        var folder = GameData.Const.skins.FirstOrDefault(s => s.name == stored)?.name ?? GameData.Const.skins[0].name;
        Art.SkinResources.PaintAhead(folder, SampleCards.StartCard);
    }

    /// <summary>The managers every scene relies on; copies that come with a reloaded menu stay inert.</summary>
    public static void AddManagers()
    {
        var language = new GameObject("LocalizationManager") { tag = LocalizationManager.Tag };
        language.AddComponent<LocalizationManager>();
        var skins = new GameObject("SkinManager") { tag = SkinManager.Tag };
        skins.AddComponent<SkinManager>();
    }

    /// <summary>
    /// Starts the managers when none is running yet, so a program that starts in another scene
    /// than the menu (--scene GameScene) has them too; they survive every scene change.
    /// </summary>
    public static void EnsureManagers()
    {
        if (LocalizationManager.instance == null || !GameObject.IsAlive(LocalizationManager.instance))
        {
            var language = new GameObject("LocalizationManager") { tag = LocalizationManager.Tag };
            language.AddComponent<LocalizationManager>();
        }
        if (SkinManager.instance == null || !GameObject.IsAlive(SkinManager.instance))
        {
            var skins = new GameObject("SkinManager") { tag = SkinManager.Tag };
            skins.AddComponent<SkinManager>();
        }
    }
}
