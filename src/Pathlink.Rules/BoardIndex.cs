using GameData;

namespace Pathlink.Rules;

/// <summary>
/// What the fast operations keep beside a grid: the free cells that hold incoming exits, sorted in
/// board scan order (x, then y), and per cell a side mask of its incoming exits and a covered flag.
/// The two byte arrays have a one-cell rim around the board that counts as covered, so neighbour
/// look-ups need no bounds tests.
/// </summary>
internal sealed class BoardIndex
{
    private readonly List<int> keys = new();
    private readonly byte[] incoming;
    private readonly byte[] filled;
    private readonly int width;
    private readonly int height;
    private readonly int stride;

    public BoardIndex(int width, int height)
    {
        this.width = width;
        this.height = height;
        stride = height + 2;
        incoming = new byte[(width + 2) * stride];
        filled = new byte[(width + 2) * stride];
    }

    /// <summary>Open cells as (x &lt;&lt; 16) | y, ascending, which is scan order.</summary>
    public List<int> Keys => keys;

    public static (int X, int Y) Cell(int key) => (key >> 16, key & 0xFFFF);

    public Cells View => new(incoming, filled, stride);

    /// <summary>Row length of the masks, rim included: cell (x, y) is at (x + 1) * Stride + y + 1.</summary>
    public int Stride => stride;

    public int Width => width;

    public int Height => height;

    /// <summary>Copies of the incoming-side and covered masks, rim included.</summary>
    public (byte[] Incoming, byte[] Filled) CopyMasks() => ((byte[])incoming.Clone(), (byte[])filled.Clone());

    /// <summary>Every cell free and without incoming exits; the rim covered.</summary>
    public void Reset()
    {
        keys.Clear();
        Array.Fill(filled, (byte)1);
        Array.Clear(incoming);
        for (var x = 0; x < width; x++)
            Array.Clear(filled, At(x, 0), height);
    }

    /// <summary>Whether a cell is covered; (x, y) may lie one cell off the board (covered).</summary>
    public bool IsFilled(int x, int y) => filled[At(x, y)] != 0;

    /// <summary>Side mask of the incoming exits of a cell; (x, y) may lie one cell off the board (none).</summary>
    public int IncomingAt(int x, int y) => incoming[At(x, y)];

    public void Rebuild(FieldCell[,] field)
    {
        keys.Clear();
        Array.Fill(filled, (byte)1);
        Array.Clear(incoming);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var cell = field[x, y];
                var at = At(x, y);
                filled[at] = cell.State == FieldCellState.Filled ? (byte)1 : (byte)0;
                foreach (var side in cell.Exits)
                    if ((uint)side < 4)
                        incoming[at] |= (byte)(1 << side);
                if (cell.State == FieldCellState.Free && cell.Exits.Count != 0)
                    keys.Add((x << 16) | y);
            }
        }
    }

    public void Fill(int x, int y)
    {
        var at = At(x, y);
        filled[at] = 1;
        incoming[at] = 0;
        var found = keys.BinarySearch((x << 16) | y);
        if (found >= 0)
            keys.RemoveAt(found);
    }

    public void AddExit(int x, int y, int side)
    {
        var at = At(x, y);
        if ((uint)side < 4)
            incoming[at] |= (byte)(1 << side);
        var key = (x << 16) | y;
        var found = keys.BinarySearch(key);
        if (found < 0)
            keys.Insert(~found, key);
    }

    private int At(int x, int y) => (x + 1) * stride + y + 1;

    /// <summary>The masks read by the placement test; (x, y) may lie one cell off the board.</summary>
    public readonly struct Cells(byte[] incoming, byte[] filled, int stride) : ICells
    {
        public int Incoming(int x, int y) => incoming[(x + 1) * stride + y + 1];

        public bool IsFilled(int x, int y) => filled[(x + 1) * stride + y + 1] != 0;
    }
}

/// <summary>Read access to a board for the placement test.</summary>
internal interface ICells
{
    /// <summary>Side mask of the incoming exits of a cell on the board.</summary>
    int Incoming(int x, int y);

    /// <summary>Whether a cell is covered; off the board counts as covered.</summary>
    bool IsFilled(int x, int y);
}
