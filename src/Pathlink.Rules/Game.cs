using GameData;
using Pathlink.Rules.Solving;

namespace Pathlink.Rules;

/// <summary>What happened in a game, in the order it happened; see <see cref="GameEvent"/>.</summary>
public enum GameEventKind
{
    /// <summary>The active hand laid the card of <see cref="GameEvent.Slot"/>: <see cref="GameEvent.Placement"/>.</summary>
    CardLaid,

    /// <summary>
    /// One draw into <see cref="GameEvent.Slot"/> of <see cref="GameEvent.Hand"/>: <see cref="GameEvent.Card"/>
    /// is the card drawn, or -1 when the deck had run out (the draw still counts).
    /// </summary>
    CardDrawn,

    /// <summary>The turn passed to <see cref="GameEvent.Hand"/>.</summary>
    TurnPassed,

    /// <summary>
    /// The turn of <see cref="GameEvent.Hand"/> begins and the game waits for its move: the hand is
    /// full, or the deck has run out and the hand keeps its turn with what it holds.
    /// </summary>
    TurnStarted,

    /// <summary>The game is decided: <see cref="GameEvent.Verdict"/>.</summary>
    GameDecided,
}

/// <summary>
/// One thing that happened in a game. <see cref="TopCardNum"/> is the draw counter after it;
/// fields that do not belong to the kind are -1 (or null, or <see cref="GameVerdict.None"/>).
/// </summary>
public readonly record struct GameEvent(
    GameEventKind Kind, int Hand, int Slot, int Card, int TopCardNum, GameVerdict Verdict, HistoryCard? Placement)
{
    public override string ToString() => Kind switch
    {
        GameEventKind.CardLaid => $"hand {Hand} lays slot {Slot}: card {Card} state {Placement!.Rotation} on ({Placement.PosX}, {Placement.PosY})",
        GameEventKind.CardDrawn => Card < 0 ? $"hand {Hand} draws from the empty deck into slot {Slot}" : $"hand {Hand} draws card {Card} into slot {Slot}",
        GameEventKind.TurnPassed => $"the turn passes to hand {Hand}",
        GameEventKind.TurnStarted => $"hand {Hand} is to move",
        _ => $"decided: {Verdict}",
    };
}

/// <summary>A move of the active hand: the card of <see cref="Slot"/> in card state <see cref="State"/> on anchor (<see cref="X"/>, <see cref="Y"/>).</summary>
public readonly record struct Move(int Slot, int X, int Y, int State);

/// <summary>
/// What <see cref="Game.Undo"/> took back: the card laid by <see cref="Hand"/> from <see cref="Slot"/>,
/// and the card drawn into that slot after it (-1 when the deck had run out), now on top of the deck again.
/// </summary>
public sealed record UndoneMove(int Hand, int Slot, HistoryCard Placement, int DrawnCard);

/// <summary>
/// One game of the rules: the deck, the hands, the turn, the draw counter, the board and the
/// history. It deals, lays, refills the emptied slot, passes the turn and judges, as one model
/// that the game's scene, the bot, the solver's positions and the saved game all read: the scene
/// only plays the events it returns. After each draw that passes the turn the new active hand is
/// judged; a hand finding an empty slot once the deck has run out still counts a draw and keeps
/// its turn. Deterministic, and free of any engine.
/// </summary>
public sealed class Game
{
    public const int Slots = 3;

    private readonly int[] deck;
    private readonly List<GameEvent> events = new();

    /// <summary>For each lay made since the game was built, the slot it came from (newest last); older lays are worked out from the record.</summary>
    private readonly List<int> laidSlots = new();

    private Game(int[] deck, int handsCount, BoardState? board = null)
    {
        Board = board ?? new BoardState();
        ArgumentNullException.ThrowIfNull(deck);
        if (handsCount is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(handsCount), handsCount, "A game has 1 to 4 hands.");
        if (deck.Any(id => Pathlink.Rules.Board.FindCard(id) == null))
            throw new ArgumentException("The deck holds a number that is no card type.", nameof(deck));
        this.deck = [.. deck];
        Hands = new int[handsCount, Slots];
        for (var h = 0; h < handsCount; h++)
            for (var s = 0; s < Slots; s++)
                Hands[h, s] = -1;
    }

    /// <summary>A new game of this deck (in drawing order): the start card laid, every hand empty, nothing dealt yet.</summary>
    public static Game New(int[] deck, int handsCount)
    {
        var game = new Game(deck, handsCount);
        game.Place(Pathlink.Rules.Board.StartCardId, Pathlink.Rules.Board.StartState, Pathlink.Rules.Board.StartX, Pathlink.Rules.Board.StartY);
        return game;
    }

    /// <summary>
    /// The game of a saved record that <see cref="SaveFile"/> accepted: its deck, hands and
    /// counters, and its history laid again. Call <see cref="Resume"/> before the first move.
    /// </summary>
    /// <exception cref="ArgumentException">The record is not one the loader accepts (a card off the board, bad counters or ids).</exception>
    public static Game FromSave(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (save.HandsCount is < 1 or > 4 || save.Hands.Count < save.HandsCount * Slots)
            throw new ArgumentException("The saved hands are incomplete.", nameof(save));
        if ((uint)save.ActiveHand >= (uint)save.HandsCount || save.TopCardNum is < 0 or > SaveFile.MaxTopCardNum)
            throw new ArgumentException("The saved turn or draw counter is out of range.", nameof(save));
        var game = new Game([.. save.GameDesk], save.HandsCount);
        var hands = save.ToHandsArray();
        for (var h = 0; h < game.HandsCount; h++)
            for (var s = 0; s < Slots; s++)
            {
                var id = hands[h, s];
                if (id != -1 && Pathlink.Rules.Board.FindCard(id) == null)
                    throw new ArgumentException($"Hand {h} slot {s} holds {id}, which is no card type.", nameof(save));
                game.Hands[h, s] = id;
            }
        game.TopCardNum = save.TopCardNum;
        game.ActiveHand = save.ActiveHand;
        foreach (var card in save.History)
        {
            try
            {
                game.Place(card.Id, card.Rotation, card.PosX, card.PosY);
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new ArgumentException("The saved history lays a card off the board.", nameof(save), e);
            }
        }
        return game;
    }

    /// <summary>
    /// The game from a solver's position (a board, the hands, the deck and its counter, without
    /// the cards' history): the refill and the verdict are then played as for a continued game. For
    /// checking a line of moves by the game's own rules.
    /// </summary>
    public static Game FromPosition(SolverPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        var game = new Game([.. position.Deck], position.HandsCount, position.ToBoard());
        Array.Copy(position.Hands, game.Hands, game.Hands.Length);
        game.TopCardNum = position.TopCardNum;
        game.ActiveHand = position.ActiveHand;
        game.ExitsCount = game.Board.CountOpenExits();
        game.Resume();
        return game;
    }

    /// <summary>The deck in drawing order. Its cards may be replaced before <see cref="Deal"/> (a deck chosen after the game was built), never after.</summary>
    public int[] Deck => deck;

    /// <summary>The hands, [hand, slot], -1 for an empty slot. Changed by the game; written from outside only to set up a position.</summary>
    public int[,] Hands { get; }

    public int HandsCount => Hands.GetLength(0);

    /// <summary>The hand whose turn it is. Set from outside only to set up a position.</summary>
    public int ActiveHand { get; set; }

    /// <summary>Draws made so far, those that found the deck empty included. Set from outside only to set up a position.</summary>
    public int TopCardNum { get; set; }

    /// <summary>Cards not yet drawn, 0..999.</summary>
    public int CardsLeft => Math.Clamp(deck.Length - TopCardNum, 0, 999);

    public BoardState Board { get; }

    /// <summary>Every card laid, the start card first: the list the saved record holds.</summary>
    public List<HistoryCard> History { get; } = new();

    /// <summary>Open exits on the board after the last card laid. Set from outside only to set up a position.</summary>
    public int ExitsCount { get; set; }

    /// <summary>The verdict once the game is decided, else <see cref="GameVerdict.None"/>.</summary>
    public GameVerdict Outcome { get; private set; } = GameVerdict.None;

    public bool IsOver => Outcome.IsGameOver();

    /// <summary>Whether the opening deal was made (or the game resumed): from then on the game moves by <see cref="Lay"/>.</summary>
    public bool Dealt { get; private set; }

    /// <summary>Whether the game waits for the active hand's move: a turn has started and the game is not decided.</summary>
    public bool AwaitingMove { get; private set; }

    /// <summary>Whether undo was used in this game (hints are marked by whoever gives them, through <see cref="MarkHelped"/>).</summary>
    public bool Helped { get; private set; }

    /// <summary>Marks the game as played with help (a hint followed, a move taken back).</summary>
    public void MarkHelped() => Helped = true;

    /// <summary>The card type in a slot of a hand, -1 when empty.</summary>
    public int Hand(int hand, int slot) => Hands[hand, slot];

    /// <summary>The first empty slot of a hand, or -1.</summary>
    public int EmptySlot(int hand)
    {
        for (var s = 0; s < Slots; s++)
            if (Hands[hand, s] == -1)
                return s;
        return -1;
    }

    /// <summary>
    /// The opening deal: one card at a time into the first empty slot of the active hand, the turn
    /// passing after each, until the active hand is full (judged after every pass). Nothing when
    /// the game was dealt already.
    /// </summary>
    public IReadOnlyList<GameEvent> Deal()
    {
        events.Clear();
        if (Dealt)
            return [];
        Dealt = true;
        Refill(keepTurnOnEmptyDeck: false);
        return [.. events];
    }

    /// <summary>
    /// Takes up a game built from its saved record: a decided game is decided again; else the
    /// active hand's turn starts (a hand with an empty slot after the deck has run out draws
    /// nothing, counts the draw and keeps its turn).
    /// </summary>
    public IReadOnlyList<GameEvent> Resume()
    {
        events.Clear();
        if (Dealt)
            return [];
        Dealt = true;
        var verdict = Judge();
        if (verdict.IsGameOver())
        {
            Decide(verdict);
            return [.. events];
        }
        Refill(keepTurnOnEmptyDeck: true);
        return [.. events];
    }

    /// <summary>Whether the move can be made now; <paramref name="why"/> says why not.</summary>
    public bool CanLay(Move move, out string why)
    {
        why = "";
        if (!AwaitingMove)
            why = IsOver ? "the game is decided" : "no turn has started";
        else if ((uint)move.Slot >= Slots || Hands[ActiveHand, move.Slot] < 0)
            why = $"slot {move.Slot} of hand {ActiveHand} holds no card";
        else if (!Board.Fits(Hands[ActiveHand, move.Slot], move.State, move.X, move.Y))
            why = $"card {Hands[ActiveHand, move.Slot]} in state {move.State} does not fit on ({move.X}, {move.Y})";
        return why.Length == 0;
    }

    /// <summary>
    /// Lays the card of a slot of the active hand where it fits, then refills the hands and passes
    /// the turn, judging after every pass, until the next turn starts or the game is decided.
    /// </summary>
    /// <exception cref="InvalidOperationException">The move cannot be made now (see <see cref="CanLay"/>).</exception>
    public IReadOnlyList<GameEvent> Lay(Move move)
    {
        if (!CanLay(move, out var why))
            throw new InvalidOperationException("The move cannot be made: " + why + ".");
        events.Clear();
        var hand = ActiveHand;
        var id = Hands[hand, move.Slot];
        var placement = Place(id, move.State, move.X, move.Y);
        Hands[hand, move.Slot] = -1;
        laidSlots.Add(move.Slot);
        AwaitingMove = false;
        events.Add(new GameEvent(GameEventKind.CardLaid, hand, move.Slot, id, TopCardNum, GameVerdict.None, placement));
        Refill(keepTurnOnEmptyDeck: false);
        return [.. events];
    }

    /// <summary>
    /// Lays a card on the board only (no hand, draw or turn changes): the start card, the cards of
    /// a saved history, a position set up by hand. Returns the entry added to the history.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The state is not 0..7 or the card would leave the board; nothing is changed.</exception>
    public HistoryCard Place(int id, int state, int x, int y)
    {
        Board.LayCard(id, state, x, y);
        var entry = new HistoryCard(id, state, x, y);
        History.Add(entry);
        ExitsCount = Board.CountOpenExits();
        return entry;
    }

    /// <summary>The verdict on the position as it stands, without recording it.</summary>
    public GameVerdict Judge() => Board.Judge(ExitsCount, Hands, ActiveHand, TopCardNum);

    /// <summary>Judges the position as it stands and, when that decides the game, records the verdict.</summary>
    public GameVerdict CheckState()
    {
        var verdict = Judge();
        if (verdict.IsGameOver())
        {
            Outcome = verdict;
            AwaitingMove = false;
        }
        return verdict;
    }

    /// <summary>Whether <see cref="Undo"/> can take a move back now: a turn has started and a card besides the start card lies.</summary>
    public bool CanUndo => AwaitingMove && History.Count > 1 && History[0].Id == Pathlink.Rules.Board.StartCardId;

    /// <summary>
    /// Takes back the last card laid and the draw that followed it: the drawn card goes back on top
    /// of the deck, the laid card back into its slot, the turn back to the hand that laid it. Works
    /// from the record alone (after a continue too): the hand before the active one laid the last
    /// card. While the deck lasted every hand was full before its move and drew after it, so a full
    /// laying hand drew the latest card of the deck (the cards held and laid tell how many were
    /// drawn) and the card laid goes back into that card's slot; a laying hand with an empty slot
    /// drew nothing, and the card goes back there. Marks the game as helped. Null when nothing can
    /// be taken back.
    /// </summary>
    public UndoneMove? Undo()
    {
        if (!CanUndo)
            return null;
        var card = History[^1];
        var hand = (ActiveHand - 1 + HandsCount) % HandsCount;
        var knownSlot = laidSlots.Count > 0 ? laidSlots[^1] : -1;
        int slot, drawnCard;
        if (EmptySlot(hand) < 0)
        {
            var drawn = History.Count - 1;
            foreach (var id in Hands)
                if (id >= 0)
                    drawn++;
            if (drawn < 1 || drawn > deck.Length)
                return null;
            drawnCard = deck[drawn - 1];
            slot = knownSlot >= 0 && Hands[hand, knownSlot] == drawnCard ? knownSlot : SlotHolding(hand, drawnCard);
            if (slot < 0)
                return null;
            TopCardNum = drawn - 1;
        }
        else
        {
            // The deck had run out: the laying hand drew nothing, and the next hand, finding an
            // empty slot, drew nothing as well and kept its turn. The counter stays past the deck.
            drawnCard = -1;
            slot = knownSlot >= 0 && Hands[hand, knownSlot] == -1 ? knownSlot : EmptySlot(hand);
            var draws = 1 + (EmptySlot(ActiveHand) >= 0 ? 1 : 0);
            TopCardNum = Math.Max(deck.Length, TopCardNum - draws);
        }
        Hands[hand, slot] = card.Id;
        ActiveHand = hand;
        if (knownSlot >= 0)
            laidSlots.RemoveAt(laidSlots.Count - 1);
        History.RemoveAt(History.Count - 1);
        Board.Clear();
        foreach (var laid in History)
            Board.LayCard(laid.Id, laid.Rotation, laid.PosX, laid.PosY);
        ExitsCount = Board.CountOpenExits();
        Helped = true;
        return new UndoneMove(hand, slot, card, drawnCard);
    }

    /// <summary>The record of the game as it stands, for the saved file.</summary>
    public SaveData ToSave() => new(HandsCount, TopCardNum, ActiveHand, deck, Hands, [.. History]);

    /// <summary>The solver's copy of the position (at the start of a turn).</summary>
    /// <exception cref="ArgumentException">The position holds something no rules allow.</exception>
    public SolverPosition Position() => SolverPosition.FromGame(Board, deck, TopCardNum, Hands, ActiveHand);

    /// <summary>
    /// The refill of the hands, one draw at a time into the first empty slot of the active hand:
    /// after a draw the turn passes and the new active hand is judged; a full active hand starts
    /// its turn. With <paramref name="keepTurnOnEmptyDeck"/> (always after the first pass), a draw
    /// that finds the deck empty keeps the turn instead of passing it.
    /// </summary>
    private void Refill(bool keepTurnOnEmptyDeck)
    {
        while (true)
        {
            var slot = EmptySlot(ActiveHand);
            if (slot < 0)
            {
                StartTurn();
                return;
            }
            var card = TopCardNum < deck.Length ? deck[TopCardNum] : -1;
            if (card >= 0)
                Hands[ActiveHand, slot] = card;
            // Past the end of the deck the counter only says that draws were made; it stops where a
            // save can still hold it.
            if (TopCardNum < SaveFile.MaxTopCardNum)
                TopCardNum++;
            events.Add(new GameEvent(GameEventKind.CardDrawn, ActiveHand, slot, card, TopCardNum, GameVerdict.None, null));
            if (keepTurnOnEmptyDeck && TopCardNum > deck.Length)
            {
                StartTurn();
                return;
            }
            ActiveHand = (ActiveHand + 1) % HandsCount;
            events.Add(new GameEvent(GameEventKind.TurnPassed, ActiveHand, -1, -1, TopCardNum, GameVerdict.None, null));
            var verdict = Judge();
            if (verdict.IsGameOver())
            {
                Decide(verdict);
                return;
            }
            keepTurnOnEmptyDeck = true;
        }
    }

    private void StartTurn()
    {
        AwaitingMove = true;
        events.Add(new GameEvent(GameEventKind.TurnStarted, ActiveHand, -1, -1, TopCardNum, GameVerdict.None, null));
    }

    private void Decide(GameVerdict verdict)
    {
        Outcome = verdict;
        AwaitingMove = false;
        events.Add(new GameEvent(GameEventKind.GameDecided, ActiveHand, -1, -1, TopCardNum, verdict, null));
    }

    private int SlotHolding(int hand, int id)
    {
        for (var s = 0; s < Slots; s++)
            if (Hands[hand, s] == id)
                return s;
        return -1;
    }
}
