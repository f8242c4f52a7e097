using GameData;

namespace Pathlink.Rules;

/// <summary>
/// A board: per cell a covered flag and a side mask of its incoming exits, and the sorted set of
/// the free cells that hold incoming exits. The search, the recount and the judgement visit only
/// those cells, in scan order, and so give exactly what a full scan of a cell grid gives. The
/// <see cref="FieldCell"/> grid of the same board (<see cref="Field"/>) is made only when asked
/// for, and kept in step from then on; after changing it directly, call <see cref="Rebuild"/>.
/// </summary>
public sealed class BoardState
{
    private readonly BoardIndex index;
    private FieldCell[,]? grid;

    /// <summary>An empty 200 by 200 board.</summary>
    public BoardState()
    {
        index = new BoardIndex(Board.Size, Board.Size);
        index.Reset();
    }

    /// <summary>Wraps an existing grid and indexes it.</summary>
    public BoardState(FieldCell[,] field)
    {
        grid = field;
        index = new BoardIndex(field.GetLength(0), field.GetLength(1));
        Rebuild();
    }

    /// <summary>
    /// The board as a grid of cells, x first. Made from the masks the first time it is asked for
    /// (a cell's incoming exits then listed by side), then kept in step with every card laid.
    /// </summary>
    public FieldCell[,] Field => grid ??= Materialise();

    internal BoardIndex Index => index;

    public int Width => index.Width;

    public int Height => index.Height;

    /// <summary>Rescans the grid; needed only after it was changed other than through this object.</summary>
    public void Rebuild()
    {
        if (grid != null) index.Rebuild(grid);
    }

    /// <summary>Frees every cell and forgets every exit: the board as it was before the first card.</summary>
    public void Clear()
    {
        index.Reset();
        if (grid == null) return;
        foreach (var cell in grid)
        {
            cell.State = FieldCellState.Free;
            cell.Exits.Clear();
        }
    }

    /// <summary>
    /// Lays a card: fills the anchor and second cell (their incoming exits disappear), then, when the
    /// id names a card type, opens its exits into the free cells beyond them. Returns whether the id
    /// was known; for an unknown id only the two cells are filled.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The state is not 0..7 or a covered cell lies off the board; nothing is changed.</exception>
    public bool LayCard(int id, int state, int dx, int dy) => Board.Lay(this, id, state, dx, dy);

    /// <summary>Whether (x, y) lies on the board.</summary>
    public bool IsOnBoard(int x, int y) => (uint)x < (uint)index.Width && (uint)y < (uint)index.Height;

    /// <summary>Whether a card covers the cell; a cell off the board counts as covered.</summary>
    public bool IsFilled(int x, int y) => !IsOnBoard(x, y) || index.IsFilled(x, y);

    /// <summary>Side mask of the incoming exits of a free cell (bit s for cell side s); 0 off the board.</summary>
    public int IncomingSides(int x, int y) => IsOnBoard(x, y) ? index.IncomingAt(x, y) : 0;

    /// <summary>How many open exits enter the cell; 0 for a covered cell or one off the board.</summary>
    public int IncomingCount(int x, int y) => System.Numerics.BitOperations.PopCount((uint)IncomingSides(x, y));

    /// <summary>Number of open exits: the incoming exits of the free cells.</summary>
    public int CountOpenExits()
    {
        var count = 0;
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            count += System.Numerics.BitOperations.PopCount((uint)index.IncomingAt(x, y));
        }
        return count;
    }

    /// <summary>Every open exit in scan order (x ascending, then y, then the cell's side), one per marker.</summary>
    public List<OpenExit> ListOpenExits()
    {
        var result = new List<OpenExit>();
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            var sides = index.IncomingAt(x, y);
            for (var side = 0; side < 4; side++)
                if ((sides & (1 << side)) != 0)
                    result.Add(new OpenExit(x, y, side));
        }
        return result;
    }

    /// <summary>Whether the anchor and the second cell of the state are both free (off the board is not).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The state is not 0..7.</exception>
    public bool isFieldFree(int cardState, int dx, int dy)
    {
        Board.CheckState(cardState);
        return !IsFilled(dx, dy) && !IsFilled(dx + PlacementTables.SecondDx[cardState], dy + PlacementTables.SecondDy[cardState]);
    }

    /// <summary>
    /// Every legal placement of a card type: anchor cell → card states, anchors in order x then y,
    /// states ascending. Null for an id without a catalogue entry; an empty map when it fits nowhere.
    /// </summary>
    public OrderedDictionary<Vector2Int, List<int>>? GetCardPlaces(int id)
    {
        var card = PlacementTables.CardIndex(id);
        if (card < 0)
            return null;
        var places = new OrderedDictionary<Vector2Int, List<int>>();
        var view = index.View;
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            var states = Board.LegalStates(view, card, x, y);
            if (states != 0)
                places.Add(new Vector2Int(x, y), Board.StateList(states));
        }
        return places;
    }

    /// <summary>
    /// Whether the placement search lists <paramref name="state"/> under the anchor (x, y) for this
    /// card type: the anchor holds an incoming exit and the card may be laid there in that state.
    /// False for an unknown id or state and for an anchor off the board.
    /// </summary>
    public bool Fits(int id, int state, int x, int y)
    {
        var card = PlacementTables.CardIndex(id);
        if (card < 0 || (uint)state >= PlacementTables.States || !IsOnBoard(x, y))
            return false;
        if (index.IsFilled(x, y) || index.IncomingAt(x, y) == 0)
            return false;
        return (Board.LegalStates(index.View, card, x, y) & (1 << state)) != 0;
    }

    /// <summary>The first free cell in scan order that an open exit enters and that is walled in on every side, or null.</summary>
    public Vector2Int? FirstWalledInExit()
    {
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            if (IsWalledInExit(x, y))
                return new Vector2Int(x, y);
        }
        return null;
    }

    /// <summary>The end-of-game verdict for the active hand; see <see cref="GameVerdict"/> for the order of the tests.</summary>
    public GameVerdict Judge(int exitsCount, int[,] hands, int activeHand, int topCardNum)
    {
        var verdict = Board.JudgeHands(exitsCount, hands, activeHand, topCardNum, id => Board.FitsNowhere(index, id));
        if (verdict != GameVerdict.None)
            return verdict;
        return FirstWalledInExit() == null ? GameVerdict.None : GameVerdict.BlockedExit;
    }

    /// <summary>A free cell with an incoming exit whose neighbours on the board are all covered.</summary>
    private bool IsWalledInExit(int x, int y)
    {
        if (index.IsFilled(x, y) || index.IncomingAt(x, y) == 0)
            return false;
        for (var side = 0; side < 4; side++)
        {
            var nx = x + PlacementTables.SideDx[side];
            var ny = y + PlacementTables.SideDy[side];
            if (IsOnBoard(nx, ny) && !index.IsFilled(nx, ny))
                return false;
        }
        return true;
    }

    /// <summary>Covers a cell: in the masks, and in the grid when there is one.</summary>
    internal void Fill(int x, int y)
    {
        index.Fill(x, y);
        if (grid == null) return;
        var cell = grid[x, y];
        cell.State = FieldCellState.Filled;
        cell.Exits.Clear();
    }

    /// <summary>Opens an exit into a free cell through its side: in the masks, and in the grid when there is one.</summary>
    internal void AddExit(int x, int y, int side)
    {
        index.AddExit(x, y, side);
        grid?[x, y].Exits.Add(side);
    }

    private FieldCell[,] Materialise()
    {
        var cells = new FieldCell[index.Width, index.Height];
        for (var x = 0; x < index.Width; x++)
        {
            for (var y = 0; y < index.Height; y++)
            {
                var cell = new FieldCell();
                if (index.IsFilled(x, y))
                    cell.State = FieldCellState.Filled;
                var sides = index.IncomingAt(x, y);
                for (var side = 0; side < 4; side++)
                    if ((sides & (1 << side)) != 0)
                        cell.Exits.Add(side);
                cells[x, y] = cell;
            }
        }
        return cells;
    }
}
