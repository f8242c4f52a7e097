using GameData;

namespace Pathlink.Rules;

/// <summary>
/// A board grid together with the sorted set of its free cells that hold incoming exits and per-cell
/// masks of incoming sides and covered cells. The search, the recount and the judgement visit only
/// those cells, in scan order, and so give exactly what a full scan of the grid gives. Lay cards through <see cref="LayCard"/> to keep the two in step;
/// after changing <see cref="Field"/> directly, call <see cref="Rebuild"/>.
/// </summary>
public sealed class BoardState
{
    private readonly BoardIndex index;

    /// <summary>An empty 200 by 200 board.</summary>
    public BoardState()
        : this(Board.NewField())
    {
    }

    /// <summary>Wraps an existing grid and indexes it.</summary>
    public BoardState(FieldCell[,] field)
    {
        Field = field;
        index = new BoardIndex(field.GetLength(0), field.GetLength(1));
        Rebuild();
    }

    public FieldCell[,] Field { get; }

    internal BoardIndex Index => index;

    /// <summary>Rescans the grid; needed only after it was changed other than through this object.</summary>
    public void Rebuild() => index.Rebuild(Field);

    /// <summary>Frees every cell and forgets every exit: the board as it was before the first card.</summary>
    public void Clear()
    {
        foreach (var cell in Field)
        {
            cell.State = FieldCellState.Free;
            cell.Exits.Clear();
        }
        index.Rebuild(Field);
    }

    /// <summary>
    /// Lays a card: fills the anchor and second cell (their incoming exits disappear), then, when the
    /// id names a card type, opens its exits into the free cells beyond them. Returns whether the id
    /// was known; for an unknown id only the two cells are filled.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The state is not 0..7 or a covered cell lies off the board; nothing is changed.</exception>
    public bool LayCard(int id, int state, int dx, int dy) => Board.Lay(Field, id, state, dx, dy, index);

    /// <summary>Number of open exits: the total length of the free cells' incoming exit lists.</summary>
    public int CountOpenExits()
    {
        var count = 0;
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            count += Field[x, y].Exits.Count;
        }
        return count;
    }

    /// <summary>Every open exit in scan order (x ascending, then y, then the cell's list order), one per marker.</summary>
    public List<OpenExit> ListOpenExits()
    {
        var result = new List<OpenExit>();
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            Board.AddOpenExits(Field[x, y], x, y, result);
        }
        return result;
    }

    /// <summary>Whether the anchor and the second cell of the state are both free (off the board is not).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The state is not 0..7.</exception>
    public bool isFieldFree(int cardState, int dx, int dy) => Board.IsFieldFree(Field, cardState, dx, dy);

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
        if (card < 0 || (uint)state >= PlacementTables.States || !Board.IsOnBoard(Field, x, y))
            return false;
        var cell = Field[x, y];
        if (cell.State != FieldCellState.Free || cell.Exits.Count == 0)
            return false;
        return (Board.LegalStates(index.View, card, x, y) & (1 << state)) != 0;
    }

    /// <summary>The first free cell in scan order that an open exit enters and that is walled in on every side, or null.</summary>
    public Vector2Int? FirstWalledInExit()
    {
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            if (Board.IsWalledInExit(Field, x, y))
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
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            if (Board.IsWalledInExit(Field, x, y))
                return GameVerdict.BlockedExit;
        }
        return GameVerdict.None;
    }
}
