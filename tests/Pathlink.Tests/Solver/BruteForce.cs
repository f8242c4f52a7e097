using GameData;
using Pathlink.Rules;
using Pathlink.Tests.Rules;

namespace Pathlink.Tests.Solver;

/// <summary>
/// Whether a position can be won, found by trying every line of moves: every slot, every anchor
/// and state the placement map lists, judged by the verdict after each turn; no table, no pruning.
/// It plays on a small copy of the board around the laid cards, far enough from its edge that no
/// card still to come can reach it, so the rules there are those of the whole board. Only for
/// small positions.
/// </summary>
internal sealed class BruteForce
{
    private readonly int[] deck;
    private readonly int handsCount;
    private readonly long maxNodes;

    private long nodes;

    /// <summary>The board at each depth of the current line, reused from line to line.</summary>
    private readonly List<BoardState> boards = new();

    private BruteForce(int[] deck, int handsCount, long maxNodes)
    {
        this.deck = deck;
        this.handsCount = handsCount;
        this.maxNodes = maxNodes;
    }

    private sealed class TooLarge : Exception;

    /// <summary>Whether some line wins, or null when the position has more than <paramref name="maxNodes"/> positions to try.</summary>
    public static bool? Solve(TestGame game, long maxNodes)
    {
        var field = game.Board.Field;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var x = 0; x < field.GetLength(0); x++)
        {
            for (var y = 0; y < field.GetLength(1); y++)
            {
                if (field[x, y].State != FieldCellState.Filled)
                    continue;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }
        var cardsToCome = Math.Max(0, game.Deck.Length - game.Top);
        foreach (var id in game.Hands)
            if (id >= 0)
                cardsToCome++;
        // Each card reaches at most two cells further out; the margin keeps every card and exit off the edge.
        var margin = 2 * cardsToCome + 3;
        Assert.True(minX - margin >= 0 && minY - margin >= 0 && maxX + margin < field.GetLength(0) && maxY + margin < field.GetLength(1),
            "the position lies too near the board's edge for a cut-out");
        var small = new FieldCell[maxX - minX + 1 + 2 * margin, maxY - minY + 1 + 2 * margin];
        for (var x = 0; x < small.GetLength(0); x++)
        {
            for (var y = 0; y < small.GetLength(1); y++)
            {
                var cell = field[x + minX - margin, y + minY - margin];
                small[x, y] = new FieldCell { State = cell.State, Exits = [.. cell.Exits] };
            }
        }
        var solver = new BruteForce(game.Deck, game.HandsCount, maxNodes);
        try
        {
            solver.boards.Add(new BoardState(small));
            return solver.Win(0, (int[,])game.Hands.Clone(), game.Top, game.Active);
        }
        catch (TooLarge)
        {
            return null;
        }
    }

    private bool Win(int depth, int[,] hands, int top, int active)
    {
        var board = boards[depth];
        if (++nodes > maxNodes)
            throw new TooLarge();
        var verdict = board.Judge(board.CountOpenExits(), hands, active, top);
        if (verdict == GameVerdict.Won)
            return true;
        if (verdict.IsGameOver())
            return false;
        for (var slot = 0; slot < 3; slot++)
        {
            var id = hands[active, slot];
            var places = board.GetCardPlaces(id);
            if (places == null)
                continue;
            foreach (var (anchor, states) in places)
            {
                foreach (var state in states)
                {
                    if (boards.Count == depth + 1)
                        boards.Add(new BoardState(Copy(board.Field)));
                    var next = boards[depth + 1];
                    CopyInto(board.Field, next.Field);
                    next.Rebuild();
                    next.LayCard(id, state, anchor.x, anchor.y);
                    var nextHands = (int[,])hands.Clone();
                    var (nextTop, nextActive) = Turn(nextHands, slot, top, active);
                    if (Win(depth + 1, nextHands, nextTop, nextActive))
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>The slot is refilled and the turn passes; a hand with an empty slot then draws on, as the refill checker does.</summary>
    private (int Top, int Active) Turn(int[,] hands, int slot, int top, int active)
    {
        hands[active, slot] = -1;
        if (top < deck.Length)
            hands[active, slot] = deck[top];
        top++;
        active = (active + 1) % handsCount;
        while (true)
        {
            var empty = -1;
            for (var j = 2; j >= 0; j--)
                if (hands[active, j] == -1)
                    empty = j;
            if (empty < 0)
                return (top, active);
            if (top >= deck.Length)
                return (top + 1, active);
            hands[active, empty] = deck[top++];
            active = (active + 1) % handsCount;
        }
    }

    private static void CopyInto(FieldCell[,] from, FieldCell[,] to)
    {
        for (var x = 0; x < from.GetLength(0); x++)
        {
            for (var y = 0; y < from.GetLength(1); y++)
            {
                to[x, y].State = from[x, y].State;
                to[x, y].Exits.Clear();
                to[x, y].Exits.AddRange(from[x, y].Exits);
            }
        }
    }

    private static FieldCell[,] Copy(FieldCell[,] field)
    {
        var copy = new FieldCell[field.GetLength(0), field.GetLength(1)];
        for (var x = 0; x < field.GetLength(0); x++)
            for (var y = 0; y < field.GetLength(1); y++)
                copy[x, y] = new FieldCell { State = field[x, y].State, Exits = [.. field[x, y].Exits] };
        return copy;
    }
}
