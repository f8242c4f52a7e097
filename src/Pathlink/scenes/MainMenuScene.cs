using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using static Pathlink.Menu.MenuWidgets;

namespace Pathlink;

/// <summary>
/// The scene "MainMenu": the two long-lived managers, a camera, and one canvas with the menu's
/// four pages (main, skins, rules, options), of which the main page is shown first. The canvas
/// carries the controller <see cref="UIMainMenu"/>; every control is wired to it here.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Registers the scene and the skin tile template it fills the skins page with.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        Resources.Register(UIMainMenu.SkinTilePath, () => UISkinData.Template);
    }

    public static void Build(Scene scene)
    {
        BootScenes.AddManagers();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.12f, 0.2f, 0.3f);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.transform;
        var menu = canvasObject.AddComponent<UIMainMenu>();

        menu.main = BuildMain(canvas, menu).transform;
        menu.skins = BuildSkins(canvas, menu).transform;
        menu.rules = BuildRules(canvas, menu).transform;
        menu.options = BuildOptions(canvas, menu).transform;
        menu.statistics = BuildStatistics(canvas, menu).transform;
        menu.skins.gameObject.SetActive(false);
        menu.rules.gameObject.SetActive(false);
        menu.options.gameObject.SetActive(false);
        menu.statistics.gameObject.SetActive(false);
    }

    private static GameObject Page(string name, Transform canvas) => Fill(name, canvas);

    /// <summary>A page title with a soft shadow, so it reads over light and dark skies alike.</summary>
    private static void Heading(Transform page, string name, string key, float y, Vector2 size, float fontSize)
    {
        Label(name + "Shadow", page, new Vector2(3, y - 4), size, key, fontSize, Shadow, bold: true, anchor: Top);
        Label(name, page, new Vector2(0, y), size, key, fontSize, TextColor, bold: true, anchor: Top);
    }

    // ---- main page ----

    private static GameObject BuildMain(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Main", canvas);
        var t = page.transform;
        Heading(t, "Title", "KEY.TITLE", -112, new Vector2(1000, 130), 104);

        var card = Element("SampleCard", t, new Vector2(-270, 10), new Vector2(300, 300));
        card.AddComponent<SampleCard>();

        var scorePlate = Element("ScorePlate", t, new Vector2(-270, -215), new Vector2(440, 100));
        Plate(scorePlate, Panel, 18);
        menu.score = Label("Score", scorePlate.transform, Vector2.Zero, new Vector2(400, 84), "", 26, TextColor);

        var column = Element("Buttons", t, new Vector2(300, -45), new Vector2(380, 440));
        Plate(column, Panel, 22);
        var c = column.transform;
        var size = new Vector2(320, 50);
        var newGame = Button("NewGame", c, new Vector2(0, 175), size, "KEY.NEW_GAME", accent: true, fontSize: 28);
        newGame.onClick.AddListener(menu.NewGame);
        var resume = Button("Continue", c, new Vector2(0, 117), size, "KEY.CONTINUE", accent: true, fontSize: 28);
        resume.onClick.AddListener(menu.ContinueOldGame);
        menu.continueButton = resume;
        Button("Skins", c, new Vector2(0, 47), size, "KEY.SKINS").onClick.AddListener(menu.MenuSkins);
        Button("Rules", c, new Vector2(0, -11), size, "KEY.RULES").onClick.AddListener(menu.MenuRules);
        Button("Statistics", c, new Vector2(0, -69), size, "KEY.STATISTICS").onClick.AddListener(menu.MenuStatistics);
        Button("Options", c, new Vector2(0, -127), size, "KEY.OPTIONS").onClick.AddListener(menu.MenuOptions);
        Button("Quit", c, new Vector2(0, -185), size, "KEY.QUIT").onClick.AddListener(menu.MenuQuit);

        // Today's daily deal under the sample card; it starts as a new game does.
        var daily = Extras.UIDailyDeal.Build(t);
        daily.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-270, -100);
        daily.startGame = menu.NewGame;
        menu.mainFocus = newGame;
        return page;
    }

    // ---- skins page ----

    private static GameObject BuildSkins(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Skins", canvas);
        var t = page.transform;

        var tiles = Fill("SkinTiles", t);
        Heading(tiles.transform, "SkinsTitle", "KEY.SKINS", -50, new Vector2(900, 70), 52);
        var container = Element("SkinsContainer", tiles.transform, new Vector2(0, 262), new Vector2(1200, 500));
        container.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        container.AddComponent<RowLayout>().spacing = 24;
        menu.skinsContainer = container.transform;
        var back = Button("Back", tiles.transform, new Vector2(-150, -298), new Vector2(270, 54), "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        var browse = Button("Browse", tiles.transform, new Vector2(150, -298), new Vector2(270, 54), "KEY.BROWSE", accent: true);
        browse.onClick.AddListener(menu.MenuSkinBrowser);
        menu.skinTiles = tiles.transform;
        menu.skinsFocus = browse;

        menu.skinView = BuildBrowser(t, menu);
        menu.skinView.gameObject.SetActive(false);
        return page;
    }

    private static UISkinView BuildBrowser(Transform page, UIMainMenu menu)
    {
        var root = Fill("SkinBrowser", page);
        var r = root.transform;
        Heading(r, "BrowserTitle", "KEY.SKINS", -50, new Vector2(900, 70), 52);

        var panel = Element("Panel", r, new Vector2(0, -14), new Vector2(1040, 520));
        Plate(panel, Panel, 24);

        var backGo = Element("Back", r, new Vector2(-270, -14), new Vector2(232, 480));
        var back = backGo.AddComponent<Image>();
        back.preserveAspect = true;
        back.raycastTarget = false;

        var borderGo = Element("Border", r, new Vector2(-270, -14), new Vector2(252, 500));
        var border = Plate(borderGo, Color.Clear, 20);
        border.outlineWidth = 4;
        border.outlineColor = Accent;
        var badge = Element("ActiveBadge", borderGo.transform, new Vector2(0, 0), new Vector2(150, 36), new Vector2(0.5f, 1f));
        Plate(badge, Accent, 12);
        Label("Label", badge.transform, Vector2.Zero, new Vector2(140, 32), "KEY.ACTIVE", 20, AccentText, bold: true);

        var title = Label("SkinTitle", r, new Vector2(190, 150), new Vector2(560, 76), "", 46, TextColor, bold: true);
        var view = root.AddComponent<UISkinView>();
        view.title = title;
        view.back = back;
        view.border = border;
        view.mainMenu = menu;
        // The sample card rests over the middle of the card back.
        var rest = new Vector2(-270, -14) - SampleCards.CentreOffset(UISkinView.CardScale);
        view.moveCardCenter = new Vector3(rest.X, rest.Y, 1000);

        var previous = Button("Previous", r, new Vector2(40, 40), new Vector2(260, 58), "KEY.PREVIOUS");
        previous.onClick.AddListener(view.OnPrevious);
        var next = Button("Next", r, new Vector2(340, 40), new Vector2(260, 58), "KEY.NEXT");
        next.onClick.AddListener(view.OnNext);
        view.selectButton = Button("Select", r, new Vector2(190, -70), new Vector2(560, 62), "KEY.SELECT", accent: true, fontSize: 28);
        var backButton = Button("BackSkin", r, new Vector2(190, -160), new Vector2(560, 56), "KEY.BACK");
        backButton.onClick.AddListener(view.BackSkin);
        menu.browserFocus = next;
        return view;
    }

    // ---- rules page ----

    private static GameObject BuildRules(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Rules", canvas);
        var t = page.transform;
        Heading(t, "RulesTitle", "KEY.RULES_TITLE", -46, new Vector2(900, 66), 48);

        var pictures = Element("RulesPictures", t, new Vector2(0, 166), new Vector2(1220, 214));
        Plate(pictures, Panel, 18);
        var drawings = pictures.AddComponent<UIRulesPictures>();
        string[] captions = ["KEY.RULES_LEGAL", "KEY.RULES_ILLEGAL", "KEY.RULES_WIN", "KEY.RULES_LOSE"];
        drawings.pictures = new Image[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float x = -453 + i * 302;
            var picture = Element("Picture" + i, pictures.transform, new Vector2(x, 26), new Vector2(270, 150));
            var image = picture.AddComponent<Image>();
            image.raycastTarget = false;
            image.preserveAspect = true;
            drawings.pictures[i] = image;
            Label("Caption" + i, pictures.transform, new Vector2(x, -78), new Vector2(290, 48), captions[i], 17, TextColor);
        }


        var textPlate = Element("HowToPlay", t, new Vector2(-190, -134), new Vector2(840, 306));
        Plate(textPlate, Panel, 18);
        Label("Text", textPlate.transform, Vector2.Zero, new Vector2(800, 282),
            "KEY.RULES_GOAL\n\nKEY.RULES_TURN\n\nKEY.RULES_END\n\nKEY.RULES_SCORE", 19, TextColor, alignment: TextAnchor.MiddleLeft);

        var controls = Element("Controls", t, new Vector2(430, -134), new Vector2(360, 306));
        Plate(controls, Panel, 18);
        Label("ControlsTitle", controls.transform, new Vector2(0, 126), new Vector2(320, 36), "KEY.RULES_CONTROLS_TITLE", 22, Accent, bold: true);
        Label("ControlsText", controls.transform, new Vector2(0, -18), new Vector2(334, 246), "KEY.RULES_CONTROLS", 17, TextColor, alignment: TextAnchor.UpperLeft);

        var back = Button("Back", t, new Vector2(0, -318), new Vector2(270, 52), "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        menu.rulesFocus = back;
        return page;
    }

    // ---- statistics page ----

    private static GameObject BuildStatistics(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Statistics", canvas);
        var t = page.transform;
        Heading(t, "StatisticsTitle", "KEY.STATISTICS", -50, new Vector2(900, 70), 52);
        var panel = Element("Panel", t, new Vector2(0, -5), new Vector2(1100, 470));
        Plate(panel, Panel, 24);
        var stats = Stats.UIStatisticsPage.Build(panel.transform, withTitle: false);
        stats.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 15);
        stats.resetButton!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(170, -300);
        var back = Button("Back", t, new Vector2(-170, -290), new Vector2(300, 54), "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        menu.statisticsFocus = back;
        return page;
    }

    // ---- options page ----

    private static GameObject BuildOptions(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Options", canvas);
        var t = page.transform;
        Heading(t, "OptionsTitle", "KEY.OPTIONS", -50, new Vector2(900, 70), 52);

        var panel = Element("Panel", t, new Vector2(0, 10), new Vector2(1100, 440));
        Plate(panel, Panel, 24);
        var p = panel.transform;
        const float labelX = -330, controlsLeft = -120;

        float y = 172;
        Label("HandsLabel", p, new Vector2(labelX, y), new Vector2(380, 56), "KEY.HANDS_COUNT", 26, TextColor, alignment: TextAnchor.MiddleLeft);
        var handsRow = Element("Hands", p, new Vector2(controlsLeft, y), new Vector2(4 * 96 + 3 * 14, 54));
        var handsRt = handsRow.GetComponent<RectTransform>()!;
        handsRt.pivot = new Vector2(0, 0.5f);
        var hands = handsRow.AddComponent<UIHandsToggle>();
        var handsGroup = handsRow.AddComponent<ToggleGroup>();
        var handToggles = new Toggle[UIHandsToggle.MaxHands];
        for (int k = 0; k < handToggles.Length; k++)
        {
            handToggles[k] = Toggle("Hands" + (k + 1), handsRow.transform, new Vector2(48 + k * 110, 0), new Vector2(96, 54),
                (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), handsGroup, fontSize: 28, anchor: new Vector2(0, 0.5f));
        }
        hands.toggles = handToggles;
        hands.Bind();

        y = 86;
        Label("LanguageLabel", p, new Vector2(labelX, y), new Vector2(380, 56), "KEY.LANGUAGE", 26, TextColor, alignment: TextAnchor.MiddleLeft);
        var languages = UILanguage.Build(p, toggleWidth: 118, toggleHeight: 54, gap: 10);
        var languagesRt = languages.GetComponent<RectTransform>()!;
        languagesRt.pivot = new Vector2(0, 0.5f);
        languagesRt.anchoredPosition = new Vector2(controlsLeft, y);

        y = 0;
        Label("FullscreenLabel", p, new Vector2(labelX, y), new Vector2(380, 56), "KEY.FULLSCREEN", 26, TextColor, alignment: TextAnchor.MiddleLeft);
        Switch<UIFullscreenToggle>("Fullscreen", p, new Vector2(controlsLeft + 80, y));

        y = -86;
        Label("DayLightLabel", p, new Vector2(labelX, y), new Vector2(380, 56), "KEY.DAY_CYCLE", 26, TextColor, alignment: TextAnchor.MiddleLeft);
        Switch<UIDayLightToggle>("DayLight", p, new Vector2(controlsLeft + 80, y));

        y = -172;
        Label("SoundVolumeLabel", p, new Vector2(labelX, y), new Vector2(380, 56), "KEY.SOUND_VOLUME", 26, TextColor, alignment: TextAnchor.MiddleLeft);
        Audio.UIVolumeControl.Build(p).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(controlsLeft, y);

        var back = Button("Back", t, new Vector2(0, -290), new Vector2(270, 54), "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        menu.optionsFocus = handToggles[0];
        return page;
    }

    private static void Switch<T>(string name, Transform parent, Vector2 position) where T : UIOptionSwitch, new()
    {
        var toggle = Toggle(name, parent, position, new Vector2(160, 54), "", fontSize: 24);
        var option = toggle.gameObject.AddComponent<T>();
        option.toggle = toggle;
        option.label = LabelOf(toggle);
    }
}

/// <summary>Lines its children up side by side, centred, in sibling order.</summary>
public sealed class RowLayout : Component
{
    public float spacing = 20;

    protected override void Update() => Arrange();

    public void Arrange()
    {
        var items = new List<RectTransform>();
        foreach (var child in transform)
            if (child.gameObject.activeSelf && child.GetComponent<RectTransform>() is { } rt) items.Add(rt);
        float total = items.Sum(i => i.sizeDelta.X) + spacing * Math.Max(0, items.Count - 1);
        float x = -total / 2;
        foreach (var rt in items)
        {
            var pivot = rt.pivot;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, pivot.Y);
            rt.anchoredPosition = new Vector2(x + rt.sizeDelta.X * pivot.X, 0);
            x += rt.sizeDelta.X + spacing;
        }
    }
}

/// <summary>The start card of the active skin on the main page, lying across and swaying gently.</summary>
public sealed class SampleCard : Component
{
    private Transform? _model;
    private SkinData? _skin;
    private float _time;

    protected override void Start() => Show();

    protected override void Update()
    {
        // A new skin chosen on the skins page shows here at once.
        if (SkinManager.instance is { } manager && manager.activeSkin != _skin) Show();
        if (_model == null) return;
        _time += Time.deltaTime;
        Pose();
    }

    private void Show()
    {
        if (_model != null) GameObject.Destroy(_model.gameObject);
        _model = null;
        _skin = SkinManager.instance?.activeSkin ?? Const.skins[0];
        // The model's pivot is the centre of its first half: shift it so the whole card is centred.
        var model = SampleCards.Create(_skin, transform, new Vector3(-75, 0, 250), new Vector3(150, 150, 150));
        if (model == null) return;
        _model = model.transform;
        Pose();
    }

    private void Pose() => _model!.localEulerAngles = new Vector3(28, 18 * MathF.Sin(_time * 0.7f), 90);
}
