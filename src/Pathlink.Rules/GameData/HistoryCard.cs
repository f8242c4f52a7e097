using System.Text.Json.Serialization;

namespace GameData;

/// <summary>One laid card: type id, card state and anchor cell.</summary>
public class HistoryCard
{
    public HistoryCard(int id, int state, int x, int y)
    {
        Id = id;
        Rotation = state;
        PosX = x;
        PosY = y;
    }

    /// <summary>Used when a saved record is read back; the members are then set by name.</summary>
    [JsonConstructor]
    public HistoryCard()
    {
    }

    [JsonRequired, JsonPropertyOrder(0)]
    public int Id { get; set; }

    /// <summary>The card state 0..7 (not an angle).</summary>
    [JsonRequired, JsonPropertyOrder(1)]
    public int Rotation { get; set; }

    [JsonRequired, JsonPropertyOrder(2)]
    public int PosX { get; set; }

    [JsonRequired, JsonPropertyOrder(3)]
    public int PosY { get; set; }
}
