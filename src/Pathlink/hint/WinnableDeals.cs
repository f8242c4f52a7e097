using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Rules;
using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>
/// "Winnable deals only": a new game's deck is chosen among shuffles that the solver proves
/// winnable for the game's number of hands. The candidates are drawn one after another from the
/// game's own shuffle generator, so the first is exactly the deck the game would have dealt and
/// a seeded run tries the same candidates every time. Each candidate gets the same budget of
/// positions (not of time), so whether it is proved does not depend on the machine; several are
/// searched at once on worker threads, and the first candidate in order that is proved winnable is
/// dealt. While the search runs the opening deal waits behind an overlay with the progress and a
/// cancel; the frames go on. When time runs out (or the player cancels) without a proof, a
/// message says so and the last candidate tried is played.
/// </summary>
public sealed class WinnableDeals : Component
{
    public const string SettingKey = "OptionsWinnableDeals";
    public const string ObjectName = "WinnableDealSearch";
    public const string NotFoundKey = "KEY.DEAL_NOT_FOUND";

    /// <summary>Defaults of the search (tests make them small).</summary>
    public static TimeSpan DefaultTime = TimeSpan.FromSeconds(6);
    public static long DefaultNodesPerDeal = 1_000_000;

    /// <summary>Whether the option is on (stored as an integer, 0 = off, the default).</summary>
    public static bool isOn => PlayerPrefs.GetInt(SettingKey, 0) != 0;

    public TimeSpan searchTime = DefaultTime;
    public long nodesPerDeal = DefaultNodesPerDeal;

    public Text? progressLabel;
    public RectTransform? progressBar;
    public Button? cancelButton;

    private GameMaster? _gm;
    private Random? _shuffles;
    private readonly List<int[]> _candidates = new();
    private readonly List<SolverOutcome?> _outcomes = new();
    private readonly object _lock = new();
    private readonly CancellationTokenSource _cancel = new();
    private int _next;
    // The search is real work on other threads: its time is the clock's, not the frames'.
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private int _handsCount = 1;
    private ModalScope? _scope;
    private bool _done;

    /// <summary>The deck chosen, once the search is over; null before.</summary>
    public int[]? chosen { get; private set; }

    /// <summary>Whether the chosen deck was proved winnable.</summary>
    public bool proved { get; private set; }

    /// <summary>Candidates whose search has finished.</summary>
    public int tried
    {
        get
        {
            lock (_lock) return _outcomes.Count(o => o != null);
        }
    }

    /// <summary>
    /// For a new game (not resumed, not a daily deal) whose deck <paramref name="first"/> came from
    /// <paramref name="shuffles"/>: with the option on, holds the opening deal and starts the search.
    /// </summary>
    public static WinnableDeals? Begin(GameMaster gm, int[] first, Random shuffles)
    {
        if (!isOn) return null;
        var search = BuildOverlay();
        search._gm = gm;
        search._shuffles = shuffles;
        search._handsCount = gm.handsCount;
        search._candidates.Add((int[])first.Clone());
        gm.dealHeld = true;
        return search;
    }

    protected override void Start()
    {
        _scope = ModalScope.Open(gameObject, cancelButton);
        cancelButton?.onClick.AddListener(Stop);
        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        var token = _cancel.Token;
        _clock.Start();
        for (var w = 0; w < workers; w++) Task.Run(() => Work(token));
    }

    protected override void Update()
    {
        if (_done) return;
        var elapsed = _clock.Elapsed.TotalSeconds;
        if (Input.GetKeyDown(Key.Escape))
        {
            Stop();
            return;
        }
        var winner = Winner(complete: true);
        if (winner != null || elapsed >= searchTime.TotalSeconds)
        {
            Finish(winner ?? Winner(complete: false));
            return;
        }
        var count = tried;
        if (progressLabel != null)
            progressLabel.text = (LocalizationManager.instance?.GetString("KEY.DEAL_TRIED") ?? "KEY.DEAL_TRIED") + ": " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (progressBar != null)
            progressBar.sizeDelta = new Vector2(420 * Math.Clamp((float)(elapsed / searchTime.TotalSeconds), 0, 1), progressBar.sizeDelta.Y);
    }

    protected override void OnDestroy()
    {
        _cancel.Cancel();
        _scope?.Close();
        _scope = null;
        // Leaving the scene mid-search: the controller goes with it, nothing to release.
    }

    /// <summary>Ends the search now: the first proved candidate so far, else the last one tried.</summary>
    public void Stop()
    {
        if (!_done) Finish(Winner(complete: false));
    }

    /// <summary>
    /// The first candidate proved winnable: with <paramref name="complete"/>, only once every
    /// candidate before it is known not to be (so the choice does not depend on the workers' speed).
    /// </summary>
    private int? Winner(bool complete)
    {
        lock (_lock)
        {
            for (var i = 0; i < _outcomes.Count; i++)
            {
                if (_outcomes[i] == SolverOutcome.Winnable) return i;
                if (_outcomes[i] == null && complete) return null;
            }
            return null;
        }
    }

    private void Finish(int? winner)
    {
        _done = true;
        _cancel.Cancel();
        int[] deck;
        lock (_lock)
        {
            var last = 0;
            for (var i = 0; i < _outcomes.Count; i++)
                if (_outcomes[i] != null) last = i;
            deck = _candidates[winner ?? last];
        }
        chosen = deck;
        proved = winner != null;
        if (_gm != null && GameObject.IsAlive(_gm))
        {
            Array.Copy(deck, _gm.GameDesk, _gm.GameDesk.Length);
            Debug.Log(Deck.LogLine(Deck.DeskLogPrefix, _gm.GameDesk));
            _gm.dealHeld = false;
        }
        if (!proved) ToastMessage.Show(LocalizationManager.instance?.GetString(NotFoundKey) ?? NotFoundKey);
        _scope?.Close();
        _scope = null;
        Destroy(gameObject);
    }

    /// <summary>A worker: takes the next candidate in order, searches it and records the answer.</summary>
    private void Work(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            int index;
            int[] deck;
            lock (_lock)
            {
                index = _next++;
                while (_candidates.Count <= index) _candidates.Add(Deck.Shuffle(_shuffles!));
                while (_outcomes.Count <= index) _outcomes.Add(null);
                deck = _candidates[index];
            }
            SolverOutcome outcome;
            try
            {
                outcome = SolverJobs.Solve(Opening(deck, _handsCount), SolverBudget.OfNodes(nodesPerDeal), token).Outcome;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                outcome = SolverOutcome.Unknown;
            }
            if (token.IsCancellationRequested) return;
            lock (_lock) _outcomes[index] = outcome;
        }
    }

    /// <summary>The position after the opening deal of <paramref name="deck"/>: the start card laid, each hand dealt three cards in turn, the first hand to move.</summary>
    public static SolverPosition Opening(int[] deck, int handsCount)
    {
        var board = new BoardState();
        board.LayCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
        var hands = new int[handsCount, 3];
        var drawn = 0;
        for (var slot = 0; slot < 3; slot++)
            for (var h = 0; h < handsCount; h++)
                hands[h, slot] = deck[drawn++];
        return SolverPosition.FromGame(board, deck, drawn, hands, 0);
    }

    /// <summary>The overlay: a dimmed screen, a panel with the title, the count of deals tried, a bar of the time used and Cancel.</summary>
    private static WinnableDeals BuildOverlay()
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = 50;
        root.AddComponent<RectTransform>().Stretch();
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.55f);

        var panel = Templates.Element("Panel", root.transform);
        panel.GetComponent<RectTransform>()!.sizeDelta = new Vector2(520, 260);
        var plate = panel.AddComponent<Image>();
        plate.color = GameLook.Panel;
        plate.cornerRadius = 24;
        plate.outlineWidth = 2;
        plate.outlineColor = GameLook.Accent.WithAlpha(0.6f);

        var title = Templates.Label("Title", panel.transform, new Vector2(0, 80), new Vector2(480, 50), 28, GameLook.TextColor, bold: true);
        title.raycastTarget = false;
        title.bestFit = true;
        title.text = "KEY.DEAL_SEARCH";
        title.gameObject.AddComponent<Localizer>();

        var count = Templates.Label("Tried", panel.transform, new Vector2(0, 30), new Vector2(480, 34), 20, GameLook.Dim);
        count.raycastTarget = false;

        var track = Templates.Element("Track", panel.transform);
        var trackRt = track.GetComponent<RectTransform>()!;
        trackRt.anchoredPosition = new Vector2(0, -14);
        trackRt.sizeDelta = new Vector2(420, 12);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = GameLook.PanelLight;
        trackImage.cornerRadius = 6;
        trackImage.raycastTarget = false;
        var bar = Templates.Element("Bar", track.transform);
        var barRt = bar.GetComponent<RectTransform>()!;
        barRt.anchorMin = barRt.anchorMax = new Vector2(0, 0.5f);
        barRt.pivot = new Vector2(0, 0.5f);
        barRt.sizeDelta = new Vector2(0, 12);
        var barImage = bar.AddComponent<Image>();
        barImage.color = GameLook.Accent;
        barImage.cornerRadius = 6;
        barImage.raycastTarget = false;

        var cancel = Templates.Element("Cancel", panel.transform);
        var cancelRt = cancel.GetComponent<RectTransform>()!;
        cancelRt.anchoredPosition = new Vector2(0, -78);
        cancelRt.sizeDelta = new Vector2(240, 50);
        var cancelImage = cancel.AddComponent<Image>();
        cancelImage.color = GameLook.PanelLight;
        cancelImage.cornerRadius = 14;
        var button = cancel.AddComponent<Button>();
        button.highlightedColor = new Color(1.6f, 1.6f, 1.6f, 1f);
        button.selectedColor = new Color(1.45f, 1.45f, 1.45f, 1f);
        button.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        var label = Templates.Label("Label", cancel.transform, new Vector2(-18, 0), new Vector2(180, 46), 21, GameLook.TextColor);
        label.raycastTarget = false;
        label.text = "KEY.CANCEL";
        label.gameObject.AddComponent<Localizer>();
        var key = Templates.Label("Key", cancel.transform, new Vector2(86, 0), new Vector2(60, 30), 15, GameLook.Dim);
        key.raycastTarget = false;
        key.text = "Esc";
        PadHint.ForKey(key);

        var search = root.AddComponent<WinnableDeals>();
        search.progressLabel = count;
        search.progressBar = barRt;
        search.cancelButton = button;
        return search;
    }
}
