using System.Globalization;
using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Stats;

/// <summary>
/// The statistics page of the main menu: a table of the figures for all games and for each
/// number of hands, the daily deals won, and a reset that asks first. It reads the file again
/// whenever it is shown, and writes numbers the way the chosen language does.
/// </summary>
public sealed class UIStatisticsPage : Component
{
    public const string ObjectName = "StatisticsPage";
    public static readonly Vector2 Size = new(1040, 580);

    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    private static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);
    private static readonly Color Dim = new(0.72f, 0.73f, 0.78f, 1f);
    private static readonly Color Stripe = new(1f, 1f, 1f, 0.05f);
    private static readonly Color Danger = new(0.93f, 0.45f, 0.4f, 1f);
    private static readonly Color Plate = new(0.09f, 0.1f, 0.13f, 0.97f);

    private const float LabelWidth = 380, ColumnWidth = 120, RowHeight = 34, FirstRowY = 118;

    /// <summary>The row keys, in order; each row has one figure per column.</summary>
    public static readonly string[] RowKeys =
    [
        "KEY.STATS_PLAYED", "KEY.STATS_WON", "KEY.STATS_WON_UNHELPED", "KEY.STATS_WIN_RATE", "KEY.STATS_STREAK",
        "KEY.STATS_BEST_STREAK", "KEY.BEST_SCORE", "KEY.TOTAL_SCORE", "KEY.STATS_AVG_CARDS",
    ];

    /// <summary>The figure labels: [row, column], column 0 for all games and 1..4 for that many hands.</summary>
    public Text[,] cells { get; private set; } = new Text[0, 0];
    public Text? dailyLine { get; private set; }
    public Button? resetButton { get; private set; }

    /// <summary>Opens the review of the last game decided; usable while one is kept.</summary>
    public Button? reviewButton { get; set; }
    /// <summary>The question asked before a reset; hidden until the reset button is pressed.</summary>
    public GameObject? confirm { get; private set; }
    public Button? confirmYes { get; private set; }
    public Button? confirmNo { get; private set; }

    public StatisticsData shown { get; private set; } = new();

    /// <summary>
    /// Builds the page under <paramref name="parent"/>, centred, <see cref="Size"/> large; without
    /// <paramref name="withTitle"/> the place that shows it gives the heading.
    /// </summary>
    public static UIStatisticsPage Build(Transform parent, bool withTitle = true)
    {
        var root = Templates.Element(ObjectName, parent);
        var rt = root.GetComponent<RectTransform>()!;
        rt.sizeDelta = Size;
        var page = root.AddComponent<UIStatisticsPage>();

        if (withTitle)
        {
            var title = Label("Title", root.transform, new Vector2(0, 255), new Vector2(Size.X, 56), 40, Accent, bold: true);
            title.text = "KEY.STATISTICS";
            title.gameObject.AddComponent<Localizer>();
        }

        float left = -(LabelWidth + 5 * ColumnWidth) / 2;
        float ColumnX(int c) => left + LabelWidth + ColumnWidth * (c + 0.5f);

        var group = Label("HandsHeader", root.transform, new Vector2((ColumnX(1) + ColumnX(4)) / 2, 196), new Vector2(ColumnWidth * 4, 30), 20, Dim);
        group.text = "KEY.HANDS_COUNT";
        group.gameObject.AddComponent<Localizer>();
        var all = Label("AllHeader", root.transform, new Vector2(ColumnX(0), 162), new Vector2(ColumnWidth + 20, 30), 20, Accent, bold: true);
        all.text = "KEY.STATS_ALL";
        all.bestFit = true;
        all.gameObject.AddComponent<Localizer>();
        for (int h = 1; h <= StatisticsData.MaxHands; h++)
        {
            var digit = Label("Hands" + h, root.transform, new Vector2(ColumnX(h), 162), new Vector2(ColumnWidth, 30), 22, TextColor, bold: true);
            digit.text = h.ToString(CultureInfo.InvariantCulture);
        }

        page.cells = new Text[RowKeys.Length, StatisticsData.MaxHands + 1];
        for (int r = 0; r < RowKeys.Length; r++)
        {
            float y = FirstRowY - r * RowHeight;
            if (r % 2 == 0)
            {
                var stripe = Templates.Element("Stripe" + r, root.transform);
                Place(stripe, new Vector2(0, y), new Vector2(LabelWidth + 5 * ColumnWidth + 24, RowHeight));
                var image = stripe.AddComponent<Image>();
                image.color = Stripe;
                image.cornerRadius = 8;
                image.raycastTarget = false;
            }
            var name = Label("Row" + r, root.transform, new Vector2(left + LabelWidth / 2 + 8, y), new Vector2(LabelWidth - 16, RowHeight), 22, TextColor);
            name.alignment = TextAnchor.MiddleLeft;
            name.bestFit = true;
            name.text = RowKeys[r];
            name.gameObject.AddComponent<Localizer>();
            for (int c = 0; c <= StatisticsData.MaxHands; c++)
                page.cells[r, c] = Label($"Cell{r}_{c}", root.transform, new Vector2(ColumnX(c), y), new Vector2(ColumnWidth, RowHeight), 22, c == 0 ? Accent : TextColor, bold: c == 0);
        }

        page.dailyLine = Label("Daily", root.transform, new Vector2(0, -206), new Vector2(Size.X, 32), 22, Dim);

        var reset = Templates.Element("Reset", root.transform);
        Place(reset, new Vector2(0, -260), new Vector2(270, 54));
        var resetImage = reset.AddComponent<Image>();
        resetImage.color = new Color(0.2f, 0.12f, 0.12f, 1f);
        resetImage.cornerRadius = 14;
        resetImage.outlineWidth = 2;
        resetImage.outlineColor = Danger;
        page.resetButton = reset.AddComponent<Button>();
        page.resetButton.onClick.AddListener(page.AskReset);
        var resetLabel = Label("Label", reset.transform, Vector2.Zero, new Vector2(250, 50), 22, Danger, bold: true);
        resetLabel.text = "KEY.STATS_RESET";
        resetLabel.bestFit = true;
        resetLabel.gameObject.AddComponent<Localizer>();

        page.BuildConfirm();
        return page;
    }

    private void BuildConfirm()
    {
        var box = Templates.Element("ResetConfirm", transform);
        // A modal group: while the question is open the pointer and the keyboard reach its two
        // answers only. The place that shows the page puts it last, over its own controls.
        box.AddComponent<CanvasGroup>().modal = true;
        // Reaches far past the page, so the whole screen is dimmed, whatever the page's place and
        // the window's size.
        var cover = box.GetComponent<RectTransform>()!;
        cover.Stretch();
        cover.offsetMin = new Vector2(-4000, -4000);
        cover.offsetMax = new Vector2(4000, 4000);
        box.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);

        var plate = Templates.Element("Plate", box.transform);
        Place(plate, new Vector2(0, 0), new Vector2(640, 250));
        var plateImage = plate.AddComponent<Image>();
        plateImage.color = Plate;
        plateImage.cornerRadius = 20;
        plateImage.outlineWidth = 2;
        plateImage.outlineColor = Danger;

        var question = Label("Question", plate.transform, new Vector2(0, 45), new Vector2(580, 100), 26, TextColor);
        question.text = "KEY.STATS_RESET_CONFIRM";
        question.gameObject.AddComponent<Localizer>();

        confirmYes = ConfirmButton(plate.transform, "Yes", "KEY.STATS_RESET_YES", new Vector2(-140, -70), Danger);
        confirmYes.onClick.AddListener(ConfirmReset);
        confirmNo = ConfirmButton(plate.transform, "No", "KEY.CANCEL", new Vector2(140, -70), Accent);
        confirmNo.onClick.AddListener(CancelReset);
        confirm = box;
        box.SetActive(false);
    }

    private static Button ConfirmButton(Transform parent, string name, string key, Vector2 position, Color color)
    {
        var go = Templates.Element(name, parent);
        Place(go, position, new Vector2(240, 52));
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 14;
        var button = go.AddComponent<Button>();
        var label = Label("Label", go.transform, Vector2.Zero, new Vector2(230, 52), 22, new Color(0.12f, 0.1f, 0.05f, 1f), bold: true);
        label.text = key;
        label.bestFit = true;
        label.gameObject.AddComponent<Localizer>();
        return button;
    }

    protected override void Start()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange += Refresh;
        Refresh();
    }

    protected override void OnEnable()
    {
        // Shown again (the menu switches pages by activating them): the figures may have changed.
        if (cells.Length > 0) Refresh();
    }

    protected override void OnDisable()
    {
        // Leaving the page (Esc, Back) answers an open question with no.
        confirm?.SetActive(false);
    }

    protected override void Update()
    {
        if (confirm != null && confirm.activeSelf && Input.GetKeyDown(Key.Escape)) CancelReset();
    }

    protected override void OnDestroy()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange -= Refresh;
    }

    /// <summary>Reads the statistics file and shows its figures.</summary>
    public void Refresh()
    {
        shown = Statistics.Load();
        if (reviewButton != null) reviewButton.interactable = LastGame.exists;
        var culture = Culture();
        for (int c = 0; c <= StatisticsData.MaxHands; c++)
        {
            var s = c == 0 ? shown.all : shown.ForHands(c);
            string[] figures =
            [
                s.played.ToString("N0", culture),
                s.won.ToString("N0", culture),
                s.wonUnhelped.ToString("N0", culture),
                s.played == 0 ? "—" : s.winRate.ToString("P0", culture),
                s.currentStreak.ToString("N0", culture),
                s.bestStreak.ToString("N0", culture),
                s.bestScore.ToString("N0", culture),
                s.totalScore.ToString("N0", culture),
                s.played == 0 ? "—" : s.averageCardsLaid.ToString("N1", culture),
            ];
            for (int r = 0; r < figures.Length; r++) cells[r, c].text = figures[r];
        }
        if (dailyLine != null)
        {
            int won = shown.daily.Values.Count(d => d.won);
            dailyLine.text = $"{Tr("KEY.STATS_DAILY")}: {won.ToString("N0", culture)} / {shown.daily.Count.ToString("N0", culture)}";
        }
    }

    /// <summary>Shows the question; the reset happens only on its yes.</summary>
    public void AskReset()
    {
        if (confirm == null) return;
        confirm.SetActive(true);
        // The safe answer has the focus, so Enter right away keeps the statistics.
        if (confirmNo != null) EventSystem.current.SetSelectedGameObject(confirmNo.gameObject);
    }

    public void ConfirmReset()
    {
        Statistics.Reset();
        CloseConfirm();
        Refresh();
    }

    public void CancelReset() => CloseConfirm();

    private void CloseConfirm()
    {
        confirm?.SetActive(false);
        if (resetButton != null) EventSystem.current.SetSelectedGameObject(resetButton.gameObject);
    }

    private static string Tr(string key) => LocalizationManager.instance?.GetString(key) ?? key;

    /// <summary>The number format of the chosen language; the invariant one when it is unknown.</summary>
    private static CultureInfo Culture()
    {
        try
        {
            return LocalizationManager.instance is { } m ? CultureInfo.GetCultureInfo(m.CurrentLanguage) : CultureInfo.InvariantCulture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    private static void Place(GameObject go, Vector2 position, Vector2 size) => go.GetComponent<RectTransform>()!.Place(position, size);

    // Labels here only show text: the kit's labels let the pointer through.
    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false) =>
        UiKit.Label(name, parent, "", position, size, fontSize, color, bold);
}
