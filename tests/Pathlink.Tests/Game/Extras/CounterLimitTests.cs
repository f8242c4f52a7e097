/*
 * Exercises saturating addition first on bare numbers and then through the code that stores
 * totals. Saturating.Add is given sums on both sides of the int and long limits. The statistics
 * test writes nearly full counters to disk, records two more games and loads the file again under
 * a second host on the same folder. The last test runs a real game scene to a victory and checks
 * the stored total score and its label.
 */
using Pathlink.Engine;
using Pathlink.Stats;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Extras;

/// <summary>Counts at the edge of their type stop there: no score or statistic wraps round to a negative number.</summary>
[Collection("Engine")]
public sealed class CounterLimitTests
{
    /// <summary>
    /// The row with 17 below the limit lands exactly on it without overflowing, while the row with
    /// 3 below would pass it by 14 and is held there.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 3, 17, int.MaxValue)]
    [InlineData(int.MaxValue - 17, 17, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(40, 17, 57)]
    [InlineData(-5, 3, -2)]
    public void IntegersStopAtTheirLimits(int a, int b, int sum) => Assert.Equal(sum, Saturating.Add(a, b));

    /// <summary>
    /// Operands of opposite sign cannot overflow, so the largest and smallest long must still give
    /// the exact sum of -1.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1L, long.MaxValue)]
    [InlineData(long.MaxValue - 10, 69L, long.MaxValue)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(long.MaxValue, long.MinValue, -1L)]
    [InlineData(1L << 40, 5L, (1L << 40) + 5)]
    public void LongsStopAtTheirLimits(long a, long b, long sum) => Assert.Equal(sum, Saturating.Add(a, b));

    [Fact]
    public void StatisticsAtTheirLargestStayThereAndTheFileStillLoadsNextStart()
    {
        var folder = Directory.CreateTempSubdirectory("pathlink-counters-").FullName;
        try
        {
            using (new HeadlessHost(dataDirectory: folder))
            {
                // RecordGame(2, ...) adds to both the overall figures and those for two hands, so
                // both are filled.
                var full = new StatisticsData();
                foreach (var s in new[] { full.all, full.ForHands(2) })
                {
                    s.played = s.won = s.currentStreak = s.bestStreak = int.MaxValue;
                    // Above the 50 scored below, so the best score has to stay 60.
                    s.bestScore = 60;
                    // The first game's 50 points and 69 cards each pass the limit from 10 below;
                    // the second game then adds to counters already at it.
                    s.totalScore = s.cardsLaid = long.MaxValue - 10;
                }
                File.WriteAllBytes(Statistics.path, Statistics.Serialize(full));
                Statistics.RecordGame(2, won: true, score: 50, cardsLaid: 69);
                Statistics.RecordGame(2, won: true, score: 50, cardsLaid: 69);
            }
            using (new HeadlessHost(dataDirectory: folder))
            {
                // Cleared so that the log check below judges only what this load reports.
                Debug.ClearEntries();
                var back = Statistics.Load();
                foreach (var s in new[] { back.all, back.ForHands(2) })
                {
                    Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), (s.played, s.won, s.currentStreak, s.bestStreak));
                    Assert.Equal((long.MaxValue, long.MaxValue, 60), (s.totalScore, s.cardsLaid, s.bestScore));
                }
                Assert.DoesNotContain(Debug.Entries, e => e.level != LogLevel.Info);
                Assert.False(File.Exists(Statistics.path + ".bad"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AVictoryOnATotalScoreNearItsLimitLeavesItAtTheLimit()
    {
        using var f = new GameSceneFixture();
        // Must be set before the game ends. With 52 of the 69 cards drawn the victory scores 17,
        // which would pass the limit by 12.
        PlayerPrefs.SetInt(UIEndGame.TotalScoreKey, int.MaxValue - 5);
        f.Start();
        f.UntilTurnStarts();
        // A won board after twelve draws: no open path end left.
        f.Gm.topCardNum = 52;
        f.Gm.exitsCount = 0;
        f.Gm.CheckGameState();
        f.Host.RunFrames(2);

        Assert.True(f.Gm.endGame!.victory);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
        Assert.Contains(int.MaxValue.ToString(), f.Gm.endGame.totals!.text);
    }
}
