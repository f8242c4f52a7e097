using System.Globalization;
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Hints;
using Pathlink.Localization;
using Pathlink.Rules;
using Pathlink.Rules.Review;
using Pathlink.Rules.Solving;

namespace Pathlink;

/// <summary>
/// The review of a finished game. The board goes back to the deal and steps through the game turn
/// by turn (the arrows, Home and End, or a click on the strip of turns); each turn is marked as
/// the analysis, running in the background, finds it: can still be won, lost, or not known yet.
/// At the turn where the game was lost a winning move is shown as the hint shows one, and the
/// winning line from there can be stepped through (W, then the arrows). Esc or Back leaves for the
/// main menu and stops the analysis.
/// </summary>
public sealed class UIReview : Component
{
    public const string ObjectName = "Review";

    /// <summary>How long the analysis may run, at most.</summary>
    public static TimeSpan AnalysisTime = TimeSpan.FromSeconds(20);

    public static readonly Color WinnableColor = new(0.45f, 0.85f, 0.5f, 1f);
    public static readonly Color LostColor = new(0.92f, 0.4f, 0.36f, 1f);
    public static readonly Color UnknownColor = new(0.45f, 0.48f, 0.55f, 1f);

    public Text? turnLabel;
    public Text? standingLabel;
    public Text? progressLabel;
    public RectTransform? strip;
    public Button? lineButton;
    public UIHands? hands;

    private readonly List<Image> _cells = new();
    private GameReview? _review;
    private HintMarks? _marks;
    private int _turn;

    /// <summary>The turn shown (0 = the deal).</summary>
    public int turn => _turn;

    /// <summary>The step of the winning line shown, or -1 outside the line.</summary>
    public int lineStep { get; private set; } = -1;

    /// <summary>The analysis of the game (for tests and tools).</summary>
    public GameReview? review => _review;

    protected override void Start()
    {
        var gm = GameMaster.gm;
        if (gm?.reviewRecord is not { } record) return;
        _review = new GameReview(record);
        _review.Start(Math.Max(1, Environment.ProcessorCount - 1), AnalysisTime);
        _marks = new HintMarks();
        BuildStrip(record.Turns);
        Show(0);
    }

    protected override void OnDestroy()
    {
        _review?.Dispose();
        _marks?.Clear();
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null || _review == null) return;
        _marks?.Animate(Time.unscaledDeltaTime);
        if (!ModalScope.anyOpen)
        {
            if (Input.GetKeyDown(Key.Escape)) Leave();
            else if (Input.GetKeyRepeat(Key.Right)) Step(1);
            else if (Input.GetKeyRepeat(Key.Left)) Step(-1);
            else if (Input.GetKeyDown(Key.Home)) Show(0);
            else if (Input.GetKeyDown(Key.End)) Show(_review.Record.Turns - 1);
            else if (Input.GetKeyDown(Key.W)) ToggleLine();
        }
        Refresh();
    }

    /// <summary>One turn on (or back); inside the winning line, one move of the line.</summary>
    public void Step(int by)
    {
        if (_review == null) return;
        if (lineStep >= 0)
        {
            var line = _review.Line(_turn) ?? [];
            var next = Math.Clamp(lineStep + by, 0, line.Count);
            if (next != lineStep) ShowLine(next);
            return;
        }
        var to = Math.Clamp(_turn + by, 0, _review.Record.Turns - 1);
        if (to != _turn) Show(to);
    }

    /// <summary>Shows the position at the start of a turn of the game.</summary>
    public void Show(int turn)
    {
        if (_review == null) return;
        _turn = Math.Clamp(turn, 0, _review.Record.Turns - 1);
        lineStep = -1;
        _marks?.Clear();
        GameMaster.gm?.ShowPosition(_review.Record.At(_turn));
        MarkLosingMove();
    }

    /// <summary>Enters the winning line from this turn (where one is known), or leaves it.</summary>
    public void ToggleLine()
    {
        if (_review == null) return;
        if (lineStep >= 0) Show(_turn);
        else if (_review.Line(_turn) is { Count: > 0 }) ShowLine(0);
    }

    /// <summary>The position after <paramref name="step"/> moves of the winning line from this turn, the next move marked.</summary>
    private void ShowLine(int step)
    {
        var line = _review!.Line(_turn);
        if (line == null) return;
        var position = _review.Record.At(_turn);
        for (var i = 0; i < step && i < line.Count; i++)
        {
            var m = line[i];
            var move = new Move(m.Slot, m.Anchor.x, m.Anchor.y, m.State);
            if (!position.CanLay(move, out _)) break;
            position.Lay(move);
        }
        lineStep = step;
        _marks?.Clear();
        GameMaster.gm?.ShowPosition(position);
        if (step < line.Count && position.AwaitingMove) Mark(position, line[step]);
    }

    /// <summary>
    /// The turn the review points to: where the game was lost, or, once the analysis is over
    /// without proving the turns after it lost, the last turn from which a win is known.
    /// </summary>
    private int? KeyTurn => _review?.LosingTurn ?? (_review is { Done: true } r ? r.LastKnownWinnable : null);

    /// <summary>At the turn where the game was lost (or the last one known winnable), the move that would have kept it winnable.</summary>
    private void MarkLosingMove()
    {
        if (_review == null || KeyTurn != _turn || _review.Line(_turn) is not { Count: > 0 } line) return;
        var gm = GameMaster.gm;
        if (gm != null) Mark(gm.game, line[0]);
    }

    private void Mark(Game position, SolverMove move)
    {
        if (_marks == null || hands == null) return;
        var id = position.Hands[position.ActiveHand, move.Slot];
        _marks.Show(position.ActiveHand, move, id, hands);
    }

    /// <summary>Leaves the review for the main menu.</summary>
    public void Leave()
    {
        _review?.Cancel();
        Review.Close();
        SceneManager.LoadSceneAsync(GameMaster.MainMenuScene);
    }

    private void Refresh()
    {
        var review = _review!;
        var turns = review.Record.Turns;
        var losing = KeyTurn;
        var proved = review.LosingTurn == losing;
        for (var t = 0; t < _cells.Count; t++)
        {
            var standing = review.Standing(t);
            var cell = _cells[t];
            cell.color = standing switch
            {
                TurnStanding.Winnable => WinnableColor,
                TurnStanding.Lost => LostColor,
                _ => UnknownColor,
            };
            cell.outlineWidth = t == _turn ? 3 : t == losing ? 2 : 0;
            cell.outlineColor = t == _turn ? Color.White : GameLook.Accent;
        }
        if (losing == _turn && lineStep < 0 && _marks?.shown == null) MarkLosingMove();
        if (turnLabel != null)
        {
            var text = T("KEY.REVIEW_TURN") + " " + Num(_turn) + " / " + Num(turns - 1);
            if (lineStep >= 0) text += "  ·  " + T("KEY.REVIEW_LINE") + " " + Num(lineStep) + " / " + Num(review.Line(_turn)?.Count ?? 0);
            turnLabel.text = text;
        }
        if (standingLabel != null)
        {
            var standing = review.Standing(_turn);
            standingLabel.text = losing == _turn ? T(proved ? "KEY.REVIEW_LOSING" : "KEY.REVIEW_LAST_WINNABLE") : standing switch
            {
                TurnStanding.Winnable => T(_turn == turns - 1 ? "KEY.VICTORY" : "KEY.REVIEW_WINNABLE"),
                TurnStanding.Lost => T("KEY.REVIEW_LOST"),
                _ => T("KEY.REVIEW_UNKNOWN"),
            };
            standingLabel.color = losing == _turn ? GameLook.Accent : standing switch
            {
                TurnStanding.Winnable => WinnableColor,
                TurnStanding.Lost => LostColor,
                _ => GameLook.Dim,
            };
        }
        if (progressLabel != null)
            progressLabel.text = review.Done || review.Known == turns
                ? T("KEY.REVIEW_DONE") + ": " + Num(review.Known) + " / " + Num(turns)
                : T("KEY.REVIEW_ANALYSING") + ": " + Num(review.Known) + " / " + Num(turns);
        if (lineButton != null) lineButton.interactable = review.Line(_turn) is { Count: > 0 };
    }

    private void BuildStrip(int turns)
    {
        if (strip == null) return;
        // Centred: a short game's strip does not hang off to the left.
        var cell = Math.Min(16f, strip.sizeDelta.X / turns);
        var width = cell * turns;
        for (var t = 0; t < turns; t++)
        {
            var index = t;
            var rt = UiKit.Element("Turn" + t, strip.transform, new Vector2(-width / 2 + cell * (t + 0.5f), 0), new Vector2(Math.Max(3, cell - 2), 18));
            var image = rt.gameObject.AddComponent<Image>();
            image.cornerRadius = 3;
            var button = rt.gameObject.AddComponent<Button>();
            button.highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
            button.onClick.AddListener(() => Show(index));
            _cells.Add(image);
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string T(string key) => LocalizationManager.instance?.GetString(key) ?? key;

    /// <summary>
    /// The review's bar at the top of the game screen, where the controls' hint stands in a game:
    /// the turn and what is known of it, the strip of turns, the analysis's progress, and the
    /// buttons; the game's own controls that do not belong in a review are hidden.
    /// </summary>
    public static UIReview Build(Transform hud, UIHands hands)
    {
        foreach (var name in new[] { "ControlsHint", "UndoButton", "HintButton", "HintThinking", "PauseButton" })
            GameObject.Find(name)?.SetActive(false);
        if (GameObject.Find("WinnableStatus") is { } status) status.SetActive(false);

        var box = GameLook.Plate(ObjectName, hud, new Vector2(0.5f, 1f), new Vector2(-40, -20), new Vector2(720, 164), 16).gameObject;

        var review = box.AddComponent<UIReview>();
        review.hands = hands;
        review.turnLabel = UiKit.Label("TurnLabel", box.transform, "", new Vector2(-205, 56), new Vector2(290, 32), 21, GameLook.TextColor, bold: true);
        review.turnLabel.bestFit = true;
        review.standingLabel = UiKit.Label("Standing", box.transform, "", new Vector2(145, 56), new Vector2(410, 32), 18, GameLook.Dim);
        review.standingLabel.bestFit = true;
        review.strip = UiKit.Element("Strip", box.transform, new Vector2(0, 22), new Vector2(680, 20));
        review.progressLabel = UiKit.Label("Progress", box.transform, "", new Vector2(0, -6), new Vector2(680, 22), 15, GameLook.Dim);
        foreach (var label in new[] { review.turnLabel, review.standingLabel, review.progressLabel }) label.raycastTarget = false;

        (string name, string key, string shortcut, float x, float w, Action<UIReview> act)[] buttons =
        [
            ("First", "KEY.REVIEW_FIRST", "Home", -284, 120, r => r.Show(0)),
            ("Previous", "KEY.REVIEW_BACK", "←", -150, 136, r => r.Step(-1)),
            ("Next", "KEY.REVIEW_NEXT", "→", -20, 112, r => r.Step(1)),
            ("Line", "KEY.REVIEW_LINE", "W", 112, 140, r => r.ToggleLine()),
            ("Leave", "KEY.MAIN_MENU", "Esc", 266, 156, r => r.Leave()),
        ];
        foreach (var (name, key, shortcut, x, w, act) in buttons)
        {
            var button = GameScene.UiButton(box.transform, name, key, shortcut, new Vector2(x, -50), name == "Line", width: w);
            button.GetComponent<RectTransform>()!.sizeDelta = new Vector2(w, 44);
            button.onClick.AddListener(() => act(review));
            if (name == "Line") review.lineButton = button;
        }
        return review;
    }
}
