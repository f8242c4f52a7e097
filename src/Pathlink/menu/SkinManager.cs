using System.Diagnostics.CodeAnalysis;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Menu;

/// <summary>
/// Holds the active skin: restores the stored choice at start-up, stores every new choice under
/// "SkinName" and, within the same call, swaps the shared card-back texture and the sky box.
/// One live manager, created with the main menu and kept for the whole run.
/// </summary>
public sealed class SkinManager : Component
{
    public const string Tag = "SkinManager";
    public const string SettingKey = "SkinName";
    public const string DefaultSkin = "Skin3";

    public static SkinManager? instance;

    /// <summary>The material on the backs of all card models; its main texture follows the active skin.</summary>
    public Material cardBack = SkinAssets.SharedCardBack;

    /// <summary>The sky box on show (the active skin's, or another one while the skin browser previews it).</summary>
    public Material? skyBox;

    private SkinData? _activeSkin;

    /// <summary>
    /// The active skin. Assigning switches to it (an empty value means the first skin), stores its
    /// name and loads its card back and sky box, even when it is already the active skin.
    /// </summary>
    [AllowNull]
    public SkinData activeSkin
    {
        get => _activeSkin ?? Const.skins[0];
        set
        {
            _activeSkin = value ?? Const.skins[0];
            PlayerPrefs.SetString(SettingKey, _activeSkin.name);
            cardBack.SetTexture("_MainTex", Resources.Load<Texture2D>(_activeSkin.name + "/back"));
            skyBox = Resources.Load<Material>(_activeSkin.name + "/SkyBox");
            RenderSettings.skybox = skyBox;
        }
    }

    protected override void Awake()
    {
        // A manager that comes with a reloaded main menu stays inert.
        if (instance != null && GameObject.IsAlive(instance)) return;
        instance = GameObject.FindWithTag(Tag)?.GetComponent<SkinManager>() ?? this;
        GameObject.DontDestroyOnLoad(instance.gameObject);
        instance.Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Restores the stored skin; a name that is no skin's (exact, case-sensitive) gives the first skin.</summary>
    public void Init()
    {
        var stored = PlayerPrefs.GetString(SettingKey, DefaultSkin);
        activeSkin = Const.skins.FirstOrDefault(s => s.name == stored);
    }
}
