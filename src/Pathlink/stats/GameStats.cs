namespace Pathlink.Stats;

/// <summary>The counters of one group of games (all games, or those with one number of hands).</summary>
public sealed class GameStats
{
    public int played { get; set; }
    public int won { get; set; }
    /// <summary>Victories in games where a move was taken back or a hint was used.</summary>
    public int wonHelped { get; set; }
    /// <summary>Victories without any help.</summary>
    public int wonUnhelped => won - wonHelped;
    /// <summary>Victories in a row up to the last game; a defeat sets it back to 0.</summary>
    public int currentStreak { get; set; }
    public int bestStreak { get; set; }
    /// <summary>The best victory score (cards left in the deck).</summary>
    public int bestScore { get; set; }
    /// <summary>The sum of all victory scores.</summary>
    public long totalScore { get; set; }
    /// <summary>The cards the player laid in all games, won or lost (the start card not counted).</summary>
    public long cardsLaid { get; set; }

    public int lost => played - won;

    /// <summary>Victories as a share of the games played, 0..1; 0 before the first game.</summary>
    public double winRate => played == 0 ? 0 : (double)won / played;

    /// <summary>Cards laid per game; 0 before the first game.</summary>
    public double averageCardsLaid => played == 0 ? 0 : (double)cardsLaid / played;

    /// <summary>Counts one game. Every count stops at its largest value instead of wrapping round
    /// to a negative one (which would make the file look damaged at the next start).</summary>
    internal void Add(bool victory, int score, int laid, bool helped = false)
    {
        played = Saturating.Add(played, 1);
        cardsLaid = Saturating.Add(cardsLaid, laid);
        if (!victory)
        {
            currentStreak = 0;
            return;
        }
        won = Saturating.Add(won, 1);
        if (helped) wonHelped = Saturating.Add(wonHelped, 1);
        currentStreak = Saturating.Add(currentStreak, 1);
        if (currentStreak > bestStreak) bestStreak = currentStreak;
        totalScore = Saturating.Add(totalScore, score);
        if (score > bestScore) bestScore = score;
    }

    /// <summary>What makes these counters impossible, or null when they could be true.</summary>
    internal string? Problem()
    {
        if (played < 0 || won < 0 || wonHelped < 0 || currentStreak < 0 || bestStreak < 0 || bestScore < 0 || totalScore < 0 || cardsLaid < 0)
            return "a negative count";
        if (won > played) return "more games won than played";
        if (wonHelped > won) return "more games won with help than won";
        if (currentStreak > bestStreak || bestStreak > won) return "a winning streak longer than the games won";
        if (bestScore > totalScore) return "a best score above the total score";
        return null;
    }
}

/// <summary>How a daily deal ended.</summary>
public sealed record DailyResult(bool won, int score, int cardsLaid);

/// <summary>Everything the statistics file holds.</summary>
public sealed class StatisticsData
{
    public const int MaxHands = 4;

    /// <summary>All games together.</summary>
    public GameStats all { get; } = new();

    /// <summary>The games by number of hands: index 0 for one hand .. 3 for four.</summary>
    public GameStats[] byHands { get; } = Enumerable.Range(0, MaxHands).Select(_ => new GameStats()).ToArray();

    /// <summary>The first finished game of each daily deal, by its date.</summary>
    public SortedDictionary<DateOnly, DailyResult> daily { get; } = new();

    /// <summary>What identifies the game counted last (its deck and moves), so that it is not counted twice; null for none.</summary>
    public string? lastGame { get; set; }

    /// <summary>The counters of the games with <paramref name="handsCount"/> hands (1..4).</summary>
    public GameStats ForHands(int handsCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(handsCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(handsCount, MaxHands);
        return byHands[handsCount - 1];
    }
}
