namespace Pathlink.Rules;

/// <summary>
/// The free cells that hold incoming exits, kept sorted in board scan order (x, then y) so that
/// the search and the recount visit them in the order a full scan would.
/// </summary>
internal sealed class OpenCellIndex(int height)
{
    private readonly List<int> keys = new();

    public List<int> Keys => keys;

    public (int X, int Y) Cell(int key) => (key / height, key % height);

    public void Add(int x, int y)
    {
        var key = x * height + y;
        var at = keys.BinarySearch(key);
        if (at < 0)
            keys.Insert(~at, key);
    }

    public void Remove(int x, int y)
    {
        var at = keys.BinarySearch(x * height + y);
        if (at >= 0)
            keys.RemoveAt(at);
    }

    public void Clear() => keys.Clear();
}
