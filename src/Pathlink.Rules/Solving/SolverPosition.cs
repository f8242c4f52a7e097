using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// A snapshot of a game at the start of a hand's turn, for the solver: the board (as the masks of
/// covered cells and incoming sides the rules read), the deck in drawing order, the draw counter,
/// the hands and the active hand. It copies everything it is built from and never changes, so it
/// may be built on the game's thread and searched on any other, by several searches at once.
/// A position whose active hand still has an empty slot while the deck lasts (inside the opening
/// deal) is dealt on first, as the refill checker would, and the solver's line starts from there.
/// </summary>
public sealed class SolverPosition
{
    private readonly int[] deck;
    private readonly int[] hands;

    private SolverPosition(BoardIndex index, IReadOnlyList<int> deck, int topCardNum, int[,] hands, int activeHand)
    {
        ArgumentNullException.ThrowIfNull(deck);
        ArgumentNullException.ThrowIfNull(hands);
        if (hands.GetLength(0) is < 1 or > 4 || hands.GetLength(1) != 3)
            throw new ArgumentException("The hands are 1 to 4 hands of 3 slots.", nameof(hands));
        if ((uint)activeHand >= (uint)hands.GetLength(0))
            throw new ArgumentOutOfRangeException(nameof(activeHand), activeHand, "The active hand names no hand.");
        if (topCardNum < 0 || topCardNum > SaveFile.MaxTopCardNum)
            throw new ArgumentOutOfRangeException(nameof(topCardNum), topCardNum, "The draw counter is out of range.");
        if (deck.Any(id => Board.FindCard(id) == null))
            throw new ArgumentException("The deck holds a number that is no card type.", nameof(deck));
        this.deck = [.. deck];
        HandsCount = hands.GetLength(0);
        this.hands = new int[HandsCount * 3];
        for (var h = 0; h < HandsCount; h++)
        {
            for (var j = 0; j < 3; j++)
            {
                var id = hands[h, j];
                if (id != -1 && Board.FindCard(id) == null)
                    throw new ArgumentException($"Hand {h} slot {j} holds {id}, which is no card type.", nameof(hands));
                this.hands[h * 3 + j] = id;
            }
        }
        TopCardNum = topCardNum;
        ActiveHand = activeHand;
        (Incoming, Filled) = index.CopyMasks();
        Stride = index.Stride;
        Width = index.Width;
        Height = index.Height;
        Consistent = CheckConsistent();
    }

    /// <summary>The deck in drawing order.</summary>
    public IReadOnlyList<int> Deck => deck;

    /// <summary>The draw counter: draws made so far, those past the end of the deck included.</summary>
    public int TopCardNum { get; }

    public int ActiveHand { get; }

    public int HandsCount { get; }

    /// <summary>A copy of the hands, [hand, slot], -1 for an empty slot.</summary>
    public int[,] Hands
    {
        get
        {
            var copy = new int[HandsCount, 3];
            for (var h = 0; h < HandsCount; h++)
                for (var j = 0; j < 3; j++)
                    copy[h, j] = hands[h * 3 + j];
            return copy;
        }
    }

    /// <summary>The card type id in a slot of a hand, -1 when empty.</summary>
    public int Hand(int hand, int slot) => hands[hand * 3 + slot];

    internal int[] HandSlots => hands;

    internal int[] DeckCards => deck;

    /// <summary>Incoming sides per cell, with a covered rim of one cell around the board; see <see cref="BoardIndex"/>.</summary>
    internal byte[] Incoming { get; }

    internal byte[] Filled { get; }

    internal int Stride { get; }

    internal int Width { get; }

    internal int Height { get; }

    /// <summary>
    /// Whether every incoming exit enters from a covered neighbour, as on every board laid by the
    /// rules. Only then does a laid card close no more exits than it has paths, which the solver's
    /// counting bounds rely on.
    /// </summary>
    internal bool Consistent { get; }

    /// <summary>
    /// The position of a running game. Call it where the game lives (it reads the board, whose cards
    /// must have been laid through <see cref="BoardState.LayCard"/>); the result shares nothing with
    /// the arguments.
    /// </summary>
    /// <exception cref="ArgumentException">The hands are not 1..4 hands of 3 slots, a card id is unknown, or a counter is out of range.</exception>
    public static SolverPosition FromGame(BoardState board, IReadOnlyList<int> deck, int topCardNum, int[,] hands, int activeHand)
    {
        ArgumentNullException.ThrowIfNull(board);
        return new SolverPosition(board.Index, deck, topCardNum, hands, activeHand);
    }

    /// <summary>The position of a saved game that <see cref="SaveFile"/> accepted: its history is laid again on an empty board.</summary>
    /// <exception cref="ArgumentException">The record is not one the loader accepts (a card off the board, bad counters or ids).</exception>
    public static SolverPosition FromSave(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var board = new BoardState();
        foreach (var card in save.History)
        {
            try
            {
                board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
            }
            catch (ArgumentOutOfRangeException e)
            {
                throw new ArgumentException("The saved history lays a card off the board.", nameof(save), e);
            }
        }
        if (save.HandsCount is < 1 or > 4 || save.Hands.Count < save.HandsCount * 3)
            throw new ArgumentException("The saved hands are incomplete.", nameof(save));
        return new SolverPosition(board.Index, save.GameDesk, save.TopCardNum, save.ToHandsArray(), save.ActiveHand);
    }

    /// <summary>The position's board as the rules' own grid: covered cells and, for free ones, their incoming sides.</summary>
    public BoardState ToBoard()
    {
        var field = new FieldCell[Width, Height];
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var at = (x + 1) * Stride + y + 1;
                var cell = new FieldCell();
                if (Filled[at] != 0)
                    cell.State = FieldCellState.Filled;
                else
                    for (var side = 0; side < 4; side++)
                        if ((Incoming[at] & (1 << side)) != 0)
                            cell.Exits.Add(side);
                field[x, y] = cell;
            }
        }
        return new BoardState(field);
    }

    private bool CheckConsistent()
    {
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var at = (x + 1) * Stride + y + 1;
                var mask = Incoming[at];
                if (mask == 0)
                    continue;
                if (Filled[at] != 0)
                    return false;
                if ((mask & 1) != 0 && Filled[at + 1] == 0
                    || (mask & 2) != 0 && Filled[at + Stride] == 0
                    || (mask & 4) != 0 && Filled[at - 1] == 0
                    || (mask & 8) != 0 && Filled[at - Stride] == 0)
                    return false;
            }
        }
        return true;
    }
}
