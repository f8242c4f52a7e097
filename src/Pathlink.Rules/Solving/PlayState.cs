using System.Numerics;
using GameData;
using static Pathlink.Rules.PlacementTables;

namespace Pathlink.Rules.Solving;

/// <summary>
/// A position the solver plays on: the board as masks of covered cells and incoming sides (with a
/// covered rim of one cell), the list of open cells, the hands, the deck and its counter, the cards
/// still to come and a 128-bit Zobrist hash, all changed in place by <see cref="Lay"/> and
/// <see cref="PlayTurn"/> and taken back by <see cref="Undo"/> and <see cref="RestoreTurn"/>. The
/// flow between moves (refill, turn, the draws that find the deck empty) is the game's refill
/// checker's. One instance belongs to one search on one thread.
/// </summary>
internal sealed class PlayState
{
    public const int Types = 32;

    /// <summary>The draw counter from which on the verdict judges: more than eleven draws.</summary>
    public const int FirstJudged = 12;

    /// <summary>The most paths of any card type, the start card's six.</summary>
    public static readonly int MostPaths = Const.CardType.Max(c => c.Exits.Count);

    public static readonly int[] ExitCount = Const.CardType.Select(c => c.Exits.Count).ToArray();

    /// <summary>Bit t set when card type t can cover a cell with incoming sides m and covered neighbours w: [m | w &lt;&lt; 4].</summary>
    public static readonly uint[] CoverTypes = BuildCoverTypes();

    /// <summary>
    /// Bit t set when card type t can lie with one half on a cell with incoming sides m and covered
    /// neighbours w and its other half on the neighbour across side d, which has incoming sides m2
    /// and covered neighbours w2: [d &lt;&lt; 16 | (m | w &lt;&lt; 4) &lt;&lt; 8 | m2 | w2 &lt;&lt; 4]. Filled only where
    /// every incoming side faces a covered neighbour, as on boards laid by the rules.
    /// </summary>
    public static readonly uint[] PairCoverTypes = BuildPairCoverTypes();

    public readonly byte[] Incoming;
    public readonly byte[] Filled;
    public readonly int Stride;
    public readonly int Width;
    public readonly int Height;

    /// <summary>Whether every incoming exit enters from a covered neighbour, as on every board laid by the rules.</summary>
    public readonly bool Consistent;

    /// <summary>Offset of the second cell by state.</summary>
    public readonly int[] SecondOffset = new int[States];

    /// <summary>Offset of the neighbour across each side.</summary>
    public readonly int[] SideOffset = new int[4];

    public readonly int[] Deck;
    public readonly int[] Hands;
    public readonly int HandsCount;
    public int Top;
    public int Active;

    /// <summary>Cards still to be laid, by type: in any hand or not yet drawn.</summary>
    public readonly int[] Remaining = new int[Types];
    public int RemainingCards;
    public int RemainingExits;
    public uint RemainingTypes;

    /// <summary>Free cells with incoming exits, in no particular order; <see cref="openIndex"/> finds a cell in it.</summary>
    public int[] Open;
    public int OpenCount;
    private readonly int[] openIndex;

    /// <summary>Open exits: the incoming sides of all open cells.</summary>
    public int Exits;

    public ulong Hash1;
    public ulong Hash2;

    /// <summary>Changed cells, for taking them back: cell, old incoming, old covered.</summary>
    private int[] undo = new int[768];
    private int undoCount;

    private int[] handStack = new int[12 * 72];

    public PlayState(SolverPosition position)
    {
        Incoming = (byte[])position.Incoming.Clone();
        Filled = (byte[])position.Filled.Clone();
        Stride = position.Stride;
        Width = position.Width;
        Height = position.Height;
        Consistent = position.Consistent;
        for (var s = 0; s < States; s++)
            SecondOffset[s] = SecondDx[s] * Stride + SecondDy[s];
        for (var side = 0; side < 4; side++)
            SideOffset[side] = SideDx[side] * Stride + SideDy[side];
        Deck = position.DeckCards;
        Hands = (int[])position.HandSlots.Clone();
        HandsCount = position.HandsCount;
        Top = position.TopCardNum;
        Active = position.ActiveHand;

        foreach (var id in Hands)
            if (id >= 0)
                Take(id, 1);
        for (var i = Top; i < Deck.Length; i++)
            Take(Deck[i], 1);

        openIndex = new int[Incoming.Length];
        Array.Fill(openIndex, -1);
        Open = new int[64];
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
            {
                var at = At(x, y);
                if (Filled[at] != 0)
                    Toggle(at, 16);
                else if (Incoming[at] != 0)
                {
                    Toggle(at, Incoming[at]);
                    AddOpen(at);
                    Exits += BitOperations.PopCount(Incoming[at]);
                }
            }
        }
        // A position inside the opening deal is dealt on, as the refill checker would.
        Refill();
    }

    /// <summary>Whether the verdict judges this position: more than eleven draws made.</summary>
    public bool Judged => Top >= FirstJudged;

    /// <summary>Won: judged, and no exit open.</summary>
    public bool Won => Judged && Exits == 0;

    /// <summary>Lost by the verdict's "no cards": judged and the active hand empty.</summary>
    public bool HandEmpty
    {
        get
        {
            var start = Active * 3;
            return Hands[start] < 0 && Hands[start + 1] < 0 && Hands[start + 2] < 0;
        }
    }

    public int At(int x, int y) => (x + 1) * Stride + y + 1;

    public (int X, int Y) CellOf(int at) => (at / Stride - 1, at % Stride - 1);

    /// <summary>The index of an open cell in <see cref="Open"/>, or -1.</summary>
    public int OpenIndexOf(int at) => openIndex[at];

    public BoardIndex.Cells View => new(Incoming, Filled, Stride);

    /// <summary>A mark to take back to with <see cref="Undo"/>.</summary>
    public int Mark => undoCount;

    /// <summary>
    /// Lays a card of type <paramref name="card"/> (held by the active hand) in a legal state on
    /// the anchor <paramref name="at"/>: covers both cells, opens its paths into free cells, counts
    /// it out of the cards to come. Returns the change of open exits.
    /// </summary>
    public int Lay(int card, int state, int at)
    {
        var second = at + SecondOffset[state];
        var before = Exits;
        Cover(at);
        Cover(second);
        var (x, y) = CellOf(at);
        foreach (var target in OpenTargets[card * States + state])
        {
            var tx = x + target.Dx;
            var ty = y + target.Dy;
            if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height)
                continue;
            var cell = At(tx, ty);
            if (Filled[cell] != 0)
                continue;
            var old = Incoming[cell];
            var now = (byte)(old | (1 << target.Side));
            if (now == old)
                continue;
            Remember(cell);
            if (old != 0)
                Toggle(cell, old);
            else
                AddOpen(cell);
            Toggle(cell, now);
            Incoming[cell] = now;
            Exits++;
        }
        Take(card, -1);
        return Exits - before;
    }

    /// <summary>Takes back every cell change since the mark, newest first; the card laid goes back to the cards to come.</summary>
    public void Undo(int mark, int card)
    {
        while (undoCount > mark)
        {
            var wasFilled = undo[--undoCount];
            var wasIncoming = undo[--undoCount];
            var at = undo[--undoCount];
            if (Filled[at] != 0)
                Toggle(at, 16);
            else if (Incoming[at] != 0)
            {
                Toggle(at, Incoming[at]);
                Exits -= BitOperations.PopCount(Incoming[at]);
                RemoveOpen(at);
            }
            Incoming[at] = (byte)wasIncoming;
            Filled[at] = (byte)wasFilled;
            if (wasFilled != 0)
                Toggle(at, 16);
            else if (wasIncoming != 0)
            {
                Toggle(at, wasIncoming);
                Exits += BitOperations.PopCount((uint)wasIncoming);
                AddOpen(at);
            }
        }
        Take(card, 1);
    }

    private void Cover(int at)
    {
        Remember(at);
        if (Incoming[at] != 0)
        {
            Toggle(at, Incoming[at]);
            Exits -= BitOperations.PopCount(Incoming[at]);
            RemoveOpen(at);
        }
        Toggle(at, 16);
        Incoming[at] = 0;
        Filled[at] = 1;
    }

    private void Remember(int at)
    {
        if (undoCount + 3 > undo.Length)
            Array.Resize(ref undo, undo.Length * 2);
        undo[undoCount++] = at;
        undo[undoCount++] = Incoming[at];
        undo[undoCount++] = Filled[at];
    }

    private void AddOpen(int at)
    {
        if (OpenCount == Open.Length)
            Array.Resize(ref Open, OpenCount * 2);
        openIndex[at] = OpenCount;
        Open[OpenCount++] = at;
    }

    private void RemoveOpen(int at)
    {
        var i = openIndex[at];
        var last = Open[--OpenCount];
        Open[i] = last;
        openIndex[last] = i;
        openIndex[at] = -1;
    }

    /// <summary>Counts a card out of (delta -1) or back into (delta +1) the cards still to be laid.</summary>
    private void Take(int card, int delta)
    {
        Remaining[card] += delta;
        RemainingCards += delta;
        RemainingExits += delta * ExitCount[card];
        if (Remaining[card] > 0)
            RemainingTypes |= 1u << card;
        else
            RemainingTypes &= ~(1u << card);
    }

    /// <summary>Keeps the hands and counters of a depth, since a move refills and may deal into several hands.</summary>
    public (int Top, int Active) SaveTurn(int depth)
    {
        var at = depth * Hands.Length;
        if (handStack.Length < at + Hands.Length)
            Array.Resize(ref handStack, Math.Max(handStack.Length * 2, at + Hands.Length));
        Array.Copy(Hands, 0, handStack, at, Hands.Length);
        return (Top, Active);
    }

    public void RestoreTurn(int depth, (int Top, int Active) saved)
    {
        Array.Copy(handStack, depth * Hands.Length, Hands, 0, Hands.Length);
        Top = saved.Top;
        Active = saved.Active;
    }

    /// <summary>The laid card's slot is refilled from the deck and the turn passes; then the new hand is dealt to as the checker does.</summary>
    public void PlayTurn(int slot)
    {
        Hands[Active * 3 + slot] = -1;
        Draw(slot);
        Active = Active + 1 < HandsCount ? Active + 1 : 0;
        Refill();
    }

    /// <summary>
    /// The refill checker at the start of a turn: while the deck lasts, a hand with an empty slot
    /// draws into it and passes the turn (the opening deal); once the deck has run out, the draw finds
    /// nothing, still counts, and the hand keeps the turn.
    /// </summary>
    private void Refill()
    {
        while (true)
        {
            var slot = EmptySlot();
            if (slot < 0)
                return;
            if (Top >= Deck.Length)
            {
                Top++;
                return;
            }
            Draw(slot);
            Active = Active + 1 < HandsCount ? Active + 1 : 0;
        }
    }

    private void Draw(int slot)
    {
        if (Top < Deck.Length)
            Hands[Active * 3 + slot] = Deck[Top];
        Top++;
    }

    private int EmptySlot()
    {
        var start = Active * 3;
        for (var j = 0; j < 3; j++)
            if (Hands[start + j] < 0)
                return j;
        return -1;
    }

    /// <summary>The slot of the active hand that holds the card (the first, when it holds two).</summary>
    public int SlotOf(int card)
    {
        var start = Active * 3;
        for (var j = 0; j < 3; j++)
            if (Hands[start + j] == card)
                return j;
        throw new InvalidOperationException("The active hand does not hold the card.");
    }

    /// <summary>The key of the position: the board's Zobrist hash, the hands as multisets per hand, the counter and the turn.</summary>
    public UInt128 Key()
    {
        ulong sum1 = 0, sum2 = 0;
        for (var i = 0; i < Hands.Length; i++)
        {
            var card = Hands[i];
            if (card < 0)
                continue;
            var item = (ulong)(i / 3 * Types + card);
            sum1 += Mix(item, 0x51A7E);
            sum2 += Mix(item, 0xC0FFEE);
        }
        // Draws past the end of the deck only matter while the counter is at most 11.
        var counter = (ulong)Math.Min(Top, Math.Max(Deck.Length, FirstJudged));
        var turn = counter << 3 | (uint)Active;
        var k1 = Hash1 ^ Mix(sum1 ^ Mix(turn, 0x7E57), 0x1234);
        var k2 = Hash2 ^ Mix(sum2 ^ Mix(turn, 0xBEEF), 0x4321);
        return new UInt128(k1, k2);
    }

    /// <summary>Adds or removes (XOR) the Zobrist value of a cell holding incoming sides 1..15, or covered (16).</summary>
    private void Toggle(int at, int value)
    {
        var item = (ulong)at * 17 + (ulong)value;
        Hash1 ^= Mix(item, 0x9E3779B97F4A7C15);
        Hash2 ^= Mix(item, 0xD1B54A32D192ED03);
    }

    /// <summary>SplitMix64 of a value and a seed: the Zobrist values, computed instead of stored.</summary>
    public static ulong Mix(ulong value, ulong seed)
    {
        var z = value * 0x9E3779B97F4A7C15 + seed;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The card types still to come that can cover the open cell <paramref name="at"/> in some state,
    /// its other half on a free neighbour, given what lies around both cells now. What may cover a
    /// cell only narrows as cards are laid around it, so a cell with none can never be covered.
    /// </summary>
    public uint CoverersOf(int at)
    {
        var here = Incoming[at] | Walls(at) << 4;
        if (!Consistent)
            return CoverTypes[here] & RemainingTypes;
        uint types = 0;
        for (var d = 0; d < 4; d++)
        {
            var nb = at + SideOffset[d];
            if (Filled[nb] == 0)
                types |= PairCoverTypes[d << 16 | here << 8 | Incoming[nb] | Walls(nb) << 4];
        }
        return types & RemainingTypes;
    }

    private uint[] coverers = new uint[64];
    private int[] group = new int[64];

    /// <summary>
    /// Whether the cards to come can still cover every open cell, by their types: each cell needs a
    /// type that can cover it (<see cref="CoverersOf"/>), and the cells that only the types of some
    /// small set can cover need that many cards of those types (half as many where two of them are
    /// neighbours, which one card may cover together). Both only get harder as cards are laid, so
    /// false means the position can never be won.
    /// </summary>
    public bool CanCoverAll()
    {
        var n = OpenCount;
        if (coverers.Length < n)
        {
            coverers = new uint[n * 2];
            group = new int[n * 2];
        }
        for (var i = 0; i < n; i++)
            if ((coverers[i] = CoverersOf(Open[i])) == 0)
                return false;
        for (var i = 0; i < n; i++)
        {
            var set = coverers[i];
            if (BitOperations.PopCount(set) > SmallSet)
                continue;
            var cards = 0;
            for (var rest = set; rest != 0; rest &= rest - 1)
                cards += Remaining[BitOperations.TrailingZeroCount(rest)];
            var count = 0;
            for (var j = 0; j < n; j++)
                if ((coverers[j] & ~set) == 0)
                    group[count++] = Open[j];
            if (count <= cards)
                continue;
            if (count > 2 * cards || !AnyNeighbours(count))
                return false;
        }
        return true;
    }

    /// <summary>The largest set of card types <see cref="CanCoverAll"/> counts the cells of.</summary>
    private const int SmallSet = 3;

    private bool AnyNeighbours(int count)
    {
        for (var a = 0; a < count; a++)
            for (var b = a + 1; b < count; b++)
            {
                var d = group[a] - group[b];
                if (d == 1 || d == -1 || d == Stride || d == -Stride)
                    return true;
            }
        return false;
    }

    /// <summary>Side mask of the covered neighbours of a cell.</summary>
    public int Walls(int at) => Filled[at + 1] | Filled[at + Stride] << 1 | Filled[at - 1] << 2 | Filled[at - Stride] << 3;

    private static uint[] BuildCoverTypes()
    {
        var table = new uint[256];
        for (var m = 0; m < 16; m++)
        {
            for (var walls = 0; walls < 16; walls++)
            {
                uint types = 0;
                for (var card = 0; card < Const.CardType.Length; card++)
                {
                    for (var s = 0; s < States; s++)
                    {
                        var toSecond = SideTowards(SecondDx[s], SecondDy[s]);
                        if ((walls & (1 << toSecond)) != 0)
                            continue;
                        var k = card * States + s;
                        var outSides = AnchorExits[k];
                        var refused = (m & AnchorEdges[s] & ~outSides) | (outSides & ~m & walls);
                        if (refused == 0)
                            types |= 1u << card;
                    }
                }
                table[m | walls << 4] = types;
            }
        }
        return table;
    }

    private static uint[] BuildPairCoverTypes()
    {
        var table = new uint[4 << 16];
        for (var s = 0; s < States; s++)
        {
            var d = SideTowards(SecondDx[s], SecondDy[s]);
            var back = (d + 2) & 3;
            for (var w = 0; w < 16; w++)
            {
                if ((w & (1 << d)) != 0)
                    continue;
                for (var m = w; ; m = (m - 1) & w)
                {
                    for (var w2 = 0; w2 < 16; w2++)
                    {
                        if ((w2 & (1 << back)) != 0)
                            continue;
                        for (var m2 = w2; ; m2 = (m2 - 1) & w2)
                        {
                            uint types = 0;
                            for (var card = 0; card < Const.CardType.Length; card++)
                            {
                                var k = card * States + s;
                                var outA = AnchorExits[k];
                                var outB = SecondExits[k];
                                var refused = (m & AnchorEdges[s] & ~outA) | (m2 & SecondEdges[s] & ~outB)
                                    | (outA & ~m & w) | (outB & ~m2 & w2);
                                if (refused == 0)
                                    types |= 1u << card;
                            }
                            table[d << 16 | (m | w << 4) << 8 | m2 | w2 << 4] |= types;
                            if (m2 == 0)
                                break;
                        }
                    }
                    if (m == 0)
                        break;
                }
            }
        }
        return table;
    }

    private static int SideTowards(int dx, int dy)
    {
        for (var side = 0; side < 4; side++)
            if (SideDx[side] == dx && SideDy[side] == dy)
                return side;
        throw new ArgumentException("not a neighbour");
    }
}
