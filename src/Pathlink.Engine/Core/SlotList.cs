namespace Pathlink.Engine;

/// <summary>Where an item keeps its index in one particular <see cref="SlotList{T}"/>.</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// An ordered list with O(1) removal: a removed item leaves a hole that is squeezed out later,
/// so the list can be changed while it is being walked. Each item stores its own index.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private T?[] _items = new T?[16];
    private readonly SlotOf<T> _slot;
    private int _holes;

    public SlotList(SlotOf<T> slot) { _slot = slot; }

    /// <summary>Number of slots, holes included. Walk 0..Count and skip nulls.</summary>
    public int Count { get; private set; }

    public T? this[int i] => _items[i];

    public bool Contains(T item) => _slot(item) >= 0;

    public void Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        slot = Count++;
    }

    public void Remove(T item)
    {
        ref int slot = ref _slot(item);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Squeezes out the holes; call only while nobody walks the list.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _slot(item) = w;
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++)
            if (_items[i] is { } item) _slot(item) = -1;
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
    }

    /// <summary>The items in order, without holes.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(Count - _holes);
        for (int i = 0; i < Count; i++)
            if (_items[i] is { } item) list.Add(item);
        return list;
    }
}
