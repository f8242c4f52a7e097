using System.Diagnostics;
using System.Numerics;
using GameData;
using static Pathlink.Rules.PlacementTables;

namespace Pathlink.Rules.Solving;

/// <summary>
/// The solver's search over one position: depth-first with iterative deepening on the number of
/// moves. It keeps its own copy of the board masks and lays and takes back cards in place; the game
/// flow between moves (refill, turn, verdict) follows the game's refill checker and the verdict
/// exactly. A game is won as soon as no exit is open after the twelfth draw, so short wins are the
/// ones to look for first: each round allows one move more, until a round allows as many moves as
/// there are cards left, which cuts nothing and so decides. Failures are remembered under a
/// 128-bit Zobrist key of board, hands, counter and turn, with the number of moves within which no
/// win exists (or "never"); the first win ends the search.
/// </summary>
internal sealed class Search
{
    private const int Types = 32;

    /// <summary>The most failed positions remembered; beyond it the search goes on without storing more.</summary>
    private const int MaxRemembered = 1 << 21;

    /// <summary>The draw counter from which on the verdict judges: more than eleven draws.</summary>
    private const int FirstJudged = 12;

    /// <summary>A remembered failure that no number of moves would turn into a win.</summary>
    private const int Never = int.MaxValue;

    /// <summary>The most open exits one card can close: its paths, at most four for the cards of the deck.</summary>
    private static readonly int MostClosedByOneCard = Const.Desk.Max(id => Const.CardType[id].Exits.Count);

    /// <summary>The most paths of any card type, the start card's six.</summary>
    private static readonly int MostPaths = Const.CardType.Max(c => c.Exits.Count);

    /// <summary>Bit t set when card type t can cover a cell with incoming sides m and covered neighbours w: [m | w &lt;&lt; 4].</summary>
    private static readonly uint[] CoverTypes = BuildCoverTypes();

    private static readonly int[] ExitCount = Const.CardType.Select(c => c.Exits.Count).ToArray();

    private readonly byte[] incoming;
    private readonly byte[] filled;
    private readonly int stride;
    private readonly int width;
    private readonly int height;
    private readonly bool consistent;
    private readonly int[] secondOffset = new int[States];

    private readonly int[] deck;
    private readonly int[] hands;
    private int[] handStack = new int[12 * 64];
    private readonly int handsCount;
    private int top;
    private int active;

    /// <summary>
    /// Every hand is full and the deck lasts past the twelfth draw: then, until the twelfth draw,
    /// each move draws exactly once, into the slot it emptied.
    /// </summary>
    private readonly bool oneDrawPerMove;

    /// <summary>Cards still to be laid: in any hand or not yet drawn.</summary>
    private readonly int[] remaining = new int[Types];
    private int remainingCards;
    private int remainingExits;
    private uint remainingTypes;

    /// <summary>Free cells with incoming exits, one list per depth.</summary>
    private readonly List<int[]> open = new();
    private readonly List<int> openCount = new();

    private readonly List<Moves> moves = new();

    /// <summary>Cells changed by the laid cards, for taking them back: cell, old incoming, old covered.</summary>
    private int[] undo = new int[256];
    private int undoCount;

    private ulong hash1;
    private ulong hash2;

    /// <summary>Failed positions: the number of moves within which none wins, or <see cref="Never"/>.</summary>
    private readonly Dictionary<UInt128, int> failed = new();
    private readonly List<SolverMove> line = new();

    private readonly SolverBudget budget;
    private readonly CancellationToken cancel;
    private readonly Stopwatch watch;
    private long nodes;
    private bool aborted;

    /// <summary>Whether a failure below the current node came from the round's move limit rather than the rules.</summary>
    private bool cut;

    public Search(SolverPosition position, SolverBudget budget, CancellationToken cancel, Stopwatch watch)
    {
        incoming = (byte[])position.Incoming.Clone();
        filled = (byte[])position.Filled.Clone();
        stride = position.Stride;
        width = position.Width;
        height = position.Height;
        consistent = position.Consistent;
        for (var s = 0; s < States; s++)
            secondOffset[s] = SecondDx[s] * stride + SecondDy[s];
        deck = position.DeckCards;
        hands = (int[])position.HandSlots.Clone();
        handsCount = position.HandsCount;
        top = position.TopCardNum;
        active = position.ActiveHand;
        this.budget = budget;
        this.cancel = cancel;
        this.watch = watch;

        foreach (var id in hands)
            if (id >= 0)
                Take(id, 1);
        for (var i = top; i < deck.Length; i++)
            Take(deck[i], 1);

        var first = new int[16];
        var count = 0;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var at = At(x, y);
                if (filled[at] != 0)
                    Toggle(at, 16);
                else if (incoming[at] != 0)
                {
                    Toggle(at, incoming[at]);
                    if (count == first.Length)
                        Array.Resize(ref first, count * 2);
                    first[count++] = at;
                }
            }
        }
        open.Add(first);
        openCount.Add(count);
        // A position inside the opening deal is dealt on, as the refill checker would.
        Refill();
        oneDrawPerMove = deck.Length >= FirstJudged && Array.IndexOf(hands, -1) < 0;
    }

    public long Nodes => nodes;

    public SolverResult Run()
    {
        var exits = OpenExits(0);
        // Every move lays a card, so no line is longer than the cards left.
        var longest = remainingCards;
        var outcome = SolverOutcome.Unknown;
        var first = (exits + MostClosedByOneCard - 1) / MostClosedByOneCard;
        if (oneDrawPerMove)
            first = Math.Max(first, FirstJudged - top);
        for (var limit = Math.Clamp(first, 0, longest); ; limit++)
        {
            cut = false;
            if (Win(0, exits, limit))
            {
                line.Reverse();
                outcome = SolverOutcome.Winnable;
                break;
            }
            if (aborted)
                break;
            if (!cut || limit >= longest)
            {
                outcome = SolverOutcome.Lost;
                break;
            }
        }
        if (outcome != SolverOutcome.Winnable)
            line.Clear();
        return new SolverResult(outcome, line.ToArray(), nodes, watch.Elapsed);
    }

    /// <summary>
    /// Whether some line of at most <paramref name="limit"/> - <paramref name="depth"/> moves wins
    /// from the current position, whose open exits number <paramref name="exits"/>. A failure sets
    /// <see cref="cut"/> when a longer line might still win.
    /// </summary>
    private bool Win(int depth, int exits, int limit)
    {
        if (nodes >= budget.MaxNodes)
        {
            aborted = true;
            return false;
        }
        nodes++;
        // The clock and the token are read on the first node and every 64th after it.
        if ((nodes & 63) == 1 && (cancel.IsCancellationRequested || watch.Elapsed >= budget.MaxTime))
        {
            aborted = true;
            return false;
        }

        // The verdict: from the twelfth draw on, no open exit wins and an empty hand loses.
        var judged = top > 11;
        if (judged && exits == 0)
            return true;
        var handStart = active * 3;
        if (judged && hands[handStart] < 0 && hands[handStart + 1] < 0 && hands[handStart + 2] < 0)
            return false;

        var key = Key();
        var left = limit - depth;
        if (failed.TryGetValue(key, out var within) && within >= left)
        {
            cut |= within != Never;
            return false;
        }
        if (!CanStillClose(depth, exits))
            return Fail(key, Never);
        // Within the round's limit: no move left, too few moves left to reach the twelfth draw (each
        // move draws once while the deck lasts), or more open exits than the moves left can close.
        if (left == 0 || (oneDrawPerMove && top + left < FirstJudged)
            || (consistent && exits > MostClosedWithin(left)))
        {
            cut = true;
            return false;
        }

        var outerCut = cut;
        cut = false;
        var list = Generate(depth, exits);
        // No card of the hand fits: the verdict's "no moves" (or, for a hand not yet full before the
        // twelfth draw, a game that can never go on), so no line wins.
        for (var i = 0; i < list.Count; i++)
        {
            var code = list.Code[i];
            var card = code & 31;
            var state = (code >> 5) & 7;
            var at = code >> 8;
            var slot = SlotOf(card);
            var (savedTop, savedActive) = SaveTurn(depth);
            var undoMark = undoCount;
            var changedExits = Lay(depth, card, state, at);
            PlayTurn(slot);
            var win = Win(depth + 1, exits + changedExits, limit);
            RestoreTurn(depth, savedTop, savedActive);
            TakeBack(undoMark);
            Take(card, 1);
            if (win)
            {
                var (x, y) = CellOf(at);
                line.Add(new SolverMove(slot, new Vector2Int(x, y), state));
                return true;
            }
            if (aborted)
                return false;
        }
        var limited = cut;
        cut = outerCut | limited;
        return Fail(key, limited ? left : Never);
    }

    /// <summary>
    /// The most open exits that <paramref name="moves"/> moves can close: a card closes at most as
    /// many as it has paths, and the cards laid within that many moves are held now or come with
    /// the draws before the last of them, one per move (all that is left when draws are not so plain).
    /// </summary>
    private int MostClosedWithin(int moves)
    {
        Span<int> byPaths = stackalloc int[MostPaths + 1];
        foreach (var card in hands)
            if (card >= 0)
                byPaths[ExitCount[card]]++;
        var end = oneDrawPerMove ? Math.Min(deck.Length, top + moves - 1) : deck.Length;
        for (var i = top; i < end; i++)
            byPaths[ExitCount[deck[i]]]++;
        var most = 0;
        for (var paths = MostPaths; paths > 0 && moves > 0; paths--)
        {
            var take = Math.Min(moves, byPaths[paths]);
            most += take * paths;
            moves -= take;
        }
        return most;
    }

    private bool Fail(UInt128 key, int within)
    {
        if (failed.Count < MaxRemembered || failed.ContainsKey(key))
            failed[key] = within;
        return false;
    }

    /// <summary>
    /// Sound tests that the open exits can never all be closed. Every open exit must one day be
    /// covered by a card laid on its cell, and what may cover a cell only narrows as its neighbours
    /// are laid: a cell that no card still to come fits (in any state, its other half on a free
    /// neighbour) stays open for ever; a walled-in exit is the plainest case. On boards laid by the
    /// rules a card covers two cells and closes at most as many exits as it has paths, so more open
    /// cells than twice the cards to come, or more open exits than their paths, cannot be closed.
    /// </summary>
    private bool CanStillClose(int depth, int exits)
    {
        var cells = open[depth];
        var count = openCount[depth];
        for (var i = 0; i < count; i++)
        {
            var at = cells[i];
            var walls = filled[at + 1] | filled[at + stride] << 1 | filled[at - 1] << 2 | filled[at - stride] << 3;
            if ((CoverTypes[incoming[at] | walls << 4] & remainingTypes) == 0)
                return false;
        }
        return !consistent || (count <= 2 * remainingCards && exits <= remainingExits);
    }

    /// <summary>
    /// The distinct moves of the active hand, most exits closed first. A card held twice is tried
    /// once, and placements that lay the same paths on the same two cells (one placement listed
    /// under both anchors, or a card that looks the same turned round) once.
    /// </summary>
    private Moves Generate(int depth, int exits)
    {
        while (moves.Count <= depth)
            moves.Add(new Moves());
        var list = moves[depth];
        list.Count = 0;
        var cells = open[depth];
        var count = openCount[depth];
        var view = new BoardIndex.Cells(incoming, filled, stride);
        var handStart = active * 3;
        for (var j = 0; j < 3; j++)
        {
            var card = hands[handStart + j];
            if (card < 0 || (j > 0 && hands[handStart] == card) || (j > 1 && hands[handStart + 1] == card))
                continue;
            var firstOfCard = list.Count;
            for (var i = 0; i < count; i++)
            {
                var at = cells[i];
                var (x, y) = CellOf(at);
                var legal = Board.LegalStates(view, card, x, y);
                while (legal != 0)
                {
                    var state = BitOperations.TrailingZeroCount(legal);
                    legal &= legal - 1;
                    var second = at + secondOffset[state];
                    var k = card * States + state;
                    var shape = at < second
                        ? (long)at << 10 | (long)(second - at == 1 ? 0 : 1) << 8 | (long)AnchorExits[k] << 4 | (uint)SecondExits[k]
                        : (long)second << 10 | (long)(at - second == 1 ? 0 : 1) << 8 | (long)SecondExits[k] << 4 | (uint)AnchorExits[k];
                    if (list.Contains(shape, firstOfCard))
                        continue;
                    var closed = BitOperations.PopCount(incoming[at]) + BitOperations.PopCount(incoming[second]);
                    var after = exits + ExitCount[card] - 2 * closed;
                    // Closing the last exit before the twelfth draw leaves no move and no win: last.
                    if (after == 0 && top + 1 < FirstJudged)
                        after = 64;
                    // Equal ones: the card with more paths first, keeping the few that close alone for later.
                    list.Add(shape, (at << 8) | (state << 5) | card, after * 8 + MostPaths - ExitCount[card]);
                }
            }
        }
        list.Sort();
        return list;
    }

    /// <summary>Lays a card on the masks, the open list of the next depth and the hash; returns the change of open exits.</summary>
    private int Lay(int depth, int card, int state, int at)
    {
        var second = at + secondOffset[state];
        var change = -BitOperations.PopCount(incoming[at]) - BitOperations.PopCount(incoming[second]);
        Cover(at);
        Cover(second);

        while (open.Count <= depth + 1)
        {
            open.Add(new int[16]);
            openCount.Add(0);
        }
        var from = open[depth];
        var fromCount = openCount[depth];
        var to = open[depth + 1];
        if (to.Length < fromCount + 6)
            open[depth + 1] = to = new int[fromCount + 16];
        var count = 0;
        for (var i = 0; i < fromCount; i++)
            if (from[i] != at && from[i] != second)
                to[count++] = from[i];

        var (x, y) = CellOf(at);
        foreach (var target in OpenTargets[card * States + state])
        {
            var tx = x + target.Dx;
            var ty = y + target.Dy;
            if ((uint)tx >= (uint)width || (uint)ty >= (uint)height)
                continue;
            var cell = At(tx, ty);
            if (filled[cell] != 0)
                continue;
            var old = incoming[cell];
            var now = (byte)(old | (1 << target.Side));
            if (now == old)
                continue;
            Remember(cell);
            if (old != 0)
                Toggle(cell, old);
            else
                to[count++] = cell;
            Toggle(cell, now);
            incoming[cell] = now;
            change++;
        }
        openCount[depth + 1] = count;
        Take(card, -1);
        return change;
    }

    private void Cover(int at)
    {
        Remember(at);
        if (incoming[at] != 0)
            Toggle(at, incoming[at]);
        Toggle(at, 16);
        incoming[at] = 0;
        filled[at] = 1;
    }

    private void Remember(int at)
    {
        if (undoCount + 3 > undo.Length)
            Array.Resize(ref undo, undo.Length * 2);
        undo[undoCount++] = at;
        undo[undoCount++] = incoming[at];
        undo[undoCount++] = filled[at];
    }

    /// <summary>Takes back every cell change since the mark, newest first, the hash with them; the card itself goes back to the cards to come.</summary>
    private void TakeBack(int mark)
    {
        while (undoCount > mark)
        {
            var wasFilled = undo[--undoCount];
            var wasIncoming = undo[--undoCount];
            var at = undo[--undoCount];
            if (filled[at] != 0)
                Toggle(at, 16);
            else if (incoming[at] != 0)
                Toggle(at, incoming[at]);
            incoming[at] = (byte)wasIncoming;
            filled[at] = (byte)wasFilled;
            if (wasFilled != 0)
                Toggle(at, 16);
            else if (wasIncoming != 0)
                Toggle(at, wasIncoming);
        }
    }

    /// <summary>Counts a card out of (delta -1) or back into (delta +1) the cards still to be laid.</summary>
    private void Take(int card, int delta)
    {
        remaining[card] += delta;
        remainingCards += delta;
        remainingExits += delta * ExitCount[card];
        if (remaining[card] > 0)
            remainingTypes |= 1u << card;
        else
            remainingTypes &= ~(1u << card);
    }

    /// <summary>The laid card's slot is refilled from the deck and the turn passes; then the new hand is dealt to as the checker does.</summary>
    private void PlayTurn(int slot)
    {
        hands[active * 3 + slot] = -1;
        Draw(slot);
        active = active + 1 < handsCount ? active + 1 : 0;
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
            if (top >= deck.Length)
            {
                top++;
                return;
            }
            Draw(slot);
            active = active + 1 < handsCount ? active + 1 : 0;
        }
    }

    private void Draw(int slot)
    {
        if (top < deck.Length)
            hands[active * 3 + slot] = deck[top];
        top++;
    }

    private int EmptySlot()
    {
        var start = active * 3;
        for (var j = 0; j < 3; j++)
            if (hands[start + j] < 0)
                return j;
        return -1;
    }

    private int SlotOf(int card)
    {
        var start = active * 3;
        for (var j = 0; j < 3; j++)
            if (hands[start + j] == card)
                return j;
        throw new InvalidOperationException("The active hand does not hold the card.");
    }

    /// <summary>Keeps the hands of a depth in a stack, since a move refills and may deal into several of them.</summary>
    private (int Top, int Active) SaveTurn(int depth)
    {
        var at = depth * hands.Length;
        if (handStack.Length < at + hands.Length)
            Array.Resize(ref handStack, Math.Max(handStack.Length * 2, at + hands.Length));
        Array.Copy(hands, 0, handStack, at, hands.Length);
        return (top, active);
    }

    private void RestoreTurn(int depth, int savedTop, int savedActive)
    {
        Array.Copy(handStack, depth * hands.Length, hands, 0, hands.Length);
        top = savedTop;
        active = savedActive;
    }

    private int OpenExits(int depth)
    {
        var exits = 0;
        var cells = open[depth];
        for (var i = 0; i < openCount[depth]; i++)
            exits += BitOperations.PopCount(incoming[cells[i]]);
        return exits;
    }

    private int At(int x, int y) => (x + 1) * stride + y + 1;

    private (int X, int Y) CellOf(int at) => (at / stride - 1, at % stride - 1);

    /// <summary>The key of the position: the board's Zobrist hash, the hands as multisets per hand, the counter and the turn.</summary>
    private UInt128 Key()
    {
        ulong sum1 = 0, sum2 = 0;
        for (var i = 0; i < hands.Length; i++)
        {
            var card = hands[i];
            if (card < 0)
                continue;
            var item = (ulong)(i / 3 * Types + card);
            sum1 += Mix(item, 0x51A7E);
            sum2 += Mix(item, 0xC0FFEE);
        }
        // Draws past the end of the deck only matter while the counter is at most 11.
        var counter = (ulong)Math.Min(top, Math.Max(deck.Length, 12));
        var turn = counter << 3 | (uint)active;
        var k1 = hash1 ^ Mix(sum1 ^ Mix(turn, 0x7E57), 0x1234);
        var k2 = hash2 ^ Mix(sum2 ^ Mix(turn, 0xBEEF), 0x4321);
        return new UInt128(k1, k2);
    }

    /// <summary>Adds or removes (XOR) the Zobrist value of a cell holding incoming sides 1..15, or covered (16).</summary>
    private void Toggle(int at, int value)
    {
        var item = (ulong)at * 17 + (ulong)value;
        hash1 ^= Mix(item, 0x9E3779B97F4A7C15);
        hash2 ^= Mix(item, 0xD1B54A32D192ED03);
    }

    /// <summary>SplitMix64 of a value and a seed: the Zobrist values, computed instead of stored.</summary>
    private static ulong Mix(ulong value, ulong seed)
    {
        var z = value * 0x9E3779B97F4A7C15 + seed;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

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

    private static int SideTowards(int dx, int dy)
    {
        for (var side = 0; side < 4; side++)
            if (SideDx[side] == dx && SideDy[side] == dy)
                return side;
        throw new ArgumentException("not a neighbour");
    }

    /// <summary>The moves of one depth: shape keys for telling duplicates, codes and ordering keys.</summary>
    private sealed class Moves
    {
        private long[] shapes = new long[64];
        private long[] order = new long[64];
        public int[] Code = new int[64];
        public int Count;

        public bool Contains(long shape, int from)
        {
            for (var i = from; i < Count; i++)
                if (shapes[i] == shape)
                    return true;
            return false;
        }

        public void Add(long shape, int code, int rank)
        {
            if (Count == Code.Length)
            {
                Array.Resize(ref shapes, Count * 2);
                Array.Resize(ref order, Count * 2);
                Array.Resize(ref Code, Count * 2);
            }
            shapes[Count] = shape;
            Code[Count] = code;
            // Lowest rank first; equal ones in the game's order.
            order[Count] = ((long)(rank + 8192) << 32) + Count;
            Count++;
        }

        public void Sort()
        {
            Array.Sort(order, Code, 0, Count);
        }
    }
}
