using Xunit.Abstractions;

namespace Pathlink.Tests.Game.Faults;

/// <summary>
/// The real program plays four-hand games headless under a 64 MB heap limit. The suite plays 50
/// of them; the full soak of 2,000 (about six minutes) is the command in the README's Benchmarks
/// section.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void FiftyFourHandGamesRunUnderA64MegabyteHeap()
    {
        var folder = Directory.CreateTempSubdirectory("pathlink-soak-").FullName;
        try
        {
            var run = GameProcess.Run(["--headless", "--autoplay", "--games", "50", "--hands", "4", "--seed", "1", "--data-dir", folder],
                TimeSpan.FromMinutes(4), environment: new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x4000000" });
            output.WriteLine(run.ToString()[..Math.Min(4000, run.ToString().Length)]);
            Assert.Equal(0, run.code);
            Assert.Contains("games: 50, ", run.output);
            Assert.Contains(", errors: 0, ", run.output);
            Assert.DoesNotContain("OutOfMemory", run.error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
