using System.Numerics;
using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// The exhaustive search: depth-first with iterative deepening on the number of moves, on one
/// <see cref="PlayState"/>. A round allows a number of moves; it wins with the first line that
/// ends won within them, and it proves the position lost when nothing in it was cut by the
/// round's limit (only by the rules and by bounds that hold for every number of moves). Failures
/// are remembered in a <see cref="FailTable"/> with the number of moves within which no win exists,
/// and the table lives on from round to round and from one call of <see cref="Run"/> to the next,
/// so a search given more positions later goes on where it stopped.
/// <para>
/// Bounds that cut a line: a cell with an incoming exit that no card still to come can ever cover
/// (what may cover a cell only narrows as its neighbours are laid); more open cells than cards to
/// cover them, counting that one card covers two cells only when they are neighbours (a maximum
/// matching of neighbouring open cells); more open exits than the paths of the cards to come; and,
/// within a round, more moves needed by those counts, or to reach the twelfth draw, than the round
/// has left.
/// </para>
/// </summary>
internal sealed class Prover
{
    private readonly PlayState p;
    private readonly FailTable failed;
    private readonly SearchClock clock;
    private readonly List<MoveList> moves = new();
    private readonly List<int> line = new();

    /// <summary>
    /// Every hand is full and the deck lasts past the twelfth draw: then, until the twelfth draw,
    /// each move draws exactly once, into the slot it emptied.
    /// </summary>
    private readonly bool oneDrawPerMove;

    private readonly CellMatching matching = new();

    /// <summary>Whether a failure below the current node came from the round's move limit rather than for good.</summary>
    private bool cut;

    /// <summary>The first round's limit: no line is shorter.</summary>
    private int nextLimit = -1;

    public Prover(PlayState state, FailTable table, SearchClock clock)
    {
        p = state;
        failed = table;
        this.clock = clock;
        oneDrawPerMove = p.Deck.Length >= PlayState.FirstJudged && Array.IndexOf(p.Hands, -1) < 0;
    }

    /// <summary>The winning line found, as move codes from the position (see <see cref="MoveList"/>).</summary>
    public IReadOnlyList<int> Line => line;

    /// <summary>
    /// Searches until a win, a proof of loss, or the clock stops it (the outcome is then
    /// <see cref="SolverOutcome.Unknown"/>; called again, it goes on from the round it was in).
    /// </summary>
    public SolverOutcome Run()
    {
        // Every move lays a card, so no line is longer than the cards left.
        var longest = p.RemainingCards;
        if (nextLimit < 0)
        {
            var first = Math.Max(MostClosedFirst(), CellsNeeded());
            if (oneDrawPerMove)
                first = Math.Max(first, PlayState.FirstJudged - p.Top);
            nextLimit = Math.Clamp(first, 0, longest);
        }
        for (var limit = nextLimit; ; limit++)
        {
            nextLimit = limit;
            cut = false;
            line.Clear();
            if (Win(0, limit))
            {
                line.Reverse();
                return SolverOutcome.Winnable;
            }
            if (clock.Stopped || clock.Nodes >= clock.PhaseLimit)
                return SolverOutcome.Unknown;
            if (!cut || limit >= longest)
                return SolverOutcome.Lost;
        }
    }

    /// <summary>
    /// Whether some line of at most <paramref name="limit"/> - <paramref name="depth"/> moves wins
    /// from the current position. A failure sets <see cref="cut"/> when a longer line might still win.
    /// </summary>
    private bool Win(int depth, int limit)
    {
        if (!clock.Tick())
            return false;

        // The verdict: from the twelfth draw on, no open exit wins and an empty hand loses.
        if (p.Won)
            return true;
        if (p.Judged && p.HandEmpty)
            return false;

        var left = limit - depth;
        // The cheap counts first: most positions of a round fail them.
        var cells = CellsNeeded();
        if (cells > p.RemainingCards)
            return false;
        if (left == 0 || cells > left || (oneDrawPerMove && p.Top + left < PlayState.FirstJudged))
        {
            cut = true;
            return false;
        }

        var key = p.Key();
        var known = failed.Get(key);
        if (known >= left)
        {
            cut |= known != FailTable.Never;
            return false;
        }
        if (!p.CanCoverAll() || (p.Consistent && p.Exits > p.RemainingExits))
            return Fail(key, FailTable.Never);
        // More open exits than the moves left can close.
        if (p.Consistent && p.Exits > MostClosedWithin(left))
        {
            cut = true;
            return false;
        }

        var outerCut = cut;
        cut = false;
        while (moves.Count <= depth)
            moves.Add(new MoveList());
        var list = moves[depth];
        var rank = new FewestExits();
        list.Generate(p, ref rank);
        // No card of the hand fits: the verdict's "no moves" (or, for a hand not yet full before the
        // twelfth draw, a game that can never go on), so no line wins.
        for (var i = 0; i < list.Count; i++)
        {
            var code = list.Code[i];
            var card = MoveList.CardOf(code);
            var slot = p.SlotOf(card);
            var saved = p.SaveTurn(depth);
            var mark = p.Mark;
            p.Lay(card, MoveList.StateOf(code), MoveList.AnchorOf(code));
            p.PlayTurn(slot);
            var win = Win(depth + 1, limit);
            p.RestoreTurn(depth, saved);
            p.Undo(mark, card);
            if (win)
            {
                line.Add(code);
                return true;
            }
            if (clock.Stopped || clock.Nodes >= clock.PhaseLimit)
                return false;
        }
        var limited = cut;
        cut = outerCut | limited;
        return Fail(key, limited ? left : FailTable.Never);
    }

    private bool Fail(UInt128 key, int within)
    {
        failed.Put(key, within);
        return false;
    }

    /// <summary>The fewest cards that can cover every open cell.</summary>
    private int CellsNeeded() => matching.Needed(p);

    /// <summary>The fewest moves that could close the open exits with the cards held and to come, for the first round.</summary>
    private int MostClosedFirst()
    {
        if (!p.Consistent)
            return 0;
        var moves = 0;
        while (moves < p.RemainingCards && MostClosedWithin(moves) < p.Exits)
            moves++;
        return moves;
    }

    /// <summary>
    /// The most open exits that <paramref name="moves"/> moves can close: a card closes at most as
    /// many as it has paths, and the cards laid within that many moves are held now or come with
    /// the draws before the last of them, one per move (all that is left when draws are not so plain).
    /// </summary>
    private int MostClosedWithin(int moves)
    {
        Span<int> byPaths = stackalloc int[PlayState.MostPaths + 1];
        foreach (var card in p.Hands)
            if (card >= 0)
                byPaths[PlayState.ExitCount[card]]++;
        var end = oneDrawPerMove ? Math.Min(p.Deck.Length, p.Top + moves - 1) : p.Deck.Length;
        for (var i = p.Top; i < end; i++)
            byPaths[PlayState.ExitCount[p.Deck[i]]]++;
        var most = 0;
        for (var paths = PlayState.MostPaths; paths > 0 && moves > 0; paths--)
        {
            var take = Math.Min(moves, byPaths[paths]);
            most += take * paths;
            moves -= take;
        }
        return most;
    }

    /// <summary>Moves that leave the fewest open exits first; of equal ones, the card with more paths.</summary>
    private struct FewestExits : IMoveRank
    {
        public int Rank(PlayState p, int card, int state, int at, int second)
        {
            var closed = BitOperations.PopCount(p.Incoming[at]) + BitOperations.PopCount(p.Incoming[second]);
            var after = p.Exits + PlayState.ExitCount[card] - 2 * closed;
            // Closing the last exit before the twelfth draw leaves no move and no win: last.
            if (after == 0 && p.Top + 1 < PlayState.FirstJudged)
                after = 64;
            return after * 8 + PlayState.MostPaths - PlayState.ExitCount[card];
        }
    }
}

