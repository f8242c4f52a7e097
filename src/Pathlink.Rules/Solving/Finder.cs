using System.Numerics;

namespace Pathlink.Rules.Solving;

/// <summary>
/// The search for long wins: a beam over the turns. Each round keeps the <c>width</c> most promising
/// distinct positions after that many moves and tries every move from each; a move that wins ends
/// the search with its line, moves into positions that can never be won (a cell no card to come
/// can cover, too few cards for the open cells) are dropped. It proves nothing: when the beam runs
/// dry it only says that it found no win.
/// </summary>
internal sealed class Finder
{
    private readonly PlayState p;
    private readonly SearchClock clock;
    private readonly MoveList moves = new();
    private readonly int[] path = new int[128];
    private readonly int[] pathSlots = new int[128];

    public Finder(PlayState state, SearchClock clock)
    {
        p = state;
        this.clock = clock;
    }

    /// <summary>The winning line found, as move codes.</summary>
    public IReadOnlyList<int> Line { get; private set; } = [];

    private readonly record struct Node(int Parent, int Code, long Score);

    /// <summary>Runs the beam with <paramref name="width"/> positions a round; true with <see cref="Line"/> set when a line wins.</summary>
    public bool Run(int width)
    {
        if (p.Won)
        {
            Line = [];
            return true;
        }
        // All rounds' nodes, for following a line back; a round's nodes are a range of it.
        var nodes = new List<Node> { new(-1, 0, 0) };
        var level = new List<int> { 0 };
        var candidates = new List<(long Score, int Order, int Parent, int Code)>();
        var seen = new HashSet<UInt128>();
        var cellMatch = new CellMatching();
        for (var depth = 0; level.Count > 0 && depth < 127; depth++)
        {
            candidates.Clear();
            seen.Clear();
            foreach (var index in level)
            {
                var length = Enter(nodes, index);
                var rank = new NoRank();
                moves.Generate(p, ref rank);
                for (var i = 0; i < moves.Count; i++)
                {
                    if (!clock.Tick())
                    {
                        Leave(length);
                        return false;
                    }
                    var code = moves.Code[i];
                    var card = MoveList.CardOf(code);
                    var slot = p.SlotOf(card);
                    var saved = p.SaveTurn(length);
                    var mark = p.Mark;
                    p.Lay(card, MoveList.StateOf(code), MoveList.AnchorOf(code));
                    p.PlayTurn(slot);
                    if (p.Won)
                    {
                        path[length] = code;
                        Line = path[..(length + 1)];
                        p.RestoreTurn(length, saved);
                        p.Undo(mark, card);
                        Leave(length);
                        return true;
                    }
                    var key = p.Key();
                    if (seen.Add(key) && Score(cellMatch) is { } score)
                        candidates.Add((score, candidates.Count, index, code));
                    p.RestoreTurn(length, saved);
                    p.Undo(mark, card);
                }
                Leave(length);
            }
            // Equal scores keep the order they were found in, whatever the sort: the same beam on every runtime.
            candidates.Sort((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : a.Order.CompareTo(b.Order));
            level = new List<int>(Math.Min(width, candidates.Count));
            for (var i = 0; i < candidates.Count && level.Count < width; i++)
            {
                level.Add(nodes.Count);
                nodes.Add(new Node(candidates[i].Parent, candidates[i].Code, candidates[i].Score));
            }
        }
        return false;
    }

    /// <summary>Plays the moves from the root to a node; returns how many.</summary>
    private int Enter(List<Node> nodes, int index)
    {
        var length = 0;
        for (var i = index; nodes[i].Parent >= 0; i = nodes[i].Parent)
            length++;
        var at = length;
        for (var i = index; nodes[i].Parent >= 0; i = nodes[i].Parent)
            path[--at] = nodes[i].Code;
        for (var d = 0; d < length; d++)
        {
            var code = path[d];
            var card = MoveList.CardOf(code);
            var slot = p.SlotOf(card);
            pathSlots[d] = p.Mark;
            p.SaveTurn(d);
            stackTurns[d] = (p.Top, p.Active);
            p.Lay(card, MoveList.StateOf(code), MoveList.AnchorOf(code));
            p.PlayTurn(slot);
        }
        return length;
    }

    private readonly (int Top, int Active)[] stackTurns = new (int, int)[128];

    /// <summary>Takes back the moves of <see cref="Enter"/>.</summary>
    private void Leave(int length)
    {
        for (var d = length - 1; d >= 0; d--)
        {
            p.RestoreTurn(d, stackTurns[d]);
            p.Undo(pathSlots[d], MoveList.CardOf(path[d]));
        }
    }

    /// <summary>
    /// How promising the position is, lower being better, or null when it can never be won. What
    /// counts most is how many cards its open cells need at least; then cells that few of the card
    /// types to come can still cover; and cells that more than one path enters are good, since one
    /// card closes them all.
    /// </summary>
    private long? Score(CellMatching matching)
    {
        if (p.Judged && p.HandEmpty || !p.CanCoverAll())
            return null;
        var hard = 0;
        var shared = 0;
        for (var i = 0; i < p.OpenCount; i++)
        {
            var at = p.Open[i];
            var can = p.CoverersOf(at);
            if (can == 0)
                return null;
            var kinds = BitOperations.PopCount(can);
            if (kinds < FewCoverers)
                hard += FewCoverers - kinds;
            if (BitOperations.PopCount((uint)p.Incoming[at]) > 1)
                shared++;
        }
        var need = matching.Needed(p);
        if (need > p.RemainingCards)
            return null;
        return need * 40L + hard * 3L - shared * 15L;
    }

    /// <summary>Fewer card types than this that can cover a cell make it hard to close.</summary>
    private const int FewCoverers = 6;

    private struct NoRank : IMoveRank
    {
        public readonly int Rank(PlayState p, int card, int state, int at, int second) => 0;
    }
}

/// <summary>
/// The fewest cards that can cover every open cell: one each, less one for each pair of
/// neighbouring open cells that a single card may cover. That is a maximum matching of neighbouring
/// open cells, found by augmenting paths from the cells of one colour of the chequerboard (a
/// card's two cells always have both colours).
/// </summary>
internal sealed class CellMatching
{
    private int[] partner = new int[64];
    private int[] seen = new int[64];
    private int stamp;

    public int Needed(PlayState p)
    {
        var n = p.OpenCount;
        if (n < 2)
            return n;
        if (partner.Length < n)
        {
            partner = new int[n * 2];
            seen = new int[n * 2];
        }
        for (var i = 0; i < n; i++)
            partner[i] = -1;
        var pairs = 0;
        for (var i = 0; i < n; i++)
        {
            var (x, y) = p.CellOf(p.Open[i]);
            if (((x + y) & 1) != 0)
                continue;
            stamp++;
            if (Augment(p, i))
                pairs++;
        }
        return n - pairs;
    }

    private bool Augment(PlayState p, int i)
    {
        var at = p.Open[i];
        for (var side = 0; side < 4; side++)
        {
            var j = p.OpenIndexOf(at + p.SideOffset[side]);
            if (j < 0 || seen[j] == stamp)
                continue;
            seen[j] = stamp;
            if (partner[j] < 0 || Augment(p, partner[j]))
            {
                partner[j] = i;
                return true;
            }
        }
        return false;
    }
}
