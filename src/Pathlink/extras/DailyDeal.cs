using System.Collections.Concurrent;
using System.Globalization;
using GameData;
using Pathlink.Engine;
using Pathlink.Rules;
using Pathlink.Rules.Solving;
using Pathlink.Stats;

namespace Pathlink.Extras;

/// <summary>
/// The daily deal: one game a day with one hand and a deck that follows from the calendar date
/// alone, so every player gets the same deck on the same day, on any machine and in any build.
/// It is a deal that can be won: the date's own sequence of candidate shuffles is tried in order,
/// each searched by the solver within the same budget of positions (not of time, so that every
/// machine proves the same candidates), and the first proved winnable is dealt.
/// The date of the daily game in progress is kept in the setting "DailyDate", so a saved daily
/// game that is continued later still counts as that day's deal.
/// </summary>
public static class DailyDeal
{
    /// <summary>The setting that holds the date ("yyyy-MM-dd") of the daily game being played, if any.</summary>
    public const string DateKey = "DailyDate";
    public const string DateFormat = "yyyy-MM-dd";
    /// <summary>The daily deal is always played with one hand.</summary>
    public const int HandsCount = 1;

    /// <summary>Today in the player's own calendar.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>Positions the solver may visit for one candidate (the first candidate of a day takes some 25,000).</summary>
    public const long NodesPerCandidate = 2_000_000;

    /// <summary>Candidates tried before the first of them is dealt unproved (no day of the years tried needs a second).</summary>
    public const int MostCandidates = 20;

    private static readonly ConcurrentDictionary<DateOnly, Lazy<int[]>> Decks = new();

    /// <summary>
    /// The deck of the given day: the first of the day's candidate shuffles that the solver proves
    /// winnable, a permutation of <see cref="Const.Desk"/>, the same on every run. Found once per
    /// day and run (a few tens of milliseconds); <see cref="Prepare"/> finds it ahead.
    /// </summary>
    public static int[] DeckFor(DateOnly date) => (int[])Decks.GetOrAdd(date, d => new Lazy<int[]>(() => FindDeck(d, NodesPerCandidate))).Value.Clone();

    /// <summary>Starts finding the deck of <paramref name="date"/> on a worker thread, so that starting its game need not wait.</summary>
    public static void Prepare(DateOnly date) => Task.Run(() => DeckFor(date));

    /// <summary>The day's candidate shuffles in the order they are tried: successive shuffles of one generator seeded by the date.</summary>
    public static IEnumerable<int[]> CandidatesFor(DateOnly date)
    {
        var random = new DayRandom(SeedOf(date));
        while (true) yield return Deck.Shuffle(random);
    }

    /// <summary>The first of the day's candidates proved winnable within <paramref name="nodesPerCandidate"/> positions each; the first candidate when none is.</summary>
    internal static int[] FindDeck(DateOnly date, long nodesPerCandidate)
    {
        var candidates = CandidatesFor(date).Take(MostCandidates).ToList();
        foreach (var deck in candidates)
            if (Solver.Solve(Hints.WinnableDeals.Opening(deck, HandsCount), SolverBudget.OfNodes(nodesPerCandidate)).Outcome == SolverOutcome.Winnable)
                return deck;
        Debug.LogWarning($"No daily deal of {Format(date)} was proved winnable; its first shuffle is dealt.");
        return candidates[0];
    }

    /// <summary>A seed from the day number, spread over 64 bits so neighbouring days differ in every bit.</summary>
    internal static ulong SeedOf(DateOnly date) => DayRandom.Mix(0x5061_7468_6C69_6E6BUL ^ (ulong)date.DayNumber);

    /// <summary>Reads a date written as "yyyy-MM-dd" (the --daily option); false for anything else.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text?.Trim(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The deal the next new game is to be (set by the menu's daily control or --daily), or null.</summary>
    public static DateOnly? requested { get; private set; }

    /// <summary>The date of the daily game being played (or saved for later), or null for an ordinary game.</summary>
    public static DateOnly? activeDate => TryParse(PlayerPrefs.GetString(DateKey), out var d) ? d : null;

    /// <summary>Makes the next new game the deal of <paramref name="date"/>.</summary>
    public static void Request(DateOnly date) => requested = date;

    /// <summary>Makes the next new game an ordinary one again.</summary>
    public static void CancelRequest() => requested = null;

    /// <summary>
    /// Called by the game controller when it begins a new game (not when it resumes one): returns
    /// the requested day, whose deck and single hand the game then uses, or null for an ordinary
    /// game. Either way the setting now tells which kind of game is running and saved.
    /// </summary>
    public static DateOnly? BeginNewGame()
    {
        var date = requested;
        requested = null;
        if (date is { } d) PlayerPrefs.SetString(DateKey, Format(d));
        else PlayerPrefs.DeleteKey(DateKey);
        return date;
    }

    /// <summary>Called once the game has ended and its result is counted: no daily game is running now.</summary>
    public static void Finish() => PlayerPrefs.DeleteKey(DateKey);

    /// <summary>Whether the deal of <paramref name="date"/> was finished once (won or lost).</summary>
    public static bool IsPlayed(DateOnly date) => Statistics.Load().daily.ContainsKey(date);

    /// <summary>The first result of the deal of <paramref name="date"/>, or null while it was never finished.</summary>
    public static DailyResult? ResultOf(DateOnly date) => Statistics.Load().daily.GetValueOrDefault(date);

    /// <summary>
    /// A generator whose numbers depend on the seed alone (SplitMix64), unlike the runtime's own,
    /// whose sequence for a seed is not promised to stay the same.
    /// </summary>
    internal sealed class DayRandom(ulong seed) : Random
    {
        private ulong _state = seed;

        internal static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        private ulong NextULong()
        {
            _state += 0x9E3779B97F4A7C15UL;
            return Mix(_state);
        }

        /// <summary>0 ≤ n &lt; 2^31 − 1, as <see cref="Random.Next()"/> promises.</summary>
        public override int Next()
        {
            while (true)
            {
                int n = (int)(NextULong() >> 33);
                if (n != int.MaxValue) return n;
            }
        }

        public override int Next(int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
            return (int)(NextDouble() * maxValue);
        }

        public override int Next(int minValue, int maxValue)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
            return (int)(minValue + (long)(NextDouble() * ((long)maxValue - minValue)));
        }

        public override double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

        protected override double Sample() => NextDouble();

        public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

        public override void NextBytes(Span<byte> buffer)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)(NextULong() >> 56);
        }
    }
}
