/*
 * Lays two-cell cards on a board, lists open exits and legal places, and judges a hand. The board
 * passed in is the state they share: LayCard fills cells and leaves exits in free neighbours, and
 * GetCardPlaces and Judge later read those exits. Cards must therefore be laid before places or a
 * verdict are asked for. Judge calls GetCardPlaces for every slot of the active hand, then scans
 * the board itself.
 */
using GameData;

namespace Pathlink.Tests.Rules;

/// <summary>
/// The board rules written plainly as full-board scans with linear look-ups in the exit tables.
/// The fast operations of Pathlink.Rules must agree with these exactly, order included; the tests
/// compare them on random boards and the benchmarks measure against them. Cells off the board count
/// as filled, as in the game.
/// </summary>
internal static class ReferenceRules
{
    public static bool IsFilled(FieldCell[,] field, int x, int y) =>
        x < 0 || y < 0 || x >= field.GetLength(0) || y >= field.GetLength(1) || field[x, y].State == FieldCellState.Filled;

    /// <summary>
    /// Runs through the whole table without stopping, so the last entry with the id wins; an id
    /// with no entry, such as -1, gives null.
    /// </summary>
    public static Card? FindCard(int id)
    {
        Card? found = null;
        foreach (var card in Const.CardType)
            if (card.ID == id)
                found = card;
        return found;
    }

    public static void LayCard(FieldCell[,] field, int id, int state, int dx, int dy)
    {
        var second = Const.SecondCardCell[state];
        var sx = dx + (int)second.X;
        var sy = dy + (int)second.Y;
        // Both cells are filled and cleared before any exit is opened, so the IsFilled test below
        // keeps the card from leaving an exit in its own cells. The caller must pick a place on
        // the board; an index outside it throws.
        field[dx, dy].State = FieldCellState.Filled;
        field[dx, dy].Exits.Clear();
        field[sx, sy].State = FieldCellState.Filled;
        field[sx, sy].Exits.Clear();
        var card = FindCard(id);
        if (card == null)
            return;
        foreach (var open in Const.OpenExits)
        {
            if (open.cardState != state || !card.Exits.Contains(open.cardExit))
                continue;
            var tx = dx + (int)open.cell.X;
            var ty = dy + (int)open.cell.Y;
            if (!IsFilled(field, tx, ty))
                field[tx, ty].Exits.Add(open.cellExit);
        }
    }

    /// <summary>
    /// Counts sides, not cells: a free cell entered from two sides adds 2.
    /// </summary>
    public static int CountOpenExits(FieldCell[,] field)
    {
        var count = 0;
        for (var x = 0; x < field.GetLength(0); x++)
            for (var y = 0; y < field.GetLength(1); y++)
                if (field[x, y].State == FieldCellState.Free)
                    count += field[x, y].Exits.Count;
        return count;
    }

    public static List<(int X, int Y, int Side)> ListOpenExits(FieldCell[,] field)
    {
        var result = new List<(int, int, int)>();
        for (var x = 0; x < field.GetLength(0); x++)
            for (var y = 0; y < field.GetLength(1); y++)
                if (field[x, y].State == FieldCellState.Free)
                    foreach (var side in field[x, y].Exits)
                        result.Add((x, y, side));
        return result;
    }

    public static OrderedDictionary<Vector2Int, List<int>>? GetCardPlaces(FieldCell[,] field, int id)
    {
        var card = FindCard(id);
        if (card == null)
            return null;
        var places = new OrderedDictionary<Vector2Int, List<int>>();
        for (var x = 0; x < field.GetLength(0); x++)
        {
            for (var y = 0; y < field.GetLength(1); y++)
            {
                var states = new List<int>();
                // Laying a card clears its cells and adds exits only to unfilled ones, so covered
                // cells are skipped here too. A place whose paths enter just the second cell is
                // not listed under this anchor.
                if (field[x, y].Exits.Count == 0)
                    continue;
                for (var s = 0; s < 8; s++)
                {
                    var second = Const.SecondCardCell[s];
                    if (IsFilled(field, x + (int)second.X, y + (int)second.Y))
                        continue;
                    var connected = false;
                    var refused = false;
                    // A card exit that meets a path connects; one that meets none must lead to an
                    // unfilled cell; a path entering where the card has no exit refuses the state.
                    foreach (var r in Const.CloseExits)
                    {
                        if (r.cardState != s)
                            continue;
                        var covered = field[x + (int)r.cell.X, y + (int)r.cell.Y];
                        var entered = covered.Exits.Contains(r.cellExit);
                        if (card.Exits.Contains(r.cardExit))
                        {
                            if (entered)
                            {
                                connected = true;
                                continue;
                            }
                            var o = Const.OpenExits.First(e => e.cardState == s && e.cardExit == r.cardExit);
                            if (IsFilled(field, x + (int)o.cell.X, y + (int)o.cell.Y))
                            {
                                refused = true;
                                break;
                            }
                        }
                        else if (entered)
                        {
                            refused = true;
                            break;
                        }
                    }
                    // One met path is enough, but a single refusal outweighs any number of them.
                    if (!refused && connected)
                        states.Add(s);
                }
                if (states.Count > 0)
                    places.Add(new Vector2Int(x, y), states);
            }
        }
        return places;
    }

    /// <summary>
    /// The verdict as a string: "early", "won", "no cards", "no moves", "blocked" or "none". A hand
    /// whose cards all fit nowhere loses: before the twelfth draw only when it is full, from then on
    /// whatever number of cards it holds.
    /// </summary>
    public static string Judge(FieldCell[,] field, int exitsCount, int[,] hands, int activeHand, int topCardNum)
    {
        var held = 0;
        var stuck = 0;
        for (var j = 0; j <= hands.GetUpperBound(1); j++)
        {
            var places = GetCardPlaces(field, hands[activeHand, j]);
            if (places == null)
                continue;
            held++;
            if (places.Count == 0)
                stuck++;
        }
        // With three slots, held 3 and stuck 3 gives "no moves", while held 2 and stuck 2 still
        // gives "early". A win cannot be reported at this stage, since this return comes before
        // the test for it.
        if (topCardNum <= 11)
            return held == hands.GetUpperBound(1) + 1 && stuck == held ? "no moves" : "early";
        // Must come before the hand tests: with no open exits no card has a place, so a winning
        // hand would otherwise be reported as "no moves".
        if (exitsCount == 0)
            return "won";
        if (hands[activeHand, 0] == -1 && hands[activeHand, 1] == -1 && hands[activeHand, 2] == -1)
            return "no cards";
        if (held > 0 && stuck == held)
            return "no moves";
        // The width bounds both axes below, so the field has to be square.
        var last = field.GetLength(0) - 1;
        for (var x = 0; x < field.GetLength(0); x++)
        {
            for (var y = 0; y < field.GetLength(1); y++)
            {
                if (field[x, y].State != FieldCellState.Free || field[x, y].Exits.Count == 0)
                    continue;
                // Neighbours off the board are left out and so never unblock a cell. One open cell
                // without a free neighbour decides the verdict, even when the hand has moves
                // elsewhere.
                var blocked = true;
                if (x <= last - 1)
                    blocked &= field[x + 1, y].State != FieldCellState.Free;
                if (x >= 1)
                    blocked &= field[x - 1, y].State != FieldCellState.Free;
                if (y <= last - 1)
                    blocked &= field[x, y + 1].State != FieldCellState.Free;
                if (y >= 1)
                    blocked &= field[x, y - 1].State != FieldCellState.Free;
                if (blocked)
                    return "blocked";
            }
        }
        return "none";
    }
}
