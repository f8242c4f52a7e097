using System.Numerics;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Art;

/// <summary>The parts of the end-of-game panel, for the component that drives it.</summary>
public sealed class EndGameLayout : Component
{
    public Canvas? canvas;
    public Button? victoryPanel;
    public Text? winTitle;
    public Text? winToolTip;
    public Text? newRecord;
    public Button? failedPanel;
    public Text? failedTitle;
    public Text? failedToolTip;
    public Image? fade;
}

/// <summary>The parts of a skin tile, for the component that fills it.</summary>
public sealed class SkinTileLayout : Component
{
    public Text? title;
    public Image? back;
    public Image? border;
    public Button? selectButton;
}

/// <summary>
/// The templates shared by every skin: the glow around the chosen hand card, the end-of-game
/// panel and the skin tile. The panel and the tile are built as layouts; their driving
/// components are added by whoever registers the finished templates (see the Build methods).
/// </summary>
public static class Templates
{
    private static UiStyle Style => UiStyle.Default;

    private static readonly Lazy<Sprite> ShineSprite = new(() => Sprite.Create(SkiaTextures.Kept("Shine", "Shine", () => SkinPainter.PaintShine())));

    public static readonly Prefab Shine = new("Shine", BuildShine);
    public static readonly Prefab EndGame = new("EndGame", () => BuildEndGame());
    public static readonly Prefab SkinTile = new("UISkinData", () => BuildSkinTile());

    /// <summary>A soft glow a little larger than the slot it is put in, keeping to the slot's rectangle.</summary>
    public static GameObject BuildShine()
    {
        var go = new GameObject("Shine");
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        rt.offsetMin = new Vector2(-14, -14);
        rt.offsetMax = new Vector2(14, 14);
        var image = go.AddComponent<Image>();
        image.sprite = ShineSprite.Value;
        image.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// The end-of-game panel: a canvas with a victory page and a defeat page (each one full-screen
    /// button, both hidden) and a hidden, transparent black cover for the exit fade.
    /// </summary>
    public static GameObject BuildEndGame()
    {
        var root = new GameObject("EndGame");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        root.AddComponent<RectTransform>().Stretch();
        var layout = root.AddComponent<EndGameLayout>();
        layout.canvas = canvas;

        (Button page, Text title, Text line) Page(string name, Color titleColor)
        {
            var page = UiKit.Fill(name, root.transform).gameObject;
            page.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
            var button = page.AddComponent<Button>();
            button.highlightedColor = Color.White;
            button.pressedColor = new Color(0.9f, 0.9f, 0.9f, 1f);

            var cardImage = UiKit.Panel("Card", page.transform, new Vector2(0, 20), new Vector2(620, 300), blocksPointer: false);
            cardImage.outlineWidth = 2;
            cardImage.outlineColor = titleColor.WithAlpha(0.8f);
            var card = cardImage.gameObject;

            var title = Label("Title", card.transform, new Vector2(0, 80), new Vector2(580, 80), Style.TitleSize, titleColor, bold: true);
            var line = Label("ToolTip", card.transform, new Vector2(0, -5), new Vector2(580, 70), 28, Style.Text);
            page.SetActive(false);
            return (button, title, line);
        }

        var (victory, winTitle, winLine) = Page("VictoryPanel", Style.Accent);
        layout.victoryPanel = victory;
        layout.winTitle = winTitle;
        layout.winToolTip = winLine;
        layout.newRecord = Label("NewRecord", winTitle.transform.parent!, new Vector2(0, -62), new Vector2(580, 44), 30, new Color(1f, 0.55f, 0.3f, 1f), bold: true);
        Hint(winTitle.transform.parent!);

        var (failed, failedTitle, failedLine) = Page("FailedPanel", new Color(0.95f, 0.45f, 0.4f, 1f));
        layout.failedPanel = failed;
        layout.failedTitle = failedTitle;
        layout.failedToolTip = failedLine;
        Hint(failedTitle.transform.parent!);

        var fade = UiKit.Fill("Fade", root.transform).gameObject;
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.color = new Color(0, 0, 0, 0);
        layout.fade = fadeImage;
        fade.SetActive(false);
        return root;
    }

    /// <summary>
    /// A skin tile, pivot at its top centre: title, card-back picture, a frame for the active
    /// skin (hidden) and a select button; the sample card goes 300 units below the top.
    /// </summary>
    public static GameObject BuildSkinTile()
    {
        var root = new GameObject("UISkinData");
        var rt = root.AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(260, 500);
        var layout = root.AddComponent<SkinTileLayout>();
        var plate = root.AddComponent<Image>();
        plate.color = Style.Panel;
        plate.cornerRadius = 18;
        plate.raycastTarget = false;

        var back = UiKit.Element("Back", root.transform, new Vector2(0, -250), new Vector2(180, 300)).AnchorAt(new Vector2(0.5f, 1f));
        layout.back = back.gameObject.AddComponent<Image>();
        layout.back.preserveAspect = true;
        layout.back.raycastTarget = false;

        var border = UiKit.Fill("Border", root.transform).gameObject;
        var frame = border.AddComponent<Image>();
        frame.color = Color.Clear;
        frame.outlineWidth = 4;
        frame.outlineColor = Style.Accent;
        frame.cornerRadius = 18;
        frame.raycastTarget = false;
        layout.border = frame;
        border.SetActive(false);

        var title = Label("Title", root.transform, new Vector2(0, -40), new Vector2(240, 50), 26, Style.Text, bold: true);
        title.rectTransform!.AnchorAt(new Vector2(0.5f, 1f));
        layout.title = title;

        var select = UiKit.Button("Select", root.transform, "KEY.SELECT", new Vector2(0, 42), new Vector2(190, 52));
        select.GetComponent<RectTransform>()!.AnchorAt(new Vector2(0.5f, 0f));
        layout.selectButton = select;
        UiKit.LabelOf(select)!.gameObject.AddComponent<Localizer>();
        return root;
    }

    /// <summary>An interface element with its rectangle, under <paramref name="parent"/> (the kit's element, as a game object).</summary>
    internal static GameObject Element(string name, Transform parent) => UiKit.Element(name, parent).gameObject;

    /// <summary>A centred text label that catches the pointer, as the panels' texts always have (the kit's label).</summary>
    internal static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false) =>
        UiKit.Label(name, parent, "", position, size, fontSize, color, bold, catchesPointer: true);

    private static void Hint(Transform card)
    {
        var hint = Label("Hint", card, new Vector2(0, -118), new Vector2(580, 34), 20, Style.Dim);
        hint.text = "KEY.TAP_TO_CONTINUE";
        hint.gameObject.AddComponent<Localizer>();
    }
}
