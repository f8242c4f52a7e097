using System.Reflection;
using System.Runtime.CompilerServices;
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
        PadBindings.Install();
    }

    /// <summary>
    /// Starts painting the pictures of the stored skin and compiling the first screen's code on
    /// worker threads, so the window opening and the managers starting overlap that work instead
    /// of the first frame waiting for it. The title screen gets every card face (its backdrop
    /// board shows most of them, chosen at random) and the other skins' tiles; another first
    /// scene gets the back and the sky only, its faces being painted as its cards need them,
    /// so no picture is held that the scene never shows. <paramref name="compile"/> false leaves the
    /// code to the runtime's own compiling ahead (a start that replays the last one's profile,
    /// where this would only hold more memory for the same first frame).
    /// </summary>
    public static void PaintAhead(string firstScene = MainMenu, bool compile = true)
    {
        var stored = PlayerPrefs.GetString(SkinManager.SettingKey, SkinManager.DefaultSkin);
        var folder = GameData.Const.skins.FirstOrDefault(s => s.name == stored)?.name ?? GameData.Const.skins[0].name;
        if (firstScene == MainMenu) Art.SkinResources.PaintAhead(folder, SampleCards.StartCard);
        else Art.SkinResources.Skin(folder)?.PaintAhead(sky: true, faces: null);
        if (compile) CompileAhead();
    }

    /// <summary>Namespaces of the game whose code the first screen does not run (a bot, hints).</summary>
    private static readonly string[] LaterNamespaces = ["Pathlink.Bot", "Pathlink.Hints"];

    private const int CompilingThreads = 4;

    /// <summary>
    /// Compiles the engine's, the window's and the first scenes' methods on a few background
    /// threads while the window opens, so the first frame does not wait for the JIT method by
    /// method (where the build compiled the assemblies ahead of time, this mostly loads their types
    /// and binds that code). Generic code is left to compile on first use; a method that cannot be
    /// compiled ahead is simply compiled when it is first called, as it would be anyway.
    /// </summary>
    private static void CompileAhead()
    {
        // The types are listed on the first thread too: reflection over four assemblies takes
        // tens of milliseconds the window's opening should not wait for.
        var types = new Lazy<Type[]>(() => new[] { typeof(GameObject).Assembly, typeof(Engine.Raylib.WindowHost).Assembly, typeof(Rules.Board).Assembly, typeof(BootScenes).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && !LaterNamespaces.Any(n => t.Namespace?.StartsWith(n, StringComparison.Ordinal) == true))
            .ToArray());
        for (int k = 0; k < CompilingThreads; k++)
        {
            int part = k;
            new Thread(() =>
            {
                var all = types.Value;
                for (int i = part; i < all.Length; i += CompilingThreads) Compile(all[i]);
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "compile ahead" }.Start();
        }
    }

    /// <summary>Compiles the type's own methods and constructors that need no type arguments.</summary>
    internal static void Compile(Type type)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
        }
    }

    /// <summary>The managers every scene relies on; copies that come with a reloaded menu stay inert.</summary>
    public static void AddManagers()
    {
        Menu.UIInterfaceSize.Apply();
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
        Menu.UIInterfaceSize.Apply();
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
