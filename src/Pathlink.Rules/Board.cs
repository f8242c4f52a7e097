using GameData;
using static Pathlink.Rules.PlacementTables;

namespace Pathlink.Rules;

/// <summary>
/// The board's constants and the rules' building blocks over a <see cref="FieldCell"/> grid, first
/// index x, second index y. Cells outside the grid count as <see cref="FieldCellState.Filled"/>: a
/// placement that would leave the board is never offered, an exit pointing off the board runs into
/// a "laid card", and nothing indexes outside the array. The board operations themselves (laying,
/// counting, the search, the verdict) are those of <see cref="BoardState"/>.
/// </summary>
public static class Board
{
    public const int Size = 200;

    /// <summary>The start card: type 31 in state 0 on anchor (100, 100).</summary>
    public const int StartCardId = 31;
    public const int StartState = 0;
    public const int StartX = 100;
    public const int StartY = 100;

    /// <summary>A new board: every cell free and without incoming exits.</summary>
    public static FieldCell[,] NewField(int size = Size)
    {
        var field = new FieldCell[size, size];
        for (var x = 0; x < size; x++)
            for (var y = 0; y < size; y++)
                field[x, y] = new FieldCell();
        return field;
    }

    public static bool IsOnBoard(FieldCell[,] field, int x, int y) =>
        (uint)x < (uint)field.GetLength(0) && (uint)y < (uint)field.GetLength(1);

    /// <summary>Whether a card covers the cell; a cell off the board counts as covered.</summary>
    public static bool IsFilled(FieldCell[,] field, int x, int y) =>
        !IsOnBoard(field, x, y) || field[x, y].State == FieldCellState.Filled;

    /// <summary>The catalogue entry of a card type id (the last with that id), or null, e.g. for -1.</summary>
    public static Card? FindCard(int id)
    {
        var index = CardIndex(id);
        return index < 0 ? null : Const.CardType[index];
    }

    internal static bool Lay(BoardState board, int id, int state, int dx, int dy)
    {
        CheckState(state);
        var sx = dx + SecondDx[state];
        var sy = dy + SecondDy[state];
        if (!board.IsOnBoard(dx, dy) || !board.IsOnBoard(sx, sy))
            throw new ArgumentOutOfRangeException(nameof(dx), $"A card in state {state} on ({dx}, {dy}) would leave the board.");

        board.Fill(dx, dy);
        board.Fill(sx, sy);
        var card = CardIndex(id);
        if (card < 0)
            return false;
        foreach (var target in OpenTargets[card * States + state])
        {
            var tx = dx + target.Dx;
            var ty = dy + target.Dy;
            if (board.IsFilled(tx, ty))
                continue;
            board.AddExit(tx, ty, target.Side);
        }
        return true;
    }

    /// <summary>Bit s set when state s is legal on anchor (x, y), whose incoming exits are not empty.</summary>
    internal static int LegalStates<TCells>(in TCells cells, int card, int x, int y)
        where TCells : struct, ICells
    {
        var anchorIn = cells.Incoming(x, y);
        var anchorWalls = Walls(cells, x, y);
        var legal = 0;
        // States q and q + 4 share their second cell.
        for (var q = 0; q < 4; q++)
        {
            var bx = x + SecondDx[q];
            var by = y + SecondDy[q];
            if (cells.IsFilled(bx, by))
                continue;
            var secondIn = cells.Incoming(bx, by);
            var secondWalls = Walls(cells, bx, by);
            for (var s = q; s < States; s += 4)
            {
                var k = card * States + s;
                var anchorOut = AnchorExits[k];
                var secondOut = SecondExits[k];
                // A path enters where the card has none, or a card exit faces a laid card's blank side.
                var refused = (anchorIn & AnchorEdges[s] & ~anchorOut) | (secondIn & SecondEdges[s] & ~secondOut)
                    | (anchorOut & ~anchorIn & anchorWalls) | (secondOut & ~secondIn & secondWalls);
                var connected = (anchorIn & anchorOut) | (secondIn & secondOut);
                if (refused == 0 && connected != 0)
                    legal |= 1 << s;
            }
        }
        return legal;
    }

    /// <summary>Side mask of the covered neighbours of a cell.</summary>
    private static int Walls<TCells>(in TCells cells, int x, int y)
        where TCells : struct, ICells =>
        (cells.IsFilled(x, y + 1) ? 1 : 0) | (cells.IsFilled(x + 1, y) ? 2 : 0)
        | (cells.IsFilled(x, y - 1) ? 4 : 0) | (cells.IsFilled(x - 1, y) ? 8 : 0);

    /// <summary>Whether a known card type has no legal placement; false for an unknown id.</summary>
    internal static bool FitsNowhere(BoardIndex index, int id)
    {
        var card = CardIndex(id);
        if (card < 0)
            return false;
        var view = index.View;
        foreach (var key in index.Keys)
        {
            var (x, y) = BoardIndex.Cell(key);
            if (LegalStates(view, card, x, y) != 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The tests that need no board scan: too early, won, no cards, no moves. Before the twelfth draw
    /// only a full hand none of whose cards fits is judged (lost): no card could be laid, so no later
    /// judgement would ever come. From the twelfth draw on, the hand is lost when every card it
    /// holds fits nowhere, however many slots are empty, since an emptied slot is never refilled
    /// once the deck has run out.
    /// </summary>
    internal static GameVerdict JudgeHands(int exitsCount, int[,] hands, int activeHand, int topCardNum, Func<int, bool> fitsNowhere)
    {
        var slots = hands.GetLength(1);
        var held = 0;
        var empty = 0;
        for (var j = 0; j < slots; j++)
        {
            var id = hands[activeHand, j];
            if (id == -1)
                empty++;
            else if (CardIndex(id) >= 0)
                held++;
        }
        if (topCardNum <= 11)
            return held == slots && NoneFits() ? GameVerdict.NoMoves : GameVerdict.TooEarly;
        if (exitsCount == 0)
            return GameVerdict.Won;
        if (empty == slots)
            return GameVerdict.NoCards;
        return held > 0 && NoneFits() ? GameVerdict.NoMoves : GameVerdict.None;

        // Whether every card the hand holds fits nowhere; an id without a catalogue entry is no card.
        bool NoneFits()
        {
            for (var j = 0; j < slots; j++)
            {
                var id = hands[activeHand, j];
                if (CardIndex(id) >= 0 && !fitsNowhere(id))
                    return false;
            }
            return true;
        }
    }

    internal static List<int> StateList(int states)
    {
        var list = new List<int>(System.Numerics.BitOperations.PopCount((uint)states));
        for (var s = 0; s < States; s++)
            if ((states & (1 << s)) != 0)
                list.Add(s);
        return list;
    }

    internal static void CheckState(int state)
    {
        if ((uint)state >= States)
            throw new ArgumentOutOfRangeException(nameof(state), state, "A card state is 0..7.");
    }
}
