using GameData;

namespace Pathlink.Rules;

public static class Deck
{
    /// <summary>Start of the log line that lists a new game's deck.</summary>
    public const string DeskLogPrefix = "desk: ";

    /// <summary>Start of the log line that lists a deck read back from the saved game.</summary>
    public const string LoadDeskLogPrefix = "loadDesk:";

    /// <summary>The prefix followed, for every card, by a space and its id.</summary>
    public static string LogLine(string prefix, IEnumerable<int> deck) =>
        prefix + string.Concat(deck.Select(id => " " + id));

    /// <summary>
    /// A new shuffled deck: every card of <see cref="Const.Desk"/> gets one key from
    /// <c>rng.Next()</c> (0 ≤ key &lt; 2^31 − 1), drawn in deck order, and the cards are sorted by
    /// ascending key; cards with equal keys keep their deck order. A seeded generator gives a
    /// reproducible deck.
    /// </summary>
    public static int[] Shuffle(Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var desk = Const.Desk;
        var keyed = new (int Key, int Index)[desk.Length];
        for (var i = 0; i < desk.Length; i++)
            keyed[i] = (rng.Next(), i);
        // Sorting on (key, position) is the stable sort by key.
        Array.Sort(keyed);
        var result = new int[desk.Length];
        for (var i = 0; i < desk.Length; i++)
            result[i] = desk[keyed[i].Index];
        return result;
    }
}
