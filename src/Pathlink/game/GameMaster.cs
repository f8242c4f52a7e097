using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Rules;

namespace Pathlink;

/// <summary>
/// The controller of the game scene. The game itself, its deck, hands, turn, board and history,
/// is a <see cref="Game"/> of the rules model, which deals, lays, refills, passes and judges; this
/// component starts a new game or resumes the saved one and plays what the model did in the scene:
/// card objects, exit markers, log lines, the turn notification, the end panel. What the hands
/// panel shows follows the model's events as they are played, one draw at a time.
/// </summary>
public sealed partial class GameMaster : Component
{
    public const string Tag = "GM";
    public const string HandsCountKey = "OptionsHandsCount";
    public const string MainMenuScene = "MainMenu";

    /// <summary>Shown when a saved game could not be resumed and a new one was started instead.</summary>
    public const string SaveDamagedKey = "KEY.SAVE_DAMAGED";

    public delegate void NextRoundCallback();

    public static GameMaster? gm;

    /// <summary>The game being played.</summary>
    public Game game { get; private set; } = Placeholder;

    /// <summary>Stands in for the game until this component has started one (it is never played).</summary>
    private static readonly Game Placeholder = Game.New(Const.Desk, 1);

    /// <summary>The board's cells (the model's).</summary>
    public FieldCell[,] GameField => game.Board.Field;

    /// <summary>The deck in drawing order (the model's; its cards may be replaced only before the deal).</summary>
    public int[] GameDesk => game.Deck;

    /// <summary>The draw counter (the model's); set only to set up a position.</summary>
    public int topCardNum
    {
        get => game.TopCardNum;
        set => game.TopCardNum = value;
    }

    /// <summary>The hand whose turn it is (the model's); set only to set up a position.</summary>
    public int activeHand
    {
        get => game.ActiveHand;
        set => game.ActiveHand = value;
    }

    public int handsCount => game.HandsCount;

    /// <summary>The hands (the model's), [hand, slot], -1 for an empty slot.</summary>
    public int[,] Hands => game.Hands;

    public int chosenCard = -1;

    /// <summary>Open exits on the board (the model's count); set only to set up a position.</summary>
    public int exitsCount
    {
        get => game.ExitsCount;
        set => game.ExitsCount = value;
    }

    /// <summary>Every card laid, the start card first (the model's list).</summary>
    public List<HistoryCard> history => game.History;

    public NextRoundCallback? onNextRound;
    private AsyncOperation? asyncLoadLevel;
    private int[]? _dailyDeck;

    /// <summary>
    /// What the hands panel shows: the hands, the active hand and the draw counter as of the
    /// events played so far. They lag the model while the deal or a refill is being played, and
    /// equal it once the turn has started.
    /// </summary>
    public int[,] shownHands = new int[1, Game.Slots];
    public int shownActiveHand;
    public int shownTopCardNum;

    /// <summary>The hand and slot of the last draw played that put a card into a hand (for the card flight), else -1.</summary>
    public int lastDrawHand = -1, lastDrawSlot = -1;

    /// <summary>While true the opening deal waits: the deck of this new game is still being chosen (winnable deals).</summary>
    public bool dealHeld;

    /// <summary>True when this game was resumed from the saved file.</summary>
    public bool resumed { get; private set; }

    /// <summary>Why resuming failed (for the message and the log); null when it did not fail or was not tried.</summary>
    public string? loadFailure { get; private set; }

    /// <summary>The end-of-game panel once the game is decided.</summary>
    public UIEndGame? endGame { get; private set; }

    /// <summary>Whether the game has been decided (its end panel is shown).</summary>
    public bool isOver => endGame != null && GameObject.IsAlive(endGame);

    /// <summary>The model's events not yet played in the scene, oldest first.</summary>
    private readonly Queue<GameEvent> _pending = new();

    /// <summary>The verdict of the pass just played, shown by the next <see cref="CheckGameState"/>.</summary>
    private GameVerdict? _decided;

    /// <summary>
    /// Whether the game waits for the active hand's move and the scene has played everything
    /// before it: only then may a card be laid.
    /// </summary>
    public bool turnReady => _pending.Count == 0 && game.AwaitingMove && !dealHeld && !reviewing;

    /// <summary>The finished game this scene reviews, or null for a game being played.</summary>
    public Pathlink.Rules.Review.GameRecord? reviewRecord { get; private set; }

    /// <summary>Whether this scene reviews a finished game instead of playing one.</summary>
    public bool reviewing => reviewRecord != null;

    /// <summary>Raised after the scene was made to show another position (a review's turn).</summary>
    public event Action? positionShown;

    /// <summary>
    /// Shows a position of a game on the board and in the hands panel at once (a review's turn, or
    /// a step of a line): its cards, markers, hands and turn. Nothing of it is saved.
    /// </summary>
    public void ShowPosition(Game position)
    {
        ClearBoard();
        SetGame(position);
        chosenCard = -1;
        ShowLaidCards();
        positionShown?.Invoke();
    }

    /// <summary>Raised after a move was taken back, once the scene shows the position before it.</summary>
    public event Action<UndoneMove>? moveUndone;

    /// <summary>Where the saved game lives.</summary>
    public static string SavePath => Path.Combine(Application.persistentDataPath, Const.SaveFileName);

    protected override void Awake() => Init();

    /// <summary>
    /// True while a resumed game is judged right after its replay. A game decided then was decided
    /// when it was left (closed while its end panel was up): its score was counted then.
    /// </summary>
    public bool judgingResumedGame { get; private set; }

    protected override void Start()
    {
        // A resumed game that was already decided (closed while its end panel was up) ends again.
        if (!resumed || reviewing) return;
        if (_pending.TryPeek(out var first) && first.Kind == GameEventKind.GameDecided)
        {
            _pending.Dequeue();
            _decided = first.Verdict;
        }
        judgingResumedGame = true;
        try
        {
            CheckGameState();
        }
        finally
        {
            judgingResumedGame = false;
        }
    }

    // The subscribers live in this scene and go with it.
    protected override void OnDestroy()
    {
        onNextRound = null;
        moveUndone = null;
        positionShown = null;
    }

    public void Init()
    {
        if (gm == null || !GameObject.IsAlive(gm))
        {
            gm = GameObject.FindWithTag(Tag)?.GetComponent<GameMaster>() ?? this;
            if (SkinManager.instance is { } skins) RenderSettings.skybox = skins.skyBox ?? Resources.Load<Material>(skins.activeSkin.name + "/SkyBox");
        }
        // A review shows a finished game's turns: nothing is dealt, laid, judged or saved.
        if (Review.pending is { } record)
        {
            reviewRecord = record;
            ShowPosition(record.At(0));
            return;
        }
        var hands = ReadHandsCount();
        // A new game asked to be a daily deal gets that day's deck and one hand.
        _dailyDeck = !Const.SaveExists && Extras.DailyDeal.BeginNewGame() is { } day ? Extras.DailyDeal.DeckFor(day) : null;
        if (_dailyDeck != null) hands = Extras.DailyDeal.HandsCount;
        StartNewGame(hands);
    }

    /// <summary>The number of hands for a new game: the command line's, else the stored setting; anything but 1..4 gives 1 with a warning.</summary>
    public static int ReadHandsCount()
    {
        if (GameOptions.Hands is { } forced and >= 1 and <= 4) return forced;
        if (!PlayerPrefs.HasKey(HandsCountKey)) return 1;
        var stored = PlayerPrefs.GetInt(HandsCountKey, int.MinValue);
        if (stored is >= 1 and <= 4) return stored;
        var shown = stored == int.MinValue ? "'" + PlayerPrefs.GetString(HandsCountKey, "") + "'" : stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.LogWarning($"The setting \"{HandsCountKey}\" holds {shown}, not a number of hands from 1 to 4; 1 hand is used.");
        return 1;
    }

    /// <summary>Starts this scene's game: the saved one when resuming was asked for and it loads, else a new one with the start card laid.</summary>
    public void StartNewGame() => StartNewGame(handsCount);

    private void StartNewGame(int hands)
    {
        ClearBoard();
        var shuffles = GameOptions.NextShuffle();
        var shuffled = _dailyDeck ?? Deck.Shuffle(shuffles);
        chosenCard = -1;
        if (Const.SaveExists && LoadGameState() is { } saved && Replay(saved))
        {
            resumed = true;
            foreach (var e in game.Resume()) _pending.Enqueue(e);
        }
        else
        {
            if (Const.SaveExists) StartOverAfterFailedLoad(shuffled);
            else SetGame(Game.New(shuffled, hands));
            ShowLaidCards();
            // With "winnable deals only" another shuffle of the same generator may be dealt; it logs its deck.
            if (_dailyDeck == null) Hints.WinnableDeals.Begin(this, shuffled, shuffles);
        }
        if (!dealHeld) Debug.Log(Deck.LogLine(Deck.DeskLogPrefix, GameDesk));
    }

    /// <summary>Makes <paramref name="next"/> the game of this scene; the hands panel shows its hands as they are.</summary>
    private void SetGame(Game next)
    {
        game = next;
        _pending.Clear();
        _decided = null;
        shownHands = new int[game.HandsCount, Game.Slots];
        SyncShown();
    }

    /// <summary>What the hands panel shows becomes the model's position; nothing is left to play then.</summary>
    public void SyncShown()
    {
        if (shownHands.GetLength(0) != game.HandsCount) shownHands = new int[game.HandsCount, Game.Slots];
        Array.Copy(game.Hands, shownHands, game.Hands.Length);
        shownActiveHand = game.ActiveHand;
        shownTopCardNum = game.TopCardNum;
    }

    /// <summary>Lays the saved game's cards again in the scene; false (with the board cleared) when it cannot be built.</summary>
    private bool Replay(SaveData saved)
    {
        // The faces of its cards are painted side by side while the game is built, not one by one as each card is laid.
        Art.SkinResources.PaintFacesAhead(SkinFolder, saved.History.Select(c => c.Id).Concat(saved.Hands));
        try
        {
            SetGame(Game.FromSave(saved));
            if (SaveSlot.For(this).WasHelped(saved)) game.MarkHelped();
            ShowLaidCards();
            return true;
        }
        catch (ArgumentException e)
        {
            loadFailure = "The saved game lays a card where none can lie: " + e.Message;
            Debug.LogError(loadFailure);
            ClearBoard();
            return false;
        }
    }

    /// <summary>After a refused save: a new game with a fresh deck, the hands count of the settings, and a message.</summary>
    private void StartOverAfterFailedLoad(int[] shuffled)
    {
        loadFailure ??= "The saved game could not be loaded.";
        Extras.DailyDeal.Finish();
        ClearBoard();
        SetGame(Game.New(shuffled, ReadHandsCount()));
        chosenCard = -1;
        ToastMessage.Show(SaveSlot.For(this).StartOver(Text));
    }

    // ---- playing the model's events ----

    /// <summary>What one step of the refill checker played.</summary>
    public enum Step
    {
        /// <summary>Nothing was waiting to be played.</summary>
        Nothing,

        /// <summary>A draw and the pass of the turn (announced through <see cref="onNextRound"/>).</summary>
        Passed,

        /// <summary>The active hand's turn has started (after a draw that kept the turn, or none).</summary>
        TurnStarted,

        /// <summary>The game was decided without a pass (a resumed game).</summary>
        Decided,
    }

    /// <summary>
    /// Plays the model's next step in the scene: a draw and the pass that follows it, or the start
    /// of the turn. A new game is dealt on its first step, once its deck is settled.
    /// </summary>
    public Step PlayStep()
    {
        if (_pending.Count == 0 && !game.Dealt)
            foreach (var e in game.Deal()) _pending.Enqueue(e);
        while (_pending.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case GameEventKind.CardDrawn:
                    ShowDraw(e);
                    break;
                case GameEventKind.TurnPassed:
                    shownActiveHand = e.Hand;
                    if (_pending.TryPeek(out var next) && next.Kind == GameEventKind.GameDecided)
                        _decided = _pending.Dequeue().Verdict;
                    SwitchHand();
                    return Step.Passed;
                case GameEventKind.TurnStarted:
                    SyncShown();
                    return Step.TurnStarted;
                case GameEventKind.GameDecided:
                    _decided = e.Verdict;
                    return Step.Decided;
            }
        }
        return Step.Nothing;
    }

    /// <summary>Whether the next step to play is a draw of the opening deal (it is played five times as fast).</summary>
    public bool nextStepDeals
    {
        get
        {
            if (_pending.Count == 0) return !game.Dealt;
            return _pending.Peek().Kind == GameEventKind.CardDrawn && shownTopCardNum < game.HandsCount * Game.Slots;
        }
    }

    private void ShowDraw(GameEvent draw)
    {
        if (draw.Card >= 0)
        {
            shownHands[draw.Hand, draw.Slot] = draw.Card;
            lastDrawHand = draw.Hand;
            lastDrawSlot = draw.Slot;
        }
        shownTopCardNum = draw.TopCardNum;
    }

    /// <summary>
    /// Shows a draw of the model into a slot of the shown active hand, as the last step played
    /// put it (the refill checker's draws go through <see cref="PlayStep"/>).
    /// </summary>
    public void MoveCardFromDeskTo(int slot)
    {
        var hand = shownActiveHand;
        if ((uint)slot >= Game.Slots || hand >= game.HandsCount) return;
        shownHands[hand, slot] = game.Hands[hand, slot];
        if (game.Hands[hand, slot] >= 0)
        {
            lastDrawHand = hand;
            lastDrawSlot = slot;
        }
    }

    /// <summary>The pass of the turn as the scene shows it: the choice is dropped and the subscribers told.</summary>
    public void SwitchHand()
    {
        chosenCard = -1;
        onNextRound?.Invoke();
    }

    public int emptySlotInActiveHand() => game.EmptySlot(game.ActiveHand);

    /// <summary>Cards not yet drawn, 0..999.</summary>
    public int cardsLeft => game.CardsLeft;

    /// <summary>Cards not yet drawn as the hands panel shows them, 0..999.</summary>
    public int shownCardsLeft => Math.Clamp(GameDesk.Length - shownTopCardNum, 0, 999);

    /// <summary>
    /// Lays the card of a slot of the active hand, once the turn is ready and the card fits there:
    /// the card object and the markers at once, the refill and the pass of the turn left for the
    /// refill checker to play. False when the move cannot be made now.
    /// </summary>
    public bool LayCard(int slot, int state, int x, int y)
    {
        var move = new Move(slot, x, y, state);
        if (!turnReady || isOver || !game.CanLay(move, out _)) return false;
        foreach (var e in game.Lay(move))
        {
            if (e.Kind != GameEventKind.CardLaid)
            {
                _pending.Enqueue(e);
                continue;
            }
            shownHands[e.Hand, e.Slot] = -1;
            ShowLaidCard(e.Placement!);
            RedrawExits();
            cardLaid?.Invoke(e.Placement!);
        }
        chosenCard = -1;
        return true;
    }

    /// <summary>Whether a move can be taken back now (a daily deal allows none).</summary>
    public bool canUndo => turnReady && !isOver && game.CanUndo && Extras.DailyDeal.activeDate == null;

    /// <summary>
    /// Takes back the last card laid and the draw that followed it: the card lifts off the board,
    /// the hands, markers and deck count show the position before it, and it is saved.
    /// </summary>
    public bool Undo()
    {
        if (!canUndo || game.Undo() is not { } undone) return false;
        chosenCard = -1;
        if (_cards.Count > 0)
        {
            var last = _cards[^1];
            _cards.RemoveAt(_cards.Count - 1);
            LiftOff.Start(last);
        }
        RedrawExits();
        SyncShown();
        SaveGameState();
        moveUndone?.Invoke(undone);
        return true;
    }

    public void ExitToMainMenu() => StartCoroutine("LoadMenu");

    public System.Collections.IEnumerator LoadMenu()
    {
        asyncLoadLevel = SceneManager.LoadSceneAsync(MainMenuScene);
        while (!asyncLoadLevel.isDone) yield return null;
    }

    // ---- saving and resuming ----

    /// <summary>Writes the state at the start of this turn to the saved game (atomically); a failure is shown, not thrown.</summary>
    public void SaveGameState()
    {
        // A review shows a finished game; the saved game, if any, is another one.
        if (reviewing) return;
        SaveSlot.For(this).Save(game.ToSave(), game.Helped);
    }

    /// <summary>
    /// Reads the saved game; returns its record, or null (with the reason logged) when the file
    /// cannot be resumed (it is then moved aside before the new game saves).
    /// </summary>
    public SaveData? LoadGameState()
    {
        var result = SaveSlot.For(this).LoadToResume();
        if (!result.Ok)
        {
            loadFailure = result.Message;
            if (result.Error == SaveLoadError.BadDeck) Debug.LogError(SaveFile.DeskErrorLog);
            else Debug.LogWarning("The saved game could not be loaded: " + result.Message);
            return null;
        }
        Debug.Log(Deck.LogLine(Deck.LoadDeskLogPrefix, result.Data!.GameDesk));
        return result.Data;
    }

    /// <summary>Lays these cards on the board (the cards only: no hand, draw or turn changes), the markers recounted once at the end.</summary>
    public void SetHistoryCards(List<HistoryCard> cards)
    {
        foreach (var card in cards) ShowLaidCard(game.Place(card.Id, card.Rotation, card.PosX, card.PosY));
        RedrawExits();
    }

    private static string Text(string key) => LocalizationManager.instance?.GetString(key) ?? key;
}
