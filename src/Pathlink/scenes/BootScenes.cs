using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink;

/// <summary>
/// The scenes the game starts with. "MainMenu" holds the two long-lived managers (language and
/// skin) and, until the full menu is built, a title screen: the game's name over the active
/// skin's sky, the start card of that skin turning slowly, the language choice and Quit.
/// Registering the real menu under the same name replaces it.
/// </summary>
public static class BootScenes
{
    public const string MainMenu = "MainMenu";

    /// <summary>The bar's plate is a little more see-through than the kit's panels, to show the sky.</summary>
    private static readonly Color BarPlate = UiStyle.Default.Panel.WithAlpha(0.88f);

    public static void Register()
    {
        if (!SceneManager.IsRegistered(MainMenu)) SceneManager.Register(MainMenu, BuildMainMenu);
    }

    /// <summary>The managers every scene relies on; copies that come with a reloaded menu stay inert.</summary>
    public static void AddManagers()
    {
        var language = new GameObject("LocalizationManager") { tag = LocalizationManager.Tag };
        language.AddComponent<LocalizationManager>();
        var skins = new GameObject("SkinManager") { tag = SkinManager.Tag };
        skins.AddComponent<SkinManager>();
    }

    private static void BuildMainMenu(Scene scene)
    {
        AddManagers();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.12f, 0.2f, 0.3f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.transform;

        // The title with a soft shadow, so it reads over light and dark skies alike.
        var shadow = Label("TitleShadow", canvas, new Vector2(4, -125), new Vector2(1000, 120), 96, new Color(0.02f, 0.05f, 0.1f, 0.55f), bold: true);
        Anchor(shadow.gameObject, new Vector2(0.5f, 1f));
        shadow.text = "KEY.TITLE";
        shadow.gameObject.AddComponent<Localizer>();
        var title = Label("Title", canvas, new Vector2(0, -120), new Vector2(1000, 120), 96, UiStyle.Default.Text, bold: true);
        Anchor(title.gameObject, new Vector2(0.5f, 1f));
        title.text = "KEY.TITLE";
        title.gameObject.AddComponent<Localizer>();

        UiKit.Element("SampleCard", canvas, new Vector2(0, 10), new Vector2(300, 300)).gameObject.AddComponent<SampleCard>();

        var plate = UiKit.Panel("Bar", canvas, new Vector2(0, 150), new Vector2(940, 180), BarPlate, blocksPointer: false);
        plate.rectTransform!.AnchorAt(new Vector2(0.5f, 0f));
        var bar = plate.gameObject;

        var languageLabel = Label("LanguageLabel", bar.transform, new Vector2(0, 58), new Vector2(600, 36), 24, UiStyle.Default.Text);
        languageLabel.text = "KEY.LANGUAGE";
        languageLabel.gameObject.AddComponent<Localizer>();

        var languages = UILanguage.Build(bar.transform);
        languages.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 8);

        var quit = UiKit.Button("Quit", bar.transform, "KEY.QUIT", new Vector2(0, -56), new Vector2(200, 46));
        quit.onClick.AddListener(Application.Quit);
        UiKit.LabelOf(quit)!.gameObject.AddComponent<Localizer>();
    }

    private static void Anchor(GameObject go, Vector2 anchor) => go.GetComponent<RectTransform>()!.AnchorAt(anchor);

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false) =>
        UiKit.Label(name, parent, "", position, size, fontSize, color, bold);
}

/// <summary>The start card of the active skin, shown on the title screen, swaying gently.</summary>
public sealed class SampleCard : Component
{
    private const int StartCard = 31;
    private Transform? _model;
    private float _time;

    protected override void Start()
    {
        var skin = SkinManager.instance?.activeSkin ?? Const.skins[0];
        var card = Const.CardType[StartCard];
        var template = Resources.Load<Prefab>(skin.name + card.Model) ?? Resources.Load<Prefab>(skin.name + "/Card");
        if (template == null) return;
        var model = GameObject.Instantiate(template, transform);
        _model = model.transform;
        // The model's pivot is the centre of its first half: shift it so the whole card is centred.
        _model.localPosition = new Vector3(-75, 0, 250);
        _model.localScale = new Vector3(150, 150, 150);
        Pose();
        var face = model.GetComponent<Card3D>();
        if (face?.sprite != null) face.sprite.sprite = Resources.Load<Sprite>(skin.name + card.Icon);
    }

    protected override void Update()
    {
        if (_model == null) return;
        _time += Time.deltaTime;
        Pose();
    }

    // Lying across the screen, tilted back a little and swaying from side to side.
    private void Pose() => _model!.localEulerAngles = new Vector3(28, 18 * MathF.Sin(_time * 0.7f), 90);
}
