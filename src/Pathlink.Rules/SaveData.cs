using System.Text.Json.Serialization;
using GameData;

namespace Pathlink.Rules;

/// <summary>
/// The saved game: the deck in drawing order, the hands flattened hand by hand, the three counters
/// and every card laid so far. Members are written in declaration order.
/// </summary>
public class SaveData
{
    public SaveData(int handsCount, int topCardNum, int activeHand, int[] desk, int[,] hands, List<HistoryCard> history)
    {
        ArgumentNullException.ThrowIfNull(desk);
        ArgumentNullException.ThrowIfNull(hands);
        ArgumentNullException.ThrowIfNull(history);
        HandsCount = handsCount;
        TopCardNum = topCardNum;
        ActiveHand = activeHand;
        Hands = new List<int>(hands.Length);
        for (var h = 0; h < hands.GetLength(0); h++)
            for (var slot = 0; slot < hands.GetLength(1); slot++)
                Hands.Add(hands[h, slot]);
        GameDesk = [.. desk];
        History = history;
    }

    /// <summary>Used when a saved record is read back; the members are then set by name.</summary>
    [JsonConstructor]
    public SaveData()
    {
    }

    [JsonRequired, JsonPropertyOrder(0)]
    public List<int> GameDesk { get; set; } = new();

    /// <summary>Hand 0 slots 0, 1, 2, then hand 1 slots 0, 1, 2, and so on; -1 for an empty slot.</summary>
    [JsonRequired, JsonPropertyOrder(1)]
    public List<int> Hands { get; set; } = new();

    [JsonRequired, JsonPropertyOrder(2)]
    public int HandsCount { get; set; }

    [JsonRequired, JsonPropertyOrder(3)]
    public int TopCardNum { get; set; }

    [JsonRequired, JsonPropertyOrder(4)]
    public int ActiveHand { get; set; }

    /// <summary>The laid cards in laying order; the same list the game keeps, not a copy.</summary>
    [JsonRequired, JsonPropertyOrder(5)]
    public List<HistoryCard> History { get; set; } = new();

    /// <summary>The hands as a [<see cref="HandsCount"/>, 3] array, taken from the start of <see cref="Hands"/>.</summary>
    public int[,] ToHandsArray()
    {
        var hands = new int[HandsCount, 3];
        for (var h = 0; h < HandsCount; h++)
            for (var slot = 0; slot < 3; slot++)
                hands[h, slot] = Hands[h * 3 + slot];
        return hands;
    }
}
