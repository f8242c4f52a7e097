using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Extras;

/// <summary>
/// The main menu's daily deal control: a button that starts today's deal and a line under it
/// telling whether today's deal was played already and how it ended. Played deals can be
/// played again; only the first result counts in the statistics.
/// </summary>
public sealed class UIDailyDeal : Component
{
    public const string ObjectName = "DailyDeal";
    public const string GameScene = "GameScene";
    public static readonly Vector2 Size = new(320, 92);

    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    private static readonly Color Dim = new(0.8f, 0.81f, 0.85f, 1f);

    public Button? button { get; private set; }
    public Text? status { get; private set; }

    /// <summary>The day the control starts: today, read at each press (tests set a fixed day).</summary>
    public Func<DateOnly> today = () => DailyDeal.Today;

    /// <summary>
    /// What starting the deal does once it is requested: by default a fresh game in the game
    /// scene; the main menu sets its own new-game load, which also ignores a double press.
    /// </summary>
    public Action startGame = () =>
    {
        Const.SaveExists = false;
        SceneManager.LoadScene(GameScene);
    };

    /// <summary>Builds the control under <paramref name="parent"/>: the button above, the line below.</summary>
    public static UIDailyDeal Build(Transform parent)
    {
        var root = Templates.Element(ObjectName, parent);
        root.GetComponent<RectTransform>()!.sizeDelta = Size;
        var control = root.AddComponent<UIDailyDeal>();

        var go = Templates.Element("Daily", root.transform);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(0, 18);
        rt.sizeDelta = new Vector2(Size.X, 56);
        var image = go.AddComponent<Image>();
        image.color = new Color(0.14f, 0.16f, 0.2f, 0.95f);
        image.cornerRadius = 16;
        image.outlineWidth = 2;
        image.outlineColor = Accent;
        control.button = go.AddComponent<Button>();
        control.button.onClick.AddListener(control.StartToday);
        var label = Templates.Label("Label", go.transform, new Vector2(0, 11), new Vector2(Size.X - 20, 30), 24, Accent, bold: true);
        label.raycastTarget = false;
        label.bestFit = true;
        label.text = "KEY.DAILY";
        label.gameObject.AddComponent<Localizer>();
        // What sets the deal apart: the deck of the day is one the solver has proved can be won.
        var promise = Templates.Label("Winnable", go.transform, new Vector2(0, -15), new Vector2(Size.X - 24, 20), 17, Dim);
        promise.raycastTarget = false;
        promise.bestFit = true;
        promise.text = "KEY.DAILY_WINNABLE";
        promise.gameObject.AddComponent<Localizer>();

        control.status = Templates.Label("Status", root.transform, new Vector2(0, -30), new Vector2(Size.X + 120, 30), 19, Dim);
        control.status.raycastTarget = false;
        control.status.bestFit = true;
        return control;
    }

    protected override void Start()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange += Refresh;
        Refresh();
        // Today's winnable deck is found while the menu shows, so the deal starts at once.
        DailyDeal.Prepare(today());
    }

    protected override void OnEnable()
    {
        if (status != null) Refresh();
    }

    protected override void OnDestroy()
    {
        if (LocalizationManager.instance is { } manager) manager.onLanguageChange -= Refresh;
    }

    /// <summary>Shows whether today's deal was played and how it ended.</summary>
    public void Refresh()
    {
        if (status == null) return;
        var result = DailyDeal.ResultOf(today());
        status.text = result switch
        {
            null => Tr("KEY.DAILY_NEW"),
            { won: true } r => $"{Tr("KEY.DAILY_PLAYED")}: {Tr("KEY.VICTORY")}, {Tr("KEY.SCORE")} {r.score}",
            _ => $"{Tr("KEY.DAILY_PLAYED")}: {Tr("KEY.FAILED")}",
        };
    }

    /// <summary>Requests today's deal and starts it.</summary>
    public void StartToday()
    {
        DailyDeal.Request(today());
        startGame();
    }

    private static string Tr(string key) => LocalizationManager.instance?.GetString(key) ?? key;
}
