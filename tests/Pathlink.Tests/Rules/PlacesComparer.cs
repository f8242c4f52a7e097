using GameData;

namespace Pathlink.Tests.Rules;

/// <summary>Compares placement maps entry by entry, order included, and prints them readably.</summary>
internal sealed class PlacesComparer : IEqualityComparer<OrderedDictionary<Vector2Int, List<int>>?>
{
    public static readonly PlacesComparer Instance = new();

    public bool Equals(OrderedDictionary<Vector2Int, List<int>>? a, OrderedDictionary<Vector2Int, List<int>>? b) =>
        Show(a) == Show(b);

    public int GetHashCode(OrderedDictionary<Vector2Int, List<int>>? map) => Show(map).GetHashCode();

    /// <summary>"(99, 99) [1, 5]; (99, 100) [1, 5]", "none" for a null result.</summary>
    public static string Show(OrderedDictionary<Vector2Int, List<int>>? map) =>
        map == null ? "none" : string.Join("; ", map.Select(e => $"{e.Key} [{string.Join(", ", e.Value)}]"));
}
