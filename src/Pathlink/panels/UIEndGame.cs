using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink;

/// <summary>
/// The panel that closes a game: on a victory the score (cards left in the deck), added to the
/// total and kept as the best when it beats it; on a defeat the reason. A click on the page fades
/// to black, deletes the saved game and returns to the main menu.
/// </summary>
public sealed class UIEndGame : Component
{
    public const string TotalScoreKey = "TotalScore";
    public const string BestScoreKey = "BestScore";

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

    private ModalScope? _scope;
    private bool _leaving;
    private bool _counted;
    private bool _scored, _record;

    /// <summary>Whether the last <see cref="Show"/> was a victory, and its score.</summary>
    public bool victory { get; private set; }
    public int score { get; private set; }

    public void Show(bool victory, string toolTip)
    {
        this.victory = victory;
        if (canvas != null) canvas.worldCamera = Camera.main;
        failedPanel?.gameObject.SetActive(!victory);
        victoryPanel?.gameObject.SetActive(victory);
        if (!victory)
        {
            failedPanel?.onClick.RemoveAllListeners();
            failedPanel?.onClick.AddListener(Leave);
            if (failedTitle != null) failedTitle.text = Text("KEY.FAILED");
            if (failedToolTip != null) failedToolTip.text = toolTip;
        }
        else
        {
            victoryPanel?.onClick.RemoveAllListeners();
            var gm = GameMaster.gm;
            score = gm == null ? 0 : Math.Clamp(gm.GameDesk.Length - gm.topCardNum, 0, 999);
            var total = PlayerPrefs.GetInt(TotalScoreKey, 0);
            var best = PlayerPrefs.GetInt(BestScoreKey, 0);
            // A victory counts once: not again when its panel is shown again, nor when a game left
            // at its victory panel is continued and ends at once.
            var counts = !_scored && gm is not { judgingResumedGame: true };
            if (counts)
            {
                _scored = true;
                // Stops at the largest value instead of wrapping round to a negative total.
                total = Stats.Saturating.Add(total, score);
                PlayerPrefs.SetInt(TotalScoreKey, total);
                if (best < score) PlayerPrefs.SetInt(BestScoreKey, score);
                _record = best < score;
            }
            newRecord?.gameObject.SetActive(_record);
            if (winTitle != null) winTitle.text = Text("KEY.VICTORY");
            if (winToolTip != null) winToolTip.text = Text("KEY.SCORE") + ": " + score;
            if (newRecord != null) newRecord.text = Text("KEY.NEW_RECORD") + "!";
            if (totals != null)
                totals.text = Text("KEY.TOTAL_SCORE") + ": " + total + "     " + Text("KEY.BEST_SCORE") + ": " + PlayerPrefs.GetInt(BestScoreKey, 0);
            victoryPanel?.onClick.AddListener(Leave);
        }
        _scope?.Close();
        _scope = ModalScope.Open(gameObject, victory ? victoryPanel : failedPanel);
        if (!_counted) Stats.GameResults.Finish(victory, score);
        _counted = true;
    }

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        StartCoroutine(exit());
    }

    public System.Collections.IEnumerator exit()
    {
        if (fade != null)
        {
            fade.gameObject.SetActive(true);
            yield return new WaitForSeconds(1);
            while (fade.color.a < 1)
            {
                yield return new WaitForFixedUpdate();
                fade.color = new Color(0, 0, 0, fade.color.a + 0.02f);
            }
        }
        SaveSlot.DeleteFinished(GameMaster.gm);
        GameMaster.gm?.StartCoroutine("LoadMenu");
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
    /// dimmed game, both hidden) and a hidden, transparent black cover for the exit fade.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("EndGame");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>().modal = true;
        var panel = root.AddComponent<UIEndGame>();
        panel.canvas = canvas;

        (Button page, Transform card, Text title, Text line) Page(string name, Color titleColor)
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
            rt.anchoredPosition = new Vector2(0, 60);
            rt.sizeDelta = new Vector2(660, 360);
            var cardImage = card.AddComponent<Image>();
            // Opaque: the busy board must not show through the text.
            cardImage.color = GameLook.Panel.WithAlpha(1);
            cardImage.cornerRadius = 26;
            cardImage.outlineWidth = 3;
            cardImage.outlineColor = titleColor.WithAlpha(0.85f);
            cardImage.raycastTarget = false;

            var title = Label("Title", card.transform, new Vector2(0, 105), new Vector2(620, 86), 64, titleColor, bold: true);
            var line = Label("ToolTip", card.transform, new Vector2(0, 25), new Vector2(620, 64), 32, GameLook.TextColor);
            var hint = Label("Hint", card.transform, new Vector2(0, -145), new Vector2(620, 34), 20, GameLook.Dim);
            hint.text = "KEY.TAP_TO_CONTINUE";
            hint.gameObject.AddComponent<Localizer>();
            page.SetActive(false);
            return (button, card.transform, title, line);
        }

        var (victory, winCard, winTitle, winLine) = Page("VictoryPanel", GameLook.Victory);
        panel.victoryPanel = victory;
        panel.winTitle = winTitle;
        panel.winToolTip = winLine;
        panel.newRecord = Label("NewRecord", winCard, new Vector2(0, -30), new Vector2(620, 44), 30, new Color(1f, 0.58f, 0.3f, 1f), bold: true);
        panel.totals = Label("Totals", winCard, new Vector2(0, -85), new Vector2(620, 36), 22, GameLook.Dim);

        var (failed, _, failedTitle, failedLine) = Page("FailedPanel", GameLook.Defeat);
        panel.failedPanel = failed;
        panel.failedTitle = failedTitle;
        panel.failedToolTip = failedLine;
        failedLine.rectTransform!.sizeDelta = new Vector2(620, 110);
        failedLine.rectTransform!.anchoredPosition = new Vector2(0, -5);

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
