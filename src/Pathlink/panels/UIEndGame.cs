using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink;

/// <summary>
/// The panel that closes a game: the outcome and why, the score of a victory (cards left in the
/// deck, added to the total and kept as the best when it beats it), the cards laid, the current
/// winning streak and the best score. New game (N, or Enter on its focused button), Main menu (M
/// or Esc), Review (R: the game's turns, analysed) and a click anywhere else on the page (to the
/// menu, as it always did) leave it; Show board (B) hides it to look at the board, where a defeat
/// shows what lost it. Leaving answers at
/// once: the pressed button shows, the screen fades, the saved game is deleted and the next scene loads.
/// </summary>
public sealed class UIEndGame : Component
{
    public const string TotalScoreKey = "TotalScore";
    public const string BestScoreKey = "BestScore";

    /// <summary>Seconds a defeat leaves the board in view, with what lost it marked, before the panel comes.</summary>
    public const float LossLookSeconds = 1.2f;

    /// <summary>Seconds of the fade to black when the panel is left.</summary>
    public const float FadeSeconds = 0.4f;

    public Canvas? canvas;
    public Button? victoryPanel;
    public Text? winTitle;
    public Text? winToolTip;
    public Text? newRecord;
    public Text? totals;
    public Button? failedPanel;
    public Text? failedTitle;
    public Text? failedToolTip;
    public Image? fade;

    /// <summary>The figures under the outcome: cards laid, streak, best score, on each page.</summary>
    public Text?[] winFigures = new Text?[3], failedFigures = new Text?[3];

    /// <summary>The page's buttons: new game, show board, main menu, review (victory page, defeat page).</summary>
    public Button?[] winButtons = new Button?[4], failedButtons = new Button?[4];

    /// <summary>Shown while the panel is hidden to look at the board: brings the panel back.</summary>
    public Button? showPanel;

    /// <summary>The panel's own fade-in (a defeat waits for the look at the board first).</summary>
    public CanvasGroup? group;

    private ModalScope? _scope;
    private bool _leaving;
    private bool _counted;
    private bool _scored, _record;
    private float _appearIn;

    /// <summary>Whether the last <see cref="Show"/> was a victory, and its score.</summary>
    public bool victory { get; private set; }
    public int score { get; private set; }

    /// <summary>Whether the panel is hidden to look at the board.</summary>
    public bool boardShown { get; private set; }

    /// <summary>Where the panel leads once left: the main menu, or a new game. Null while it is up.</summary>
    public string? leavingTo { get; private set; }

    public void Show(bool victory, string toolTip)
    {
        this.victory = victory;
        if (canvas != null) canvas.worldCamera = Camera.main;
        failedPanel?.gameObject.SetActive(!victory);
        victoryPanel?.gameObject.SetActive(victory);
        var gm = GameMaster.gm;
        if (!victory)
        {
            if (failedTitle != null) failedTitle.text = Text("KEY.FAILED");
            if (failedToolTip != null) failedToolTip.text = toolTip;
        }
        else
        {
            score = gm == null ? 0 : Math.Clamp(gm.GameDesk.Length - gm.topCardNum, 0, 999);
            var total = PlayerPrefs.GetInt(TotalScoreKey, 0);
            var best = PlayerPrefs.GetInt(BestScoreKey, 0);
            // A victory counts once: not again when its panel is shown again, nor when a game left
            // at its victory panel is continued and ends at once.
            var counts = !_scored && gm is not { judgingResumedGame: true };
            if (counts)
            {
                _scored = true;
                // Kept from wrapping round: a total near the largest number stays there.
                total = total > int.MaxValue - score ? int.MaxValue : total + score;
                PlayerPrefs.SetInt(TotalScoreKey, total);
                if (best < score) PlayerPrefs.SetInt(BestScoreKey, score);
                _record = best < score;
            }
            newRecord?.gameObject.SetActive(_record);
            if (winTitle != null) winTitle.text = Text("KEY.VICTORY");
            if (winToolTip != null) winToolTip.text = Text("KEY.SCORE") + ": " + score;
            if (newRecord != null) newRecord.text = Text("KEY.NEW_RECORD") + "!";
            if (totals != null)
                totals.text = Text("KEY.TOTAL_SCORE") + ": " + total;
        }
        var page = victory ? victoryPanel : failedPanel;
        if (page != null)
        {
            page.onClick.RemoveAllListeners();
            page.onClick.AddListener(() => { if (!boardShown) Leave(GameMaster.MainMenuScene); });
        }
        var buttons = victory ? winButtons : failedButtons;
        buttons[0]?.onClick.RemoveAllListeners();
        buttons[0]?.onClick.AddListener(() => Leave(GameScene.Name));
        buttons[1]?.onClick.RemoveAllListeners();
        buttons[1]?.onClick.AddListener(ToggleBoard);
        buttons[2]?.onClick.RemoveAllListeners();
        buttons[2]?.onClick.AddListener(() => Leave(GameMaster.MainMenuScene));
        buttons[3]?.onClick.RemoveAllListeners();
        buttons[3]?.onClick.AddListener(() => Leave(ReviewTarget));
        _scope?.Close();
        _scope = ModalScope.Open(gameObject, buttons[0] ?? (Selectable?)page);
        var stats = _counted ? null : Stats.GameResults.Finish(victory, score);
        _counted = true;
        ShowFigures(victory ? winFigures : failedFigures, gm, stats);
        // A defeat lets the board be seen first, with what lost it marked; the panel then fades in.
        _appearIn = !victory && gm != null && gm.lossMarked && _appearIn == 0 ? LossLookSeconds : 0;
        if (group != null) group.alpha = _appearIn > 0 ? 0 : 1;
    }

    /// <summary>Cards laid (the start card aside), the current winning streak, the best score.</summary>
    private static void ShowFigures(Text?[] figures, GameMaster? gm, Stats.StatisticsData? stats)
    {
        stats ??= Stats.Statistics.Load();
        var laid = gm == null ? 0 : Math.Max(0, gm.history.Count - 1);
        string[] values =
        [
            laid.ToString(System.Globalization.CultureInfo.InvariantCulture),
            stats.all.currentStreak.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerPrefs.GetInt(BestScoreKey, 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        ];
        for (var i = 0; i < figures.Length && i < values.Length; i++)
            if (figures[i] != null) figures[i]!.text = values[i];
    }

    protected override void Update()
    {
        if (_appearIn > 0)
        {
            _appearIn -= Time.unscaledDeltaTime;
            if (group != null) group.alpha = _appearIn > 0.25f ? 0 : Math.Clamp(1 - _appearIn / 0.25f, 0, 1);
        }
        if (_leaving) return;
        if (Input.GetKeyDown(Key.N)) Leave(GameScene.Name);
        else if (Input.GetKeyDown(Key.M) || Input.GetKeyDown(Key.Escape))
        {
            if (boardShown && Input.GetKeyDown(Key.Escape)) ToggleBoard();
            else Leave(GameMaster.MainMenuScene);
        }
        else if (Input.GetKeyDown(Key.B)) ToggleBoard();
        else if (Input.GetKeyDown(Key.R)) Leave(ReviewTarget);
    }

    /// <summary>Hides the panel to look at the board, or brings it back.</summary>
    public void ToggleBoard()
    {
        if (_leaving) return;
        boardShown = !boardShown;
        _appearIn = 0;
        if (group != null) group.alpha = 1;
        var page = victory ? victoryPanel : failedPanel;
        if (page != null)
        {
            if (page.GetComponent<Image>() is { } dim) dim.enabled = !boardShown;
            page.transform.Find("Card")?.gameObject.SetActive(!boardShown);
        }
        showPanel?.gameObject.SetActive(boardShown);
        _scope?.Close();
        var buttons = victory ? winButtons : failedButtons;
        _scope = ModalScope.Open(gameObject, boardShown ? showPanel : buttons[1]);
    }

    /// <summary>Where the panel's Review leads: the game scene, showing this game's turns.</summary>
    private const string ReviewTarget = "Review";

    /// <summary>Leaves the finished game for <paramref name="scene"/> (the main menu, or the game scene for a new game).</summary>
    private void Leave(string scene)
    {
        if (_leaving) return;
        _leaving = true;
        leavingTo = scene;
        StartCoroutine(exit());
    }

    public System.Collections.IEnumerator exit()
    {
        if (fade != null)
        {
            fade.gameObject.SetActive(true);
            // Real time: the answer comes at once and takes the same time at any game speed.
            var elapsed = 0f;
            while (fade.color.a < 1)
            {
                yield return null;
                elapsed += Time.unscaledDeltaTime;
                fade.color = new Color(0, 0, 0, Math.Clamp(elapsed / FadeSeconds, 0, 1));
            }
        }
        SaveSlot.DeleteFinished(GameMaster.gm);
        if (leavingTo == ReviewTarget && GameMaster.gm is { } played)
            Review.Open(Pathlink.Rules.Review.GameRecord.Of(played.game));
        else if (leavingTo == GameScene.Name)
        {
            // A new game like the menu's: not a continue, not a daily deal.
            GameData.Const.SaveExists = false;
            Extras.DailyDeal.Finish();
            SceneManager.LoadSceneAsync(GameScene.Name);
        }
        else GameMaster.gm?.StartCoroutine("LoadMenu");
    }

    protected override void OnDestroy()
    {
        _scope?.Close();
        _scope = null;
    }

    private static string Text(string key) => LocalizationManager.instance?.GetString(key) ?? key;

    // ---- the template ----

    /// <summary>
    /// The panel: a canvas with a victory page and a defeat page (each one full-screen button over a
    /// dimmed game with a card of the outcome, its figures and its three buttons; both hidden), the
    /// button that brings the card back while the board is looked at, and a hidden, transparent
    /// black cover for the exit fade.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("EndGame");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.modal = true;
        var panel = root.AddComponent<UIEndGame>();
        panel.canvas = canvas;
        panel.group = group;

        (Button page, Transform card, Text title, Text line, Text?[] figures, Button?[] buttons) Page(string name, Color titleColor)
        {
            var page = UiKit.Element(name, root.transform).gameObject;
            page.GetComponent<RectTransform>()!.Stretch();
            var dim = page.AddComponent<Image>();
            dim.color = new Color(0.02f, 0.03f, 0.05f, 0.6f);
            var button = page.AddComponent<Button>();
            button.normalColor = Color.White;
            button.highlightedColor = new Color(1.08f, 1.08f, 1.08f, 1f);
            button.pressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
            button.selectedColor = Color.White;

            var card = UiKit.Element("Card", page.transform).gameObject;
            var rt = card.GetComponent<RectTransform>()!;
            // Above the hands panel, so the overlay does not cut into it.
            rt.anchoredPosition = new Vector2(0, 80);
            rt.sizeDelta = new Vector2(700, 400);
            // A narrow screen shrinks the card to its width.
            card.AddComponent<FitInParent>().margin = 20;
            var cardImage = card.AddComponent<Image>();
            // Opaque: the busy board must not show through the text.
            cardImage.color = GameLook.Panel.WithAlpha(1);
            cardImage.cornerRadius = 26;
            cardImage.outlineWidth = 3;
            cardImage.outlineColor = titleColor.WithAlpha(0.85f);
            cardImage.raycastTarget = false;

            var title = Label("Title", card.transform, new Vector2(0, 148), new Vector2(660, 80), 60, titleColor, bold: true);
            var line = Label("ToolTip", card.transform, new Vector2(0, 82), new Vector2(660, 56), 30, GameLook.TextColor);

            // Three figures in a row: the value large, its name small beneath.
            var figures = new Text?[3];
            string[] names = ["KEY.END_CARDS_LAID", "KEY.END_STREAK", "KEY.BEST_SCORE"];
            for (var i = 0; i < 3; i++)
            {
                var x = (i - 1) * 210f;
                figures[i] = Label("Figure" + i, card.transform, new Vector2(x, -4), new Vector2(200, 48), 36, GameLook.TextColor, bold: true);
                var caption = Label("FigureName" + i, card.transform, new Vector2(x, -38), new Vector2(200, 26), 17, GameLook.Dim);
                caption.text = names[i];
                caption.bestFit = true;
                caption.gameObject.AddComponent<Localizer>();
            }

            var buttons = new Button?[4];
            buttons[0] = GameScene.UiButton(card.transform, "NewGame", "KEY.NEW_GAME", "N", new Vector2(-246, -118), true, width: 156);
            buttons[3] = GameScene.UiButton(card.transform, "Review", "KEY.REVIEW", "R", new Vector2(-82, -118), false, width: 156);
            buttons[1] = GameScene.UiButton(card.transform, "ShowBoard", "KEY.SHOW_BOARD", "B", new Vector2(82, -118), false, width: 156);
            buttons[2] = GameScene.UiButton(card.transform, "MainMenu", "KEY.MAIN_MENU", "M", new Vector2(246, -118), false, width: 156);

            var hint = Label("Hint", card.transform, new Vector2(0, -170), new Vector2(660, 30), 18, GameLook.Dim);
            hint.text = "KEY.TAP_TO_CONTINUE";
            hint.gameObject.AddComponent<Localizer>();
            page.SetActive(false);
            return (button, card.transform, title, line, figures, buttons);
        }

        var (victory, winCard, winTitle, winLine, winFigures, winButtons) = Page("VictoryPanel", GameLook.Victory);
        panel.victoryPanel = victory;
        panel.winTitle = winTitle;
        panel.winToolTip = winLine;
        panel.winFigures = winFigures;
        panel.winButtons = winButtons;
        // The record and the totals sit in the victory card's corners, clear of the figures.
        panel.newRecord = Label("NewRecord", winCard, new Vector2(0, 40), new Vector2(660, 34), 24, new Color(1f, 0.58f, 0.3f, 1f), bold: true);
        panel.totals = Label("Totals", winCard, new Vector2(0, -68), new Vector2(660, 24), 16, GameLook.Dim);

        var (failed, _, failedTitle, failedLine, failedFigures, failedButtons) = Page("FailedPanel", GameLook.Defeat);
        panel.failedPanel = failed;
        panel.failedTitle = failedTitle;
        panel.failedToolTip = failedLine;
        panel.failedFigures = failedFigures;
        panel.failedButtons = failedButtons;
        failedLine.rectTransform!.sizeDelta = new Vector2(660, 80);
        failedLine.rectTransform!.anchoredPosition = new Vector2(0, 68);

        var show = GameScene.UiButton(root.transform, "ShowPanel", "KEY.SHOW_PANEL", "B", Vector2.Zero, true, width: 260);
        var srt = show.GetComponent<RectTransform>()!;
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 1f);
        srt.anchoredPosition = new Vector2(0, -120);
        show.onClick.AddListener(panel.ToggleBoard);
        show.gameObject.SetActive(false);
        panel.showPanel = show;

        var fadeObject = UiKit.Element("Fade", root.transform).gameObject;
        fadeObject.GetComponent<RectTransform>()!.Stretch();
        var fadeImage = fadeObject.AddComponent<Image>();
        fadeImage.color = new Color(0, 0, 0, 0);
        panel.fade = fadeImage;
        fadeObject.SetActive(false);
        return root;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = false) =>
        UiKit.Label(name, parent, "", position, size, fontSize, color, bold);
}
