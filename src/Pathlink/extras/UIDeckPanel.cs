using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Extras;

/// <summary>
/// An overlay that shows how many cards of each type are still in the deck, each type drawn with
/// the active skin's own face picture, grouped by the number of paths (dead ends first). It
/// closes with its button, with Esc and with D (the key that opens it on the game screen).
/// </summary>
public sealed class UIDeckPanel : Component
{
    public const string ObjectName = "DeckPanel";
    /// <summary>Above the game screen's panels, below the end-of-game panel.</summary>
    public const int SortingOrder = 40;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Plate = new(0.09f, 0.1f, 0.13f, 0.95f);
    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    private static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);
    private static readonly Color Dim = new(0.55f, 0.56f, 0.6f, 1f);

    private const float CellWidth = 88, FaceWidth = 60, FaceHeight = 120, RowHeight = 164, GroupGap = 34;

    /// <summary>The panel now open, or null.</summary>
    public static UIDeckPanel? current { get; private set; }

    /// <summary>Cards left of each type 0..30 (index = card type id).</summary>
    public int[] remaining { get; private set; } = [];

    /// <summary>The label of each card type's count, by id.</summary>
    public Text[] countLabels { get; private set; } = [];

    public Button? closeButton { get; private set; }

    private int _openedFrame;
    private ModalScope? _scope;

    /// <summary>How many cards of each type 0..30 are left: the deck from <paramref name="topCardNum"/> on.</summary>
    public static int[] Remaining(int[] deck, int topCardNum)
    {
        ArgumentNullException.ThrowIfNull(deck);
        var counts = new int[Const.CardType.Length - 1];
        for (int i = Math.Clamp(topCardNum, 0, deck.Length); i < deck.Length; i++)
            if (deck[i] >= 0 && deck[i] < counts.Length) counts[deck[i]]++;
        return counts;
    }

    /// <summary>How many copies of each type 0..30 the full deck holds.</summary>
    public static int[] Copies() => Remaining(Const.Desk, 0);

    /// <summary>Opens the panel for a deck and its draw counter (closing one already open).</summary>
    public static UIDeckPanel Show(int[] deck, int topCardNum)
    {
        current?.Close();
        var root = Build(Remaining(deck, topCardNum));
        var panel = root.GetComponent<UIDeckPanel>()!;
        current = panel;
        return panel;
    }

    /// <summary>Opens the panel, or closes it when it is open: what the game screen's D key and control do.</summary>
    public static void Toggle(int[] deck, int topCardNum)
    {
        if (current != null && GameObject.IsAlive(current)) current.Close();
        // The panel itself closes on the same D press that the caller may be toggling with: that
        // press must not open it again.
        else if (_closedFrame != Time.frameCount) Show(deck, topCardNum);
    }

    private static int _closedFrame = -1;

    public void Close()
    {
        if (current == this) current = null;
        if (!GameObject.IsAlive(this)) return;
        _closedFrame = Time.frameCount;
        LeaveScope();
        GameObject.Destroy(gameObject);
    }

    protected override void Start()
    {
        _openedFrame = Time.frameCount;
        // While open, the panel keeps the controls to itself: the game screen's buttons and keys
        // wait, and the keyboard starts on the close button.
        _scope = ModalScope.Open(gameObject, closeButton);
    }

    protected override void Update()
    {
        // The key press that opened the panel must not close it again in the same frame.
        if (Time.frameCount == _openedFrame) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.D)) Close();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        LeaveScope();
    }

    private void LeaveScope()
    {
        _scope?.Close();
        _scope = null;
    }

    /// <summary>
    /// The game screen's control for the panel: a button under the deck pile at the top left,
    /// showing the D key that does the same.
    /// </summary>
    public static Button AddButton(Transform hud)
    {
        var go = Templates.Element("DeckButton", hud);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(20, -200);
        rt.sizeDelta = new Vector2(210, 46);
        var image = go.AddComponent<Image>();
        image.color = new Color(0.2f, 0.22f, 0.28f, 0.95f);
        image.cornerRadius = 14;
        var button = go.AddComponent<Button>();
        button.highlightedColor = new Color(1.4f, 1.4f, 1.4f, 1f);
        button.selectedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        button.onClick.AddListener(() =>
        {
            if (GameMaster.gm is { } gm) Toggle(gm.GameDesk, gm.topCardNum);
        });
        var label = Label("Label", go.transform, new Vector2(-16, 0), new Vector2(150, 42), 21, TextColor);
        label.text = "KEY.DECK";
        label.bestFit = true;
        label.gameObject.AddComponent<Localizer>();
        var key = Label("Key", go.transform, new Vector2(80, 0), new Vector2(40, 30), 15, Dim);
        key.text = "D";

        // Under it, while a daily deal is played, its name and date.
        var badge = Templates.Element("DailyBadge", hud);
        var brt = badge.GetComponent<RectTransform>()!;
        brt.anchorMin = brt.anchorMax = new Vector2(0f, 1f);
        brt.pivot = new Vector2(0f, 1f);
        brt.anchoredPosition = new Vector2(20, -254);
        brt.sizeDelta = new Vector2(210, 40);
        var plate = badge.AddComponent<Image>();
        plate.color = new Color(0.09f, 0.1f, 0.13f, 0.82f);
        plate.cornerRadius = 12;
        plate.raycastTarget = false;
        var text = Label("Text", badge.transform, Vector2.Zero, new Vector2(200, 36), 18, Accent);
        text.bestFit = true;
        badge.AddComponent<DailyBadge>().label = text;
        return button;
    }

    private static GameObject Build(int[] left)
    {
        var root = new GameObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<UIDeckPanel>();
        panel.remaining = left;

        // The backdrop takes the pointer, so the board beneath is not touched while the panel is open.
        var backdrop = Templates.Element("Backdrop", root.transform);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.AddComponent<Image>().color = Backdrop;

        var plate = Templates.Element("Plate", root.transform);
        Place(plate, Vector2.Zero, new Vector2(1180, 680));
        // A smaller canvas (a larger interface size, a tall window) shrinks the panel to fit.
        plate.AddComponent<FitInParent>().margin = 10;
        var plateImage = plate.AddComponent<Image>();
        plateImage.color = Plate;
        plateImage.cornerRadius = 22;
        plateImage.outlineWidth = 2;
        plateImage.outlineColor = Accent.WithAlpha(0.7f);

        var title = Label("Title", plate.transform, new Vector2(0, 295), new Vector2(1100, 56), 40, Accent, bold: true);
        title.text = "KEY.DECK_TITLE";
        title.gameObject.AddComponent<Localizer>();
        var total = Label("Total", plate.transform, new Vector2(0, 250), new Vector2(1100, 34), 24, TextColor);
        total.text = "KEY.CARDS_LEFT: " + left.Sum();
        total.gameObject.AddComponent<Localizer>();

        string skin = SkinManager.instance?.activeSkin.name ?? SkinManager.DefaultSkin;
        var labels = new Text[left.Length];
        // Row 1: one and two paths; row 2: three; row 3: four.
        int[][] groups = [ByExits(1), ByExits(2), ByExits(3), ByExits(4)];
        int[][][] rows = [[groups[0], groups[1]], [groups[2]], [groups[3]]];
        var copies = Copies();
        float top = 150;
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            float width = row.Sum(g => g.Length * CellWidth) + GroupGap * (row.Length - 1);
            float x = -width / 2 + CellWidth / 2;
            float y = top - r * RowHeight;
            foreach (var group in row)
            {
                foreach (int id in group)
                {
                    labels[id] = Cell(plate.transform, skin, id, left[id], copies[id], new Vector2(x, y));
                    x += CellWidth;
                }
                x += GroupGap;
            }
        }
        panel.countLabels = labels;

        // What the figures under the faces are: "2/3" is two left of three.
        var legend = Label("Legend", plate.transform, new Vector2(-345, -295), new Vector2(440, 44), 19, Dim);
        legend.alignment = TextAnchor.MiddleLeft;
        // Long translations shrink to one line beside the button rather than wrap.
        legend.wrap = false;
        legend.bestFit = true;
        legend.minFontSize = 12;
        legend.text = "KEY.DECK_COUNTS";
        legend.gameObject.AddComponent<Localizer>();

        var close = Templates.Element("Close", plate.transform);
        Place(close, new Vector2(0, -295), new Vector2(220, 52));
        var closeImage = close.AddComponent<Image>();
        closeImage.color = Accent;
        closeImage.cornerRadius = 14;
        var button = close.AddComponent<Button>();
        button.onClick.AddListener(panel.Close);
        panel.closeButton = button;
        var closeLabel = Label("Label", close.transform, Vector2.Zero, new Vector2(220, 52), 24, new Color(0.12f, 0.1f, 0.05f, 1f), bold: true);
        closeLabel.text = "KEY.CLOSE";
        closeLabel.gameObject.AddComponent<Localizer>();
        return root;
    }

    /// <summary>One card type: its face and the count left below it; a type none is left of is shown faded.</summary>
    private static Text Cell(Transform parent, string skin, int id, int count, int copies, Vector2 centre)
    {
        var cell = Templates.Element("Type" + id, parent);
        Place(cell, centre, new Vector2(CellWidth, RowHeight));

        var face = Templates.Element("Face", cell.transform);
        Place(face, new Vector2(0, 18), new Vector2(FaceWidth, FaceHeight));
        var image = face.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(skin + Const.CardType[id].Icon);
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.cornerRadius = 6;
        if (count == 0) image.color = new Color(1f, 1f, 1f, 0.22f);

        var label = Label("Count", cell.transform, new Vector2(0, -62), new Vector2(CellWidth, 30), 24, count == 0 ? Dim : TextColor, bold: count > 0);
        label.text = $"{count}/{copies}";
        return label;
    }

    private static int[] ByExits(int exits) =>
        Const.CardType.Where(c => c.ID < Const.CardType.Length - 1 && c.Exits.Count == exits).Select(c => c.ID).ToArray();

    private static void Place(GameObject go, Vector2 position, Vector2 size) => go.GetComponent<RectTransform>()!.Place(position, size);

    // Labels here only show text: the kit's labels let the pointer through.
    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false) =>
        UiKit.Label(name, parent, "", position, size, fontSize, color, bold);
}

/// <summary>Shows the daily deal's date on the game screen while one is played, and nothing otherwise.</summary>
public sealed class DailyBadge : Component
{
    public Text? label;

    protected override void Start()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange -= Refresh;
    }

    public void Refresh()
    {
        var day = DailyDeal.activeDate;
        gameObject.SetActive(day != null);
        if (day is { } d && label != null)
            label.text = (LocalizationManager.instance?.GetString("KEY.DAILY") ?? "KEY.DAILY") + " · " + DailyDeal.Format(d);
    }
}
