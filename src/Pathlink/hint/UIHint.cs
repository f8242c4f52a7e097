using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>
/// The hint and the quiet "still winnable" line of the game screen. The hint control (or the key
/// H) asks the solver, on a worker thread, for a move that keeps the game winnable and marks it on
/// the board and in the hand; when none is found in time, or the game is proved lost, a short
/// message says so. After every turn a short background check finds out whether the game can
/// still be won and shows it under the deck count (unless switched off in the options, or nothing
/// shows that line: then it runs only when <see cref="knownOutcome"/> is read). Searches are
/// cancelled when a card is laid, when a new hint is asked for and when the scene goes; a result
/// that comes in for a position that is no longer on the board is dropped.
/// <para>
/// A hint followed is a hint kept: the winning line a search found stays known for its position,
/// and once its first move is laid the rest of it is known for the next turn, so the next hint is
/// shown at once. Choosing the card of the hinted move puts its preview at the hinted place and
/// turn (<see cref="PreferredPlacement"/>), so choosing it and pressing Enter lays that move.
/// </para>
/// </summary>
public sealed class UIHint : Component
{
    public const Key HintKey = Key.H;
    public const string ShownSettingKey = "OptionsWinnableShown";
    public const string NotFoundKey = "KEY.HINT_NOT_FOUND", LostKey = "KEY.HINT_LOST";
    public const string WinnableKey = "KEY.WINNABLE", NotWinnableKey = "KEY.NOT_WINNABLE";
    public const string ThinkingKey = "KEY.HINT_THINKING";
    public const string NotInDailyKey = "KEY.HINT_NOT_DAILY";

    public static readonly Color WinnableColor = new(0.55f, 0.95f, 0.65f, 1f);

    /// <summary>How long a hint may search.</summary>
    public TimeSpan hintBudget = TimeSpan.FromSeconds(2);

    /// <summary>How long the check after each turn may search.</summary>
    public TimeSpan checkBudget = TimeSpan.FromMilliseconds(500);

    public Button? button;
    /// <summary>The "Thinking…" plate under the control, shown while a hint is searched for.</summary>
    public GameObject? thinking;
    /// <summary>The "still winnable" line under the deck count.</summary>
    public Text? status;
    public UIHands? hands;
    /// <summary>The preview controller, which is also the camera pivot: the view is brought to a marked move.</summary>
    public GhostController? ghost;

    private readonly SolverJobs _jobs = new();
    private readonly HintMarks _marks = new();
    private SolverJobs.Job? _hintJob, _checkJob;
    private bool _hintWanted;
    private PositionStamp? _checked;
    /// <summary>What is known of a position: the answer, and the card type the first move of its line lays (-1 without one).</summary>
    private (PositionStamp stamp, SolverResult result, int firstCard)? _known;
    private (int laid, IReadOnlyList<SolverMove> line)? _carry;
    private float _pulse;
    /// <summary>The hint's message on screen, taken away once its moment has passed.</summary>
    private ToastMessage? _message;

    /// <summary>The marks of the move suggested now.</summary>
    public HintMarks marks => _marks;

    /// <summary>Whether a hint is asked for or being searched for (the control shows "Thinking…").</summary>
    public bool thinkingNow => _hintWanted || _hintJob != null;

    /// <summary>The last message the hint gave (a dictionary key), for tests and tools.</summary>
    public string? lastMessage { get; private set; }

    /// <summary>What the after-turn check knows of the position on the board now: null while unknown (reading it asks for the check).</summary>
    public SolverOutcome? knownOutcome
    {
        get
        {
            if (GameMaster.gm is not { } gm) return null;
            var stamp = PositionStamp.Of(gm);
            if (_known is { } k && k.stamp == stamp) return k.result.Outcome;
            _asked = stamp;
            return null;
        }
    }

    /// <summary>
    /// Where the preview of the card in <paramref name="slot"/> of the active hand starts: the
    /// hinted place and turn when the hint marks a move of that card and the placement map lists
    /// it (the state list of that place is turned so that the hinted state comes first, as the
    /// preview's Turn expects); null otherwise, and the preview starts at the map's first place.
    /// </summary>
    public static (Vector2Int cell, int state)? PreferredPlacement(int slot, OrderedDictionary<Vector2Int, List<int>> places)
    {
        if (_current is not { } hint || hint._marks.shown is not { } shown || GameMaster.gm is not { } gm) return null;
        var (hand, move) = shown;
        if (hand != gm.activeHand || move.Slot != slot || !places.TryGetValue(move.Anchor, out var states)) return null;
        var at = states.IndexOf(move.State);
        if (at < 0) return null;
        var turned = states.Skip(at).Concat(states.Take(at)).ToList();
        states.Clear();
        states.AddRange(turned);
        return (move.Anchor, move.State);
    }

    public static bool statusShown => PlayerPrefs.GetInt(ShownSettingKey, 1) != 0;

    /// <summary>
    /// Set when nothing draws the game (a --headless run): the status line is then seen by no
    /// one, so the check after each turn runs only for a reader of <see cref="knownOutcome"/>.
    /// </summary>
    public static bool statusUnseen { get; private set; }

    /// <summary>Makes <see cref="statusUnseen"/> true until the result is disposed.</summary>
    public static IDisposable Unseen()
    {
        statusUnseen = true;
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => statusUnseen = false;
    }

    /// <summary>The hint of the game screen now, for the preview's <see cref="PreferredPlacement"/>.</summary>
    private static UIHint? _current;

    /// <summary>Whether something read <see cref="knownOutcome"/> for the position on the board (then it is checked even when unseen).</summary>
    private PositionStamp? _asked;

    protected override void Start()
    {
        _current = this;
        if (GameMaster.gm is { } gm)
        {
            gm.cardLaid += OnCardLaid;
            gm.moveUndone += OnMoveUndone;
        }
        button?.onClick.AddListener(Ask);
        ShowStatus(null);
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
        if (GameMaster.gm is { } gm)
        {
            gm.cardLaid -= OnCardLaid;
            gm.moveUndone -= OnMoveUndone;
        }
        _jobs.Dispose();
        _marks.Clear();
    }

    /// <summary>Asks for a hint for the position on the board (at once, or as soon as the turn has started).</summary>
    public void Ask()
    {
        var gm = GameMaster.gm;
        if (gm == null || gm.isOver) return;
        // A new request: the last answer's message has had its moment.
        ToastMessage.Dismiss(_message);
        _message = null;
        if (Extras.DailyDeal.activeDate != null)
        {
            // The daily deal is everyone's same game, played without help.
            Say(NotInDailyKey);
            return;
        }
        SolverJobs.Cancel(_hintJob);
        _hintJob = null;
        _marks.Clear();
        lastMessage = null;
        _hintWanted = true;
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        var stamp = PositionStamp.Of(gm);
        foreach (var finished in _jobs.Collect()) Take(finished, stamp);

        if (!gm.isOver && !UIPause.paused && GameInput.KeyDown(HintKey)) Ask();
        if (gm.isOver)
        {
            // The end panel covers the game: a hint's message has nothing left to say.
            ToastMessage.Dismiss(_message);
            _message = null;
            _hintWanted = false;
            SolverJobs.Cancel(_hintJob);
            _hintJob = null;
            _marks.Clear();
        }

        var ready = TurnStart.Ready(gm, hands?.cardChecker);
        if (ready && _carry is { } carry && carry.laid == stamp.laid)
        {
            // The last card laid was the first move of a winning line: the rest of it still wins,
            // as the rules play it out from here (a card held twice may have come from another slot).
            _carry = null;
            if (TurnStart.Position(gm) is { } position && LineCheck.Wins(position, carry.line))
                Know(gm, stamp, new SolverResult(SolverOutcome.Winnable, carry.line, 0, TimeSpan.Zero));
        }
        if (ready && _hintWanted) StartHint(gm, stamp);
        if (ready && _checked != stamp && (statusShown && !statusUnseen || _asked == stamp)) StartCheck(gm, stamp);
        if (!statusShown || gm.isOver) ShowStatus(null);

        if (button != null) button.interactable = !gm.isOver;
        if (thinking != null)
        {
            if (thinking.activeSelf != thinkingNow) thinking.SetActive(thinkingNow);
            _pulse += Time.unscaledDeltaTime;
            if (thinkingNow && thinking.GetComponentInChildren<Text>() is { } label)
            {
                // Set here rather than by a localizer, which would show the key for the frame the plate appears in.
                var text = LocalizationManager.instance?.GetString(ThinkingKey) ?? ThinkingKey;
                if (label.text != text) label.text = text;
                label.color = GameLook.TextColor.WithAlpha(0.6f + 0.4f * MathF.Abs(MathF.Sin(_pulse * 2.4f)));
            }
        }
        _marks.Animate(Time.unscaledDeltaTime);
    }

    private void StartHint(GameMaster gm, PositionStamp stamp)
    {
        _hintWanted = false;
        if (_known is { } k && k.stamp == stamp)
        {
            Present(gm, k.result);
            return;
        }
        if (TurnStart.Position(gm) is not { } position) return;
        _hintJob = _jobs.Start("hint", stamp, position, SolverBudget.OfTime(hintBudget));
    }

    private void StartCheck(GameMaster gm, PositionStamp stamp)
    {
        _checked = stamp;
        SolverJobs.Cancel(_checkJob);
        _checkJob = null;
        if (_known is { } k && k.stamp == stamp)
        {
            ShowStatus(k.result.Outcome);
            return;
        }
        ShowStatus(null);
        if (TurnStart.Position(gm) is not { } position) return;
        _checkJob = _jobs.Start("winnable check", stamp, position, SolverBudget.OfTime(checkBudget));
    }

    /// <summary>A search came back: kept only when it is for the position on the board now.</summary>
    private void Take(SolverJobs.Finished finished, PositionStamp now)
    {
        if (finished.job == _hintJob) _hintJob = null;
        if (finished.job == _checkJob) _checkJob = null;
        if (finished.job.stamp != now || finished.result is not { } result) return;
        // A line already known for this position stays: it may be the one the hint shows.
        if (result.Outcome != SolverOutcome.Unknown && !(_known is { } known && known.stamp == now)) Know(GameMaster.gm!, now, result);
        var gm = GameMaster.gm!;
        if (finished.job.purpose == "hint") Present(gm, result);
        else if (statusShown) ShowStatus(result.Outcome);
    }

    /// <summary>Marks the first move of a winning line, or says why there is none.</summary>
    private void Present(GameMaster gm, SolverResult result)
    {
        switch (result.Outcome)
        {
            case SolverOutcome.Winnable when result.Line.Count > 0:
                var move = result.Line[0];
                _marks.Show(gm.activeHand, move, gm.Hands[gm.activeHand, move.Slot], hands);
                lastMessage = null;
                // A move shown is help: the game no longer counts as won without it.
                gm.game.MarkHelped();
                // Bring the marked cells into view, unless the player is placing a preview.
                if (ghost != null && ghost.ghost == null) ghost.cameraTargetPosition = CardPose.Middle(move.State, move.Anchor.x, move.Anchor.y);
                break;
            case SolverOutcome.Winnable:
                // Already won: the end panel is on its way.
                break;
            case SolverOutcome.Lost:
                Say(LostKey);
                break;
            default:
                Say(NotFoundKey);
                break;
        }
        if (statusShown && result.Outcome != SolverOutcome.Unknown) ShowStatus(result.Outcome);
    }

    private void Say(string key)
    {
        lastMessage = key;
        ToastMessage.Dismiss(_message);
        _message = ToastMessage.Show(LocalizationManager.instance?.GetString(key) ?? key);
    }

    private void ShowStatus(SolverOutcome? outcome)
    {
        if (status == null) return;
        var key = outcome switch
        {
            SolverOutcome.Winnable => WinnableKey,
            SolverOutcome.Lost => NotWinnableKey,
            _ => null,
        };
        var on = key != null && statusShown && GameMaster.gm is { isOver: false };
        if (status.gameObject.activeSelf != on) status.gameObject.SetActive(on);
        if (!on) return;
        var text = LocalizationManager.instance?.GetString(key!) ?? key!;
        if (status.text != text) status.text = text;
        status.color = outcome == SolverOutcome.Winnable ? WinnableColor : GameLook.Defeat;
    }

    /// <summary>Keeps what a search (or a carried line) says of the position on the board now.</summary>
    private void Know(GameMaster gm, PositionStamp stamp, SolverResult result)
    {
        var firstCard = result.Line.Count > 0 ? gm.Hands[gm.activeHand, result.Line[0].Slot] : -1;
        _known = (stamp, result, firstCard);
    }

    /// <summary>A card laid right after a known winning line's position, as its first move: the rest of the line is carried to the next turn.</summary>
    private void OnCardLaid(HistoryCard card)
    {
        var gm = GameMaster.gm;
        _carry = null;
        if (gm != null && _known is { } k && k.result.Outcome == SolverOutcome.Winnable && k.result.Line.Count > 0
            && k.stamp.laid == gm.history.Count - 1)
        {
            var first = k.result.Line[0];
            if (first.Anchor.x == card.PosX && first.Anchor.y == card.PosY && first.State == card.Rotation && k.firstCard == card.Id)
                _carry = (gm.history.Count, k.result.Line.Skip(1).ToArray());
        }
        Forget();
    }

    /// <summary>A move taken back: the position is one seen before, but what was searched and shown for the later one goes.</summary>
    private void OnMoveUndone(Pathlink.Rules.UndoneMove undone)
    {
        _carry = null;
        _checked = null;
        Forget();
    }

    /// <summary>Searches cancelled, marks and the message taken away, the status line hidden until the next check.</summary>
    private void Forget()
    {
        _jobs.CancelAll();
        _hintJob = _checkJob = null;
        _hintWanted = false;
        _marks.Clear();
        ToastMessage.Dismiss(_message);
        _message = null;
        ShowStatus(null);
    }

    // ---- the game screen's parts ----

    public const int IconSize = 96;
    private static readonly Lazy<Sprite> Icon = new(PaintIcon);

    /// <summary>
    /// The hint control at the top right, left of the view and pause buttons and in their style (a
    /// light bulb, with the key H), its "Thinking…" plate beneath, and the winnable line inside the
    /// deck plate under the count.
    /// </summary>
    public static UIHint Build(Transform hud, UIHands hands, GhostController ghost)
    {
        var button = GameLook.CornerButton("HintButton", hud, 172, Icon.Value, "H");
        var go = button.gameObject;

        var thinking = Templates.Element("HintThinking", hud);
        var trt = thinking.GetComponent<RectTransform>()!;
        trt.anchorMin = trt.anchorMax = new Vector2(1f, 1f);
        trt.pivot = new Vector2(1f, 1f);
        trt.anchoredPosition = new Vector2(-132, -92);
        trt.sizeDelta = new Vector2(144, 34);
        var tplate = thinking.AddComponent<Image>();
        tplate.color = GameLook.Panel;
        tplate.cornerRadius = 12;
        tplate.raycastTarget = false;
        var tlabel = Templates.Label("Text", thinking.transform, Vector2.Zero, new Vector2(136, 30), 17, GameLook.TextColor);
        tlabel.raycastTarget = false;
        tlabel.bestFit = true;
        thinking.SetActive(false);

        Text? status = null;
        if (GameObject.Find("Deck") is { } deck)
        {
            status = Templates.Label("WinnableStatus", deck.transform, new Vector2(48, -64), new Vector2(120, 24), 15, WinnableColor);
            status.raycastTarget = false;
            status.bestFit = true;
            status.gameObject.SetActive(false);
        }

        var hint = go.AddComponent<UIHint>();
        hint.button = button;
        hint.thinking = thinking;
        hint.status = status;
        hint.hands = hands;
        hint.ghost = ghost;
        return hint;
    }

    /// <summary>A white light bulb on a clear ground: the round glass, its neck and two bands of the screw.</summary>
    private static Sprite PaintIcon() => Sprite.Create(SkiaTextures.Kept($"HintIcon/{IconSize}", "HintIcon", PaintPicture), IconSize);

    private static SkiaSharp.SKBitmap PaintPicture()
    {
        var bmp = new SkiaSharp.SKBitmap(IconSize, IconSize, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using (var c = new SkiaSharp.SKCanvas(bmp))
        {
            c.Clear(SkiaSharp.SKColors.Transparent);
            float mid = IconSize / 2f, r = IconSize * 0.25f, top = IconSize * 0.36f, w = IconSize * 0.085f;
            using var stroke = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SkiaSharp.SKStrokeCap.Round };
            using var glass = new SkiaSharp.SKPath();
            // The glass: most of a circle, its two ends running down into the neck.
            glass.AddArc(new SkiaSharp.SKRect(mid - r, top - r, mid + r, top + r), 135, 270);
            glass.LineTo(mid + r * 0.42f, IconSize * 0.7f);
            glass.LineTo(mid - r * 0.42f, IconSize * 0.7f);
            glass.Close();
            c.DrawPath(glass, stroke);
            c.DrawLine(mid - r * 0.4f, IconSize * 0.79f, mid + r * 0.4f, IconSize * 0.79f, stroke);
            c.DrawLine(mid - r * 0.22f, IconSize * 0.88f, mid + r * 0.22f, IconSize * 0.88f, stroke);
        }
        return bmp;
    }
}
