/*
 * Covers the statistics store from recording a game to reading the file back. RecordGame updates
 * the totals, the group for that number of hands and, for a daily deal, the result of that date;
 * Load then returns what the file holds. Other tests put altered or damaged text at
 * Statistics.path and check what Load makes of it and where the old file goes. The counts hold
 * only when a test begins without a statistics file. The last test compares the project's own
 * SHA-256 with the platform's.
 */
using Pathlink.Engine;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Extras;

/// <summary>The statistics file: counting, streaks, the groups by number of hands, damaged files.</summary>
[Collection("Engine")]
public sealed class StatisticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ASequenceOfGamesGivesTheCountsStreaksAndScores()
    {
        // hands, won, score, laid
        (int, bool, int, int)[] games =
        [
            (1, true, 10, 50), (1, true, 4, 56), (2, false, 0, 30), (1, true, 7, 52),
            (1, true, 12, 48), (1, true, 3, 57), (2, true, 9, 51), (1, false, 0, 20), (3, true, 5, 55),
        ];
        foreach (var (hands, won, score, laid) in games) Statistics.RecordGame(hands, won, score, laid);

        var all = Statistics.Load().all;
        // The two defeats are the third and the eighth game.
        Assert.Equal((9, 7, 2), (all.played, all.won, all.lost));
        Assert.Equal(7 / 9.0, all.winRate, 9);
        // W W L W W W W L W: the best run is four, the last one.
        Assert.Equal((1, 4), (all.currentStreak, all.bestStreak));
        // The total is 10 + 4 + 7 + 12 + 3 + 9 + 5 = 50, the defeats adding nothing.
        Assert.Equal((12, 50L), (all.bestScore, all.totalScore));
        Assert.Equal(419 / 9.0, all.averageCardsLaid, 9);

        var data = Statistics.Load();
        var one = data.ForHands(1);
        // One hand alone: W W W W W L, the defeat of two hands does not break its run.
        Assert.Equal((6, 5, 0, 5, 12, 36L), (one.played, one.won, one.currentStreak, one.bestStreak, one.bestScore, one.totalScore));
        // A defeat, then a win: the run is 1, and the average laid is (30 + 51) / 2 = 40.5.
        var two = data.ForHands(2);
        Assert.Equal((2, 1, 1, 1, 9, 9L, 40.5), (two.played, two.won, two.currentStreak, two.bestStreak, two.bestScore, two.totalScore, two.averageCardsLaid));
        Assert.Equal((1, 1), (data.ForHands(3).played, data.ForHands(3).won));
        // A group without games gives zeros, not the NaN of 0 / 0.
        Assert.Equal((0, 0.0, 0.0), (data.ForHands(4).played, data.ForHands(4).winRate, data.ForHands(4).averageCardsLaid));
    }

    [Fact]
    public void WinsWithHelpAreCountedApartAndOlderFilesWithoutThatCountLoad()
    {
        Statistics.RecordGame(1, true, 10, 50, helped: true);
        Statistics.RecordGame(1, true, 6, 52);
        Statistics.RecordGame(2, false, 0, 30, helped: true);
        var all = Statistics.Load().all;
        // Two games had help but one of them was lost, so wonHelped is 1 and the wins without help
        // are 2 - 1 = 1.
        Assert.Equal((3, 2, 1, 1), (all.played, all.won, all.wonHelped, all.wonUnhelped));
        Assert.Equal(1, Statistics.Load().ForHands(1).wonHelped);

        // A file written before the count existed: no victory with help.
        var text = File.ReadAllText(Statistics.path).Replace("\"wonHelped\"", "\"formerly\"", StringComparison.Ordinal);
        // Renaming the key leaves the count missing and adds an unknown key; the loader must
        // accept both.
        File.WriteAllText(Statistics.path, text);
        all = Statistics.Load().all;
        Assert.Equal((2, 0, 2), (all.won, all.wonHelped, all.wonUnhelped));
        // A ".bad" copy would mean the file had been taken for damaged.
        Assert.False(File.Exists(Statistics.path + ".bad"));
    }

    [Fact]
    public void ADefeatScoresNothingAndDailyDealsKeepTheirFirstResult()
    {
        var day = new DateOnly(2026, 12, 23);
        // The score of 15 is passed with a defeat to show that it is dropped: the stored result
        // has 0, while the 40 cards laid are kept.
        Statistics.RecordGame(1, false, 15, 40, daily: true, dailyDate: day);
        Statistics.RecordGame(1, true, 8, 61, daily: true, dailyDate: day);
        Statistics.RecordGame(1, true, 6, 63, daily: true, dailyDate: day.AddDays(1));

        var data = Statistics.Load();
        // Replaying a day still counts as a game: three played, and 8 + 6 = 14 points. Just the
        // daily entry stays at the first result.
        Assert.Equal((3, 2, 14L, 8), (data.all.played, data.all.won, data.all.totalScore, data.all.bestScore));
        Assert.Equal([day, day.AddDays(1)], data.daily.Keys);
        Assert.Equal(new DailyResult(false, 0, 40), data.daily[day]);
        Assert.Equal(new DailyResult(true, 6, 63), data.daily[day.AddDays(1)]);
    }

    [Fact]
    public void TheSameGameEndingAgainIsNotCountedTwice()
    {
        // An id is compared with that of the last game alone. The second "A" is skipped, but the
        // one after "B" counts again, and games without an id are never matched. That leaves W L W
        // W W: five played, four won, a run of three.
        Statistics.RecordGame(1, true, 10, 50, gameId: "A");
        Statistics.RecordGame(1, true, 10, 50, gameId: "A");
        Statistics.RecordGame(1, false, 0, 40, gameId: "B");
        Statistics.RecordGame(1, true, 10, 50, gameId: "A");
        Statistics.RecordGame(1, true, 4, 50);
        Statistics.RecordGame(1, true, 4, 50);

        var all = Statistics.Load().all;
        Assert.Equal((5, 4, 3), (all.played, all.won, all.currentStreak));
    }

    /// <summary>
    /// Hands must be 1 to 4, and neither score nor cards laid may be negative.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(1, 0, -3)]
    public void ImpossibleGamesAreRefusedAndNotCounted(int hands, int score, int laid)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.RecordGame(hands, true, score, laid));
        // The arguments are refused before anything is written, so no file appears.
        Assert.False(File.Exists(Statistics.path));
    }

    [Fact]
    public void TheFileIsWrittenWholeAndReadBack()
    {
        Statistics.RecordGame(4, true, 2, 66, daily: true, dailyDate: new DateOnly(2027, 1, 2), gameId: "0123abcd");
        Assert.False(File.Exists(Statistics.path + ".tmp"));
        var text = File.ReadAllText(Statistics.path);
        Assert.Contains("\"2027-01-02\"", text);
        Assert.Equal("0123abcd", Statistics.Load().lastGame);
        var back = new StatisticsData();
        // Parse fills the object it is given and returns null on success.
        Assert.Null(Statistics.Parse(File.ReadAllBytes(Statistics.path), back));
        // Compared as serialised bytes or text, which covers whatever is written without needing
        // equality on the data class.
        Assert.Equal(Statistics.Serialize(Statistics.Load()), Statistics.Serialize(back));
    }

    /// <summary>
    /// In order: JSON cut short, a root that is not an object, a version not accepted, three wins
    /// in two games, and bytes that are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"all\": ")]
    [InlineData("[]")]
    [InlineData("{ \"version\": 7, \"all\": {}, \"hands\": [] }")]
    [InlineData("{ \"version\": 1, \"all\": { \"played\": 2, \"won\": 3, \"currentStreak\": 0, \"bestStreak\": 0, \"bestScore\": 0, \"totalScore\": 0, \"cardsLaid\": 0 }, \"hands\": [{},{},{},{}] }")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedFileIsMovedAsideUnderANewNumberAndCountingStartsAgain(string damaged)
    {
        // An older damaged copy is already aside and must survive.
        File.WriteAllText(Statistics.path + ".bad", "older");
        File.WriteAllText(Statistics.path, damaged);
        // Cleared so that the single warning expected below can come only from this damaged file.
        Debug.ClearEntries();

        Assert.Equal(0, Statistics.Load().all.played);
        Statistics.RecordGame(2, true, 5, 50);
        Assert.Equal(1, Statistics.Load().all.played);

        Assert.Equal("older", File.ReadAllText(Statistics.path + ".bad"));
        // ".bad" is taken, so the next free name gets the number 1.
        Assert.Equal(damaged, File.ReadAllText(Statistics.path + ".bad.1"));
        var warning = Assert.Single(Debug.Entries, e => e.level == LogLevel.Warning);
        Assert.Contains("stats.json.bad.1", warning.message);
    }

    [Fact]
    public void TheFirstDamagedFileIsKeptAsBad()
    {
        File.WriteAllText(Statistics.path, "{");
        Assert.Equal(0, Statistics.Load().all.played);
        Assert.Equal("{", File.ReadAllText(Statistics.path + ".bad"));
        // Load moves the file away and does not write an empty one in its place.
        Assert.False(File.Exists(Statistics.path));
    }

    [Fact]
    public void ResetForgetsEverything()
    {
        Statistics.RecordGame(1, true, 5, 50, daily: true, dailyDate: new DateOnly(2026, 5, 1));
        Statistics.Reset();
        var data = Statistics.Load();
        Assert.Equal(0, data.all.played);
        Assert.Empty(data.daily);
        Assert.All(data.byHands, s => Assert.Equal(0, s.played));
    }

    /// <summary>
    /// Padding adds at least 9 bytes to a 64-byte block: 55 + 9 = 64 still fits in one, while 56
    /// needs a second.
    /// </summary>
    [Theory]
    // Empty, one block, the lengths either side of the padding boundaries, several blocks.
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void FingerprintsHashLikeTheSystemsSha256(int length)
    {
        // The factor 37 is odd, so the bytes repeat only after 256, and neighbouring blocks
        // differ; a block skipped or read twice would change the hash.
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
    }
}
