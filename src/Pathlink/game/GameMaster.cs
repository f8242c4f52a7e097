using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Rules;

namespace Pathlink;

/// <summary>
/// The controller of the game scene: owns the board, the shuffled deck, the hands and the history;
/// starts a new game or resumes the saved one, draws cards into the hands, passes the turn and
/// leaves for the main menu. The board, search, verdict and saved record are those of the rules
/// model; this class adds the scene's side of them (card objects, exit markers, log lines, panels).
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

    public FieldCell[,] GameField = new FieldCell[0, 0];
    public int[] GameDesk = [];
    public int topCardNum;
    public int activeHand;
    public int handsCount = 1;
    public int[,] Hands = new int[1, 3];
    public int chosenCard = -1;
    public int exitsCount;
    public List<HistoryCard> history = new();
    public NextRoundCallback? onNextRound;
    private AsyncOperation? asyncLoadLevel;
    private int[]? _dailyDeck;

    /// <summary>The hand and slot of the last draw that put a card into a hand (for the card flight), else -1.</summary>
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
        if (!resumed) return;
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
    protected override void OnDestroy() => onNextRound = null;

    public void Init()
    {
        if (gm == null || !GameObject.IsAlive(gm))
        {
            gm = GameObject.FindWithTag(Tag)?.GetComponent<GameMaster>() ?? this;
            if (SkinManager.instance is { } skins) RenderSettings.skybox = skins.skyBox ?? Resources.Load<Material>(skins.activeSkin.name + "/SkyBox");
        }
        handsCount = ReadHandsCount();
        // A new game asked to be a daily deal gets that day's deck and one hand.
        _dailyDeck = !Const.SaveExists && Extras.DailyDeal.BeginNewGame() is { } day ? Extras.DailyDeal.DeckFor(day) : null;
        if (_dailyDeck != null) handsCount = Extras.DailyDeal.HandsCount;
        GameField = new FieldCell[Board.Size, Board.Size];
        GameDesk = new int[Const.Desk.Length];
        Hands = new int[handsCount, 3];
        history = new List<HistoryCard>();
        StartNewGame();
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

    public void StartNewGame()
    {
        for (var x = 0; x < GameField.GetLength(0); x++)
            for (var y = 0; y < GameField.GetLength(1); y++)
                GameField[x, y] = new FieldCell();
        _board = new BoardState(GameField);
        var shuffles = GameOptions.NextShuffle();
        var shuffled = _dailyDeck ?? Deck.Shuffle(shuffles);
        Array.Copy(shuffled, GameDesk, GameDesk.Length);
        chosenCard = -1;
        exitsCount = 0;
        topCardNum = 0;
        activeHand = 0;
        ClearHands();

        var resumedHistory = Const.SaveExists ? LoadGameState() : null;
        if (resumedHistory != null && Replay(resumedHistory))
        {
            resumed = true;
        }
        else
        {
            if (Const.SaveExists) StartOverAfterFailedLoad(shuffled);
            SetCardOnField(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
            // With "winnable deals only" another shuffle of the same generator may be dealt; it logs its deck.
            if (_dailyDeck == null) Hints.WinnableDeals.Begin(this, shuffled, shuffles);
        }
        if (!dealHeld) Debug.Log(Deck.LogLine(Deck.DeskLogPrefix, GameDesk));
    }

    private void ClearHands()
    {
        for (var h = 0; h < Hands.GetLength(0); h++)
            for (var s = 0; s < Hands.GetLength(1); s++)
                Hands[h, s] = -1;
    }

    /// <summary>Lays the saved cards again; false (with the board cleared) when one of them cannot be laid.</summary>
    private bool Replay(List<HistoryCard> saved)
    {
        try
        {
            SetHistoryCards(saved);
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
        handsCount = ReadHandsCount();
        Hands = new int[handsCount, 3];
        ClearHands();
        Array.Copy(shuffled, GameDesk, GameDesk.Length);
        chosenCard = -1;
        topCardNum = 0;
        activeHand = 0;
        exitsCount = 0;
        ClearBoard();
        ToastMessage.Show(SaveSlot.For(this).StartOver(Text));
    }

    /// <summary>One draw into a slot of the active hand; a draw from an empty deck still counts.</summary>
    public void MoveCardFromDeskTo(int slot)
    {
        if (topCardNum < GameDesk.Length)
        {
            Hands[activeHand, slot] = GameDesk[topCardNum];
            lastDrawHand = activeHand;
            lastDrawSlot = slot;
        }
        topCardNum++;
    }

    public void SwitchHand()
    {
        chosenCard = -1;
        activeHand = activeHand + 1 > handsCount - 1 ? 0 : activeHand + 1;
        onNextRound?.Invoke();
    }

    public int emptySlotInActiveHand()
    {
        for (var s = 0; s < Hands.GetLength(1); s++)
            if (Hands[activeHand, s] == -1) return s;
        return -1;
    }

    /// <summary>Cards not yet drawn, 0..999.</summary>
    public int cardsLeft => Math.Clamp(GameDesk.Length - topCardNum, 0, 999);

    public void ExitToMainMenu() => StartCoroutine("LoadMenu");

    public System.Collections.IEnumerator LoadMenu()
    {
        asyncLoadLevel = SceneManager.LoadSceneAsync(MainMenuScene);
        while (!asyncLoadLevel.isDone) yield return null;
    }

    // ---- saving and resuming ----

    /// <summary>Writes the state at the start of this turn to the saved game (atomically); a failure is shown, not thrown.</summary>
    public void SaveGameState() =>
        SaveSlot.For(this).Save(new SaveData(handsCount, topCardNum, activeHand, GameDesk, Hands, history));

    /// <summary>
    /// Reads the saved game and takes over its deck, hands and counters; returns its history, or
    /// null (with the reason logged, and a damaged file moved aside) when the file cannot be resumed.
    /// </summary>
    public List<HistoryCard>? LoadGameState()
    {
        var result = SaveSlot.For(this).LoadToResume();
        if (!result.Ok)
        {
            loadFailure = result.Message;
            if (result.Error == SaveLoadError.BadDeck) Debug.LogError(SaveFile.DeskErrorLog);
            else Debug.LogWarning("The saved game could not be loaded: " + result.Message);
            return null;
        }
        var data = result.Data!;
        handsCount = data.HandsCount;
        activeHand = data.ActiveHand;
        topCardNum = data.TopCardNum;
        Hands = data.ToHandsArray();
        for (var i = 0; i < GameDesk.Length; i++) GameDesk[i] = data.GameDesk[i];
        Debug.Log(Deck.LogLine(Deck.LoadDeskLogPrefix, GameDesk));
        return data.History;
    }

    public void SetHistoryCards(List<HistoryCard> cards)
    {
        foreach (var card in cards) SetCardOnField(card.Id, card.Rotation, card.PosX, card.PosY);
    }

    private static string Text(string key) => LocalizationManager.instance?.GetString(key) ?? key;
}
