using System.Numerics;
using static Pathlink.Rules.PlacementTables;

namespace Pathlink.Rules.Solving;

/// <summary>
/// The distinct moves of the active hand in one position, with an ordering key each. A card held
/// twice is tried once, and placements that lay the same paths on the same two cells (one
/// placement listed under both anchors, or a card that looks the same turned round) once.
/// A move is coded as anchor &lt;&lt; 8 | state &lt;&lt; 5 | card type.
/// </summary>
internal sealed class MoveList
{
    private long[] shapes = new long[64];
    private long[] order = new long[64];
    public int[] Code = new int[64];
    public int Count;

    public static int CardOf(int code) => code & 31;

    public static int StateOf(int code) => (code >> 5) & 7;

    public static int AnchorOf(int code) => code >> 8;

    /// <summary>
    /// Fills the list with the moves of the active hand of <paramref name="p"/>, each ranked by
    /// <paramref name="rank"/> (lowest first; equal ranks keep the order found).
    /// </summary>
    public void Generate<TRank>(PlayState p, ref TRank rank)
        where TRank : struct, IMoveRank
    {
        Count = 0;
        var view = p.View;
        var handStart = p.Active * 3;
        for (var j = 0; j < 3; j++)
        {
            var card = p.Hands[handStart + j];
            if (card < 0 || (j > 0 && p.Hands[handStart] == card) || (j > 1 && p.Hands[handStart + 1] == card))
                continue;
            var firstOfCard = Count;
            for (var i = 0; i < p.OpenCount; i++)
            {
                var at = p.Open[i];
                var (x, y) = p.CellOf(at);
                var legal = Board.LegalStates(view, card, x, y);
                while (legal != 0)
                {
                    var state = BitOperations.TrailingZeroCount(legal);
                    legal &= legal - 1;
                    var second = at + p.SecondOffset[state];
                    var k = card * States + state;
                    var shape = at < second
                        ? (long)at << 10 | (long)(second - at == 1 ? 0 : 1) << 8 | (long)AnchorExits[k] << 4 | (uint)SecondExits[k]
                        : (long)second << 10 | (long)(at - second == 1 ? 0 : 1) << 8 | (long)SecondExits[k] << 4 | (uint)AnchorExits[k];
                    if (Contains(shape, firstOfCard))
                        continue;
                    Add(shape, (at << 8) | (state << 5) | card, rank.Rank(p, card, state, at, second));
                }
            }
        }
        Array.Sort(order, Code, 0, Count);
    }

    private bool Contains(long shape, int from)
    {
        for (var i = from; i < Count; i++)
            if (shapes[i] == shape)
                return true;
        return false;
    }

    private void Add(long shape, int code, int rank)
    {
        if (Count == Code.Length)
        {
            Array.Resize(ref shapes, Count * 2);
            Array.Resize(ref order, Count * 2);
            Array.Resize(ref Code, Count * 2);
        }
        shapes[Count] = shape;
        Code[Count] = code;
        order[Count] = ((long)rank << 32) + Count;
        Count++;
    }
}

/// <summary>How a search orders the moves of a position: lower ranks are tried first.</summary>
internal interface IMoveRank
{
    int Rank(PlayState p, int card, int state, int at, int second);
}
