using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using static Pathlink.Menu.MenuWidgets;

namespace Pathlink;

/// <summary>
/// The scene "MainMenu": the two long-lived managers, the camera over a drifting board, and one
/// canvas with the menu's pages (main, skins, rules, options and statistics), of which the main
/// page is shown first. The canvas carries the controller <see cref="UIMainMenu"/>; every control
/// is wired to it here.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Where every page's Back sits (and the controls beside it): one size, one height.</summary>
    private static readonly Vector2 BackSize = new(270, 54);
    private const float BackY = -306;

    /// <summary>Registers the scene and the skin tile template it fills the skins page with.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        Resources.Register(UIMainMenu.SkinTilePath, () => UISkinData.Template);
    }

    public static void Build(Scene scene)
    {
        BootScenes.AddManagers();

        // The camera: the pan-and-dolly rig, drifting over a board of cards behind the main page.
        var backdrop = Interaction.MenuBackdrop.Build(seed: GameOptions.Seed);

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        // The pages are made for the reference area, and the main one also for a tall canvas.
        canvasObject.AddComponent<CanvasShapes>().sizes = [PageArrangement.WideSize, PageArrangement.TallShape];
        var canvas = canvasObject.transform;
        var menu = canvasObject.AddComponent<UIMainMenu>();

        menu.main = BuildMain(canvas, menu).transform;
        menu.skins = BuildSkins(canvas, menu).transform;
        menu.rules = BuildRules(canvas, menu).transform;
        menu.options = BuildOptions(canvas, menu).transform;
        backdrop.page = menu.main;
        menu.statistics = BuildStatistics(canvas, menu).transform;
        menu.statistics.gameObject.SetActive(false);
        menu.skins.gameObject.SetActive(false);
        menu.rules.gameObject.SetActive(false);
        menu.options.gameObject.SetActive(false);
    }

    /// <summary>A page filling the canvas, laid out for the reference area and, where it gives its blocks tall places, for a tall canvas.</summary>
    private static GameObject Page(string name, Transform canvas)
    {
        var page = UiKit.Fill(name, canvas).gameObject;
        page.AddComponent<PageArrangement>();
        return page;
    }

    private static PageArrangement Arrangement(GameObject page) => page.GetComponent<PageArrangement>()!;

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, float fontSize,
        Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = UiKit.Label(name, parent, text, position, size, fontSize, color, bold);
        label.alignment = alignment;
        if (anchor is { } a) label.rectTransform!.AnchorAt(a);
        return Localized(label);
    }

    private static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string text, bool accent = false, float fontSize = 26)
    {
        var button = WithLocalizedLabel(UiKit.Button(name, parent, text, position, size, secondary: !accent, fontSize: fontSize));
        if (!accent)
        {
            Lit(button);
            if (UiKit.LabelOf(button) is { } label) label.bold = false;
        }
        return button;
    }

    private static Toggle Toggle(string name, Transform parent, Vector2 position, Vector2 size, string text, ToggleGroup? group = null, float fontSize = 24)
    {
        var toggle = Lit(WithLocalizedLabel(UiKit.Toggle(name, parent, text, position, size, group, fontSize: fontSize)));
        // At rest a toggle keeps its plate's own colour, as the language toggles beside it do, so
        // an unchosen one still reads as a control on the dark panel.
        toggle.normalColor = Color.White;
        return toggle;
    }

    private static Image Plate(string name, Transform parent, Vector2 position, Vector2 size, float radius = 18) =>
        UiKit.Panel(name, parent, position, size, Panel, radius, blocksPointer: false);

    /// <summary>A page title with a soft shadow, so it reads over light and dark skies alike; a page laid out tall as well gives its place there (<paramref name="tallY"/>), narrower.</summary>
    private static void Heading(Transform page, string name, string key, float y, Vector2 size, float fontSize, float? tallY = null)
    {
        var shadow = Label(name + "Shadow", page, new Vector2(3, y - 4), size, key, fontSize, Shadow, bold: true, anchor: Top);
        var title = Label(name, page, new Vector2(0, y), size, key, fontSize, Style.Text, bold: true, anchor: Top);
        if (tallY is not { } ty || page.GetComponent<PageArrangement>() is not { } arrangement) return;
        var tallSize = new Vector2(Math.Min(size.X, 680), size.Y);
        arrangement.Tall(shadow, new Vector2(3, ty - 4), tallSize).Tall(title, new Vector2(0, ty), tallSize);
    }

    // ---- main page ----

    private static GameObject BuildMain(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Main", canvas);
        var t = page.transform;
        Heading(t, "Title", "KEY.TITLE", -112, new Vector2(1000, 130), 104, tallY: -92);

        var sample = UiKit.Element("SampleCard", t, new Vector2(-270, 62), new Vector2(300, 240));
        sample.gameObject.AddComponent<SampleCard>();

        var dailyPlate = Plate("DailyPlate", t, new Vector2(-270, -112), new Vector2(440, 112));
        var daily = Extras.UIDailyDeal.Build(dailyPlate.transform);
        daily.startGame = menu.NewDailyGame;
        menu.dailyButton = daily.button;
        if (daily.button != null) Lit(daily.button);

        var scorePlate = Plate("ScorePlate", t, new Vector2(-270, -248), new Vector2(440, 96));
        menu.score = Label("Score", scorePlate.transform, Vector2.Zero, new Vector2(400, 80), "", 25);

        var buttons = Plate("Buttons", t, new Vector2(300, -62), new Vector2(380, 478), 22);
        var column = buttons.transform;
        var size = new Vector2(320, 52);
        // Seven buttons 12 apart, centred on the plate.
        float y = 192;
        Button Next(string name, string key, bool accent = false)
        {
            var b = Button(name, column, new Vector2(0, y), size, key, accent, accent ? 28 : 26);
            y -= 64;
            return b;
        }
        var newGame = Next("NewGame", "KEY.NEW_GAME", accent: true);
        newGame.onClick.AddListener(menu.NewGame);
        var resume = Next("Continue", "KEY.CONTINUE", accent: true);
        resume.onClick.AddListener(menu.ContinueOldGame);
        menu.continueButton = resume;
        Next("Skins", "KEY.SKINS").onClick.AddListener(menu.MenuSkins);
        Next("Rules", "KEY.RULES").onClick.AddListener(menu.MenuRules);
        Next("Statistics", "KEY.STATISTICS").onClick.AddListener(menu.MenuStatistics);
        Next("Options", "KEY.OPTIONS").onClick.AddListener(menu.MenuOptions);
        Next("Quit", "KEY.QUIT").onClick.AddListener(menu.MenuQuit);
        menu.mainFocus = newGame;

        // Tall: the sample card under the title, the buttons, then the daily deal and the scores.
        Arrangement(page).Tall(sample, new Vector2(0, 290)).Tall(buttons, new Vector2(0, -72))
            .Tall(dailyPlate, new Vector2(0, -383)).Tall(scorePlate, new Vector2(0, -499));
        return page;
    }

    // ---- skins page ----

    private static GameObject BuildSkins(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Skins", canvas);
        var t = page.transform;

        var tiles = UiKit.Fill("SkinTiles", t).transform;
        Heading(tiles, "SkinsTitle", "KEY.SKINS", -50, new Vector2(900, 70), 52);
        menu.skinsContainer = UiKit.Stack("SkinsContainer", tiles, new Vector2(0, 12), spacing: 24).transform;
        var back = Button("Back", tiles, new Vector2(-150, BackY), BackSize, "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        var browse = Button("Browse", tiles, new Vector2(150, BackY), BackSize, "KEY.BROWSE", accent: true);
        browse.onClick.AddListener(menu.MenuSkinBrowser);
        menu.skinTiles = tiles;
        menu.skinsFocus = browse;

        menu.skinView = BuildBrowser(t, menu);
        menu.skinView.gameObject.SetActive(false);
        return page;
    }

    private static UISkinView BuildBrowser(Transform page, UIMainMenu menu)
    {
        var root = UiKit.Fill("SkinBrowser", page).gameObject;
        var r = root.transform;
        Heading(r, "BrowserTitle", "KEY.SKINS", -50, new Vector2(900, 70), 52);
        // The skin's sky shows around the card back; only the controls sit on a plate.
        Plate("Panel", r, new Vector2(140, -14), new Vector2(640, 440), 24);

        // The card back stands far enough left that the sample card, wider than it, keeps clear of the panel.
        var cardAt = new Vector2(-350, -14);
        var back = UiKit.Element("Back", r, cardAt, new Vector2(232, 480)).gameObject.AddComponent<Image>();
        back.preserveAspect = true;
        back.raycastTarget = false;

        var border = UiKit.Panel("Border", r, cardAt, new Vector2(252, 500), Color.Clear, 20, blocksPointer: false);
        border.outlineWidth = 4;
        border.outlineColor = Style.Accent;
        var badge = UiKit.Panel("ActiveBadge", border.transform, Vector2.Zero, new Vector2(150, 36), Style.Accent, 12, blocksPointer: false);
        badge.rectTransform!.AnchorAt(new Vector2(0.5f, 1f));
        Label("Label", badge.transform, Vector2.Zero, new Vector2(140, 32), "KEY.ACTIVE", 20, Style.OnAccent, bold: true);

        var title = Label("SkinTitle", r, new Vector2(140, 150), new Vector2(560, 76), "", 46, bold: true);
        var view = root.AddComponent<UISkinView>();
        view.title = title;
        view.back = back;
        view.border = border;
        view.mainMenu = menu;
        // The sample card rests over the middle of the card back.
        var rest = cardAt - SampleCards.CentreOffset(UISkinView.CardScale);
        view.moveCardCenter = new Vector3(rest.X, rest.Y, 1000);

        var previous = Button("Previous", r, new Vector2(-10, 40), new Vector2(260, 58), "KEY.PREVIOUS");
        previous.onClick.AddListener(view.OnPrevious);
        var next = Button("Next", r, new Vector2(290, 40), new Vector2(260, 58), "KEY.NEXT");
        next.onClick.AddListener(view.OnNext);
        view.selectButton = Button("Select", r, new Vector2(140, -70), new Vector2(560, 62), "KEY.SELECT", accent: true, fontSize: 28);
        var backButton = Button("BackSkin", r, new Vector2(140, -160), new Vector2(560, 56), "KEY.BACK");
        backButton.onClick.AddListener(view.BackSkin);
        menu.browserFocus = next;
        return view;
    }

    // ---- rules page ----

    private static GameObject BuildRules(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Rules", canvas);
        var arrangement = Arrangement(page);
        arrangement.tallSize = new Vector2(720, 1340);
        var t = page.transform;
        Heading(t, "RulesTitle", "KEY.RULES_TITLE", -46, new Vector2(900, 66), 48, tallY: -50);

        // Wide: the four pictures in a row; tall: two by two.
        var pictures = Plate("RulesPictures", t, new Vector2(0, 166), new Vector2(1220, 214));
        arrangement.Tall(pictures, new Vector2(0, 353), new Vector2(680, 440));
        var drawings = pictures.gameObject.AddComponent<UIRulesPictures>();
        string[] captions = ["KEY.RULES_LEGAL", "KEY.RULES_ILLEGAL", "KEY.RULES_WIN", "KEY.RULES_LOSE"];
        drawings.pictures = new Image[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            float x = -453 + i * 302;
            var image = UiKit.Element("Picture" + i, pictures.transform, new Vector2(x, 26), new Vector2(270, 150)).gameObject.AddComponent<Image>();
            image.raycastTarget = false;
            image.preserveAspect = true;
            drawings.pictures[i] = image;
            var caption = Label("Caption" + i, pictures.transform, new Vector2(x, -78), new Vector2(290, 48), captions[i], 17);
            float tx = i % 2 == 0 ? -165 : 165;
            bool top = i < 2;
            arrangement.Tall(image, new Vector2(tx, top ? 125 : -85)).Tall(caption, new Vector2(tx, top ? 20 : -188));
        }

        var textPlate = Plate("HowToPlay", t, new Vector2(-190, -120), new Vector2(840, 296));
        var text = Label("Text", textPlate.transform, Vector2.Zero, new Vector2(800, 272),
            "KEY.RULES_GOAL\n\nKEY.RULES_TURN\n\nKEY.RULES_END\n\nKEY.RULES_SCORE", 19, alignment: TextAnchor.MiddleLeft);
        arrangement.Tall(textPlate, new Vector2(0, -61), new Vector2(680, 360)).Tall(text, Vector2.Zero, new Vector2(640, 336));

        var controls = Plate("Controls", t, new Vector2(430, -120), new Vector2(360, 296));
        var controlsTitle = Label("ControlsTitle", controls.transform, new Vector2(0, 121), new Vector2(320, 36), "KEY.RULES_CONTROLS_TITLE", 22, Style.Accent, bold: true);
        var controlsText = Label("ControlsText", controls.transform, new Vector2(0, -18), new Vector2(334, 236), "KEY.RULES_CONTROLS", 17, alignment: TextAnchor.UpperLeft);
        arrangement.Tall(controls, new Vector2(0, -410), new Vector2(680, 310))
            .Tall(controlsTitle, new Vector2(0, 128), new Vector2(640, 36)).Tall(controlsText, new Vector2(0, -20), new Vector2(640, 250));

        var back = Button("Back", t, new Vector2(0, BackY), BackSize, "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        arrangement.Tall(back, new Vector2(0, -606));
        menu.rulesFocus = back;
        return page;
    }

    // ---- options page ----

    /// <summary>
    /// The options, one row each: the name at the left and the control at its right, or on a tall
    /// page the name above the control, both from the same left edge.
    /// </summary>
    private static GameObject BuildOptions(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Options", canvas);
        var arrangement = Arrangement(page);
        arrangement.tallSize = new Vector2(720, 1180);
        var t = page.transform;
        Heading(t, "OptionsTitle", "KEY.OPTIONS", -50, new Vector2(900, 70), 52, tallY: -50);

        var plate = Plate("Panel", t, new Vector2(0, -2), new Vector2(1100, 524), 24);
        arrangement.Tall(plate, new Vector2(0, 4), new Vector2(680, 970));
        var p = plate.transform;
        const float labelX = -330, controlsLeft = -120, tallLeft = -320, rowHeight = 56, controlHeight = 48;
        int row = 0;

        // The name of the next row, and where its control goes (wide: y; tall: the control's middle).
        (float wideY, float tallY) Row(string name, string key)
        {
            float wideY = 224 - rowHeight * row, tallY = 447 - 106 * row;
            row++;
            var label = Label(name, p, new Vector2(labelX, wideY), new Vector2(380, controlHeight), key, 26, alignment: TextAnchor.MiddleLeft);
            arrangement.Tall(label, new Vector2(tallLeft + 320, tallY), new Vector2(640, 36));
            return (wideY, tallY - 48);
        }
        // A control whose pivot is its left end.
        void LeftEnded(RectTransform rt, float wideY, float tallY)
        {
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(controlsLeft, wideY);
            arrangement.Tall(rt, new Vector2(tallLeft, tallY));
        }
        void Switch<T>(string name, float wideY, float tallY) where T : UIOptionSwitch, new()
        {
            var toggle = OptionSwitch<T>(name, p, new Vector2(controlsLeft + 80, wideY));
            arrangement.Tall(toggle, new Vector2(tallLeft + 80, tallY));
        }

        var (y, ty) = Row("HandsLabel", "KEY.HANDS_COUNT");
        var handsRow = UiKit.Stack("Hands", p, Vector2.Zero, spacing: 14);
        var hands = handsRow.gameObject.AddComponent<UIHandsToggle>();
        var handsGroup = handsRow.gameObject.AddComponent<ToggleGroup>();
        var handToggles = new Toggle[UIHandsToggle.MaxHands];
        for (int k = 0; k < handToggles.Length; k++)
            handToggles[k] = Toggle("Hands" + (k + 1), handsRow.transform, Vector2.Zero, new Vector2(96, controlHeight),
                (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), handsGroup, fontSize: 28);
        hands.toggles = handToggles;
        hands.Bind();
        LeftEnded(handsRow.GetComponent<RectTransform>()!, y, ty);

        (y, ty) = Row("LanguageLabel", "KEY.LANGUAGE");
        var languages = UILanguage.Build(p, toggleWidth: 118, toggleHeight: controlHeight, gap: 10);
        LeftEnded(languages.GetComponent<RectTransform>()!, y, ty);

        (y, ty) = Row("FullscreenLabel", "KEY.FULLSCREEN");
        Switch<UIFullscreenToggle>("Fullscreen", y, ty);

        (y, ty) = Row("InterfaceSizeLabel", "KEY.INTERFACE_SIZE");
        LeftEnded(UIInterfaceSize.Build(p).GetComponent<RectTransform>()!, y, ty);

        (y, ty) = Row("ReducedMotionLabel", "KEY.REDUCED_MOTION");
        Switch<UIReducedMotionToggle>("ReducedMotion", y, ty);

        (y, ty) = Row("DayLightLabel", "KEY.DAY_CYCLE");
        Switch<UIDayLightToggle>("DayLight", y, ty);

        (y, ty) = Row("SoundVolumeLabel", "KEY.SOUND_VOLUME");
        LeftEnded(Audio.UIVolumeControl.Build(p).GetComponent<RectTransform>()!, y, ty);

        (y, ty) = Row("WinnableShownLabel", "KEY.WINNABLE_SHOWN");
        Switch<Hints.UIWinnableShownToggle>("WinnableShown", y, ty);

        (y, ty) = Row("WinnableDealsLabel", "KEY.WINNABLE_DEALS");
        Switch<Hints.UIWinnableDealsToggle>("WinnableDeals", y, ty);

        var back = Button("Back", t, new Vector2(0, BackY), BackSize, "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        arrangement.Tall(back, new Vector2(0, -524));
        menu.optionsFocus = handToggles[0];
        return page;
    }

    // ---- statistics page ----

    private static GameObject BuildStatistics(Transform canvas, UIMainMenu menu)
    {
        var page = Page("Statistics", canvas);
        var t = page.transform;
        Heading(t, "StatisticsTitle", "KEY.STATISTICS", -50, new Vector2(900, 70), 52);
        var panel = Plate("Panel", t, new Vector2(0, -5), new Vector2(1100, 470), 24);
        var stats = Stats.UIStatisticsPage.Build(panel.transform, withTitle: false);
        stats.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 15);
        // Reset stands beside Back, as Look closer does on the skins page (the table lies 10 above the middle).
        stats.resetButton!.GetComponent<RectTransform>()!.Place(new Vector2(290, BackY - 10), BackSize);
        menu.statisticsQuestion = stats.confirm;
        // The last game's review, between Back and Reset; usable while a finished game is kept.
        var review = Button("ReviewLastGame", t, new Vector2(0, BackY), BackSize, "KEY.REVIEW_LAST_GAME");
        review.onClick.AddListener(() =>
        {
            if (Stats.LastGame.Load() is { } record) Review.Open(record);
        });
        stats.reviewButton = review;
        var back = Button("Back", t, new Vector2(-290, BackY), BackSize, "KEY.BACK");
        back.onClick.AddListener(menu.MenuMain);
        menu.statisticsFocus = back;
        // The reset question goes last on the page, so it is drawn over Back as well.
        stats.confirm!.transform.SetParent(t, false);
        return page;
    }

    private static Toggle OptionSwitch<T>(string name, Transform parent, Vector2 position) where T : UIOptionSwitch, new()
    {
        var toggle = Toggle(name, parent, position, new Vector2(160, 48), "", fontSize: 24);
        var option = toggle.gameObject.AddComponent<T>();
        option.toggle = toggle;
        option.label = UiKit.LabelOf(toggle);
        return toggle;
    }
}

/// <summary>
/// The start card of the active skin on the main page, lying across and swaying gently over a soft
/// shadow, which sets it apart from the drifting board behind.
/// </summary>
public sealed class SampleCard : Component
{
    private static Texture2D? _shadowTexture;

    private Transform? _model;
    private SkinData? _skin;
    private float _time;

    protected override void Awake()
    {
        // The shadow comes first among the children, so the card is drawn over it.
        var shadow = UiKit.Element("Shadow", transform, new Vector2(6, -44), new Vector2(400, 190)).gameObject.AddComponent<Image>();
        shadow.sprite = Sprite.Create(ShadowTexture());
        shadow.color = new Color(0.02f, 0.04f, 0.08f, 0.7f);
        shadow.raycastTarget = false;
    }

    protected override void Start() => Show();

    /// <summary>A soft oval: opaque in the middle, fading to nothing at the edge (one for the whole run).</summary>
    private static Texture2D ShadowTexture()
    {
        if (_shadowTexture is { IsReleased: false } kept) return kept;
        const int w = 128, h = 64;
        var texture = new Texture2D(w, h, null, "SampleCardShadow");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2 - 1, dy = (y + 0.5f) / h * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                texture.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return _shadowTexture = texture;
    }

    protected override void Update()
    {
        // A new skin chosen on the skins page shows here at once.
        if (SkinManager.instance is { } manager && manager.activeSkin != _skin) Show();
        if (_model == null) return;
        // Reduced motion: the card lies still.
        if (!Motion.reduced) _time += Time.deltaTime;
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
