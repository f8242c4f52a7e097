using System.Diagnostics;
using Xunit.Abstractions;

namespace Pathlink.Tests.Game.Faults;

/// <summary>Two copies of the real program on one data folder: the first keeps everything, the second is told and writes nothing.</summary>
public sealed class TwoCopiesTests(ITestOutputHelper output)
{
    // Enough for the first copy to be still playing while the second runs (about five games a second).
    private const int FirstGames = 40;

    [LinuxFact]
    public void TheSecondCopyIsToldAndNothingOfTheFirstIsLost()
    {
        using var folder = new PlayerFolder();
        File.Delete(folder.PathOf(PlayerFolder.Save));
        var first = Process.Start(GameProcess.Start(["--headless", "--autoplay", "--games", FirstGames.ToString(), "--seed", "1", "--data-dir", folder.data]))!;
        var firstOutput = first.StandardOutput.ReadToEndAsync();
        var firstError = first.StandardError.ReadToEndAsync();
        try
        {
            // Dealing its first game, the first copy holds the folder (it takes the lock before anything else).
            Assert.True(SpinWait.SpinUntil(() => first.HasExited || File.ReadAllText(folder.PathOf(PlayerFolder.Log)).Contains("desk:"), TimeSpan.FromSeconds(60)),
                "the first copy did not start a game");
            Assert.False(first.HasExited, "the first copy ended before the second started");

            var second = GameProcess.Run(["--headless", "--autoplay", "--games", "2", "--seed", "2", "--data-dir", folder.data], TimeSpan.FromMinutes(2));
            output.WriteLine("second: " + second);
            Assert.Equal(0, second.code);
            Assert.Contains($"another copy of Pathlink is using the data folder {folder.data}; this copy saves nothing", second.error);
            Assert.Contains("games: 2,", second.output);
            Assert.False(first.HasExited, "the first copy ended before the second did");
        }
        finally
        {
            if (!first.WaitForExit(TimeSpan.FromMinutes(2))) first.Kill(true);
        }
        output.WriteLine($"first: exit {first.ExitCode}\n{firstOutput.Result}\n{firstError.Result}");
        Assert.Equal(0, first.ExitCode);

        // Every game of the first copy is counted, and none of the second's.
        var stats = folder.ReadStats();
        Assert.NotNull(stats);
        Assert.Equal(PlayerFolder.GamesPlayedBefore + FirstGames, stats.all.played);
        Assert.Equal("Skin2", folder.ReadSettings()!["SkinName"]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.data, "*.bad*"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.data, "*.tmp"));
        // The second copy wrote no log lines over the first's.
        Assert.DoesNotContain("this copy saves nothing", File.ReadAllText(folder.PathOf(PlayerFolder.Log)));
    }
}
