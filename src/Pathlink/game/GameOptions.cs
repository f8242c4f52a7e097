namespace Pathlink;

/// <summary>
/// What the command line asks of the games of this run: a shuffle seed for reproducible decks and
/// a number of hands for new games. Left unset, the game uses a fresh seed and the stored setting.
/// </summary>
public static class GameOptions
{
    private static Random? _seeds;
    private static int? _seed;

    /// <summary>Seed of the first shuffle; each later new game of the run takes the next seed of that sequence.</summary>
    public static int? Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _seeds = value is { } s ? new Random(s) : null;
        }
    }

    /// <summary>Number of hands (1..4) for new games, used instead of the stored "OptionsHandsCount".</summary>
    public static int? Hands { get; set; }

    /// <summary>The generator of a new game's shuffle: seeded from the run's sequence, else time-dependent.</summary>
    internal static Random NextShuffle() => _seeds is { } seeds ? new Random(seeds.Next()) : new Random();

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        Seed = null;
        Hands = null;
    }
}
