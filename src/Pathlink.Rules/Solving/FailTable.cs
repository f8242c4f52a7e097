namespace Pathlink.Rules.Solving;

/// <summary>
/// Positions known not to win, under their 128-bit keys: the number of moves within which no line
/// wins, or <see cref="Never"/>. A fixed table with open addressing over a short window; when the
/// window is full the entry that says least is overwritten, so memory stays bounded and a lost
/// entry only costs searching that position again. It starts small and doubles while it fills,
/// up to its most entries, so a short search does not pay for a large table. Every stored fact is one the search proved, so
/// what the table says is always true.
/// </summary>
internal sealed class FailTable
{
    /// <summary>No number of moves would win.</summary>
    public const int Never = int.MaxValue;

    private const int Window = 8;

    private const int FirstBits = 14;

    private ulong[] high;
    private ulong[] low;
    private int[] within;
    private int mask;
    private readonly int mostBits;
    private int bits;

    /// <param name="mostBits">The table holds at most 2^mostBits entries (20 bytes each).</param>
    public FailTable(int mostBits)
    {
        this.mostBits = mostBits;
        bits = Math.Min(FirstBits, mostBits);
        (high, low, within) = (new ulong[1 << bits], new ulong[1 << bits], new int[1 << bits]);
        mask = (1 << bits) - 1;
    }

    /// <summary>Entries in use; the table doubles when half of it is.</summary>
    public int Count { get; private set; }

    /// <summary>The number of moves within which the position is known not to win, or 0 when nothing is known.</summary>
    public int Get(UInt128 key)
    {
        var (h, l) = Split(key);
        var i = (int)l & mask;
        for (var n = 0; n < Window; n++, i = (i + 1) & mask)
        {
            if (within[i] == 0)
                return 0;
            if (high[i] == h && low[i] == l)
                return within[i];
        }
        return 0;
    }

    /// <summary>Records that the position does not win within <paramref name="moves"/> moves (at least 1).</summary>
    public void Put(UInt128 key, int moves)
    {
        if (moves <= 0)
            return;
        if (Count > (mask >> 1) && bits < mostBits)
            Grow();
        var (h, l) = Split(key);
        var i = (int)l & mask;
        var weakest = -1;
        for (var n = 0; n < Window; n++, i = (i + 1) & mask)
        {
            if (within[i] == 0)
            {
                high[i] = h;
                low[i] = l;
                within[i] = moves;
                Count++;
                return;
            }
            if (high[i] == h && low[i] == l)
            {
                if (moves > within[i])
                    within[i] = moves;
                return;
            }
            if (weakest < 0 || within[i] < within[weakest])
                weakest = i;
        }
        if (within[weakest] < moves)
        {
            high[weakest] = h;
            low[weakest] = l;
            within[weakest] = moves;
        }
    }

    private void Grow()
    {
        var (oldHigh, oldLow, oldWithin) = (high, low, within);
        bits++;
        (high, low, within) = (new ulong[1 << bits], new ulong[1 << bits], new int[1 << bits]);
        mask = (1 << bits) - 1;
        Count = 0;
        for (var i = 0; i < oldWithin.Length; i++)
            if (oldWithin[i] != 0)
                Put(new UInt128(oldHigh[i], oldLow[i]), oldWithin[i]);
    }

    private static (ulong High, ulong Low) Split(UInt128 key) => ((ulong)(key >> 64), (ulong)key);
}
