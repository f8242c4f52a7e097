/*
 * Runs a child process that saves without pause, kills it after a short random wait, and then
 * reads back what it left on disk. Eight workers do this side by side, each in its own folder,
 * which is kept from kill to kill, so every new child carries on from the files of the killed one.
 * KillWhileSaving returns only once the child has exited, and Check then reads the folder with no
 * writer running. Problems are gathered and asserted at the end.
 */
using System.Diagnostics;
using Pathlink.Engine;
using Pathlink.Stats;
using Xunit.Abstractions;

namespace Pathlink.Tests.Game.Faults;

/// <summary>
/// The game's writers killed at random moments while they save: after every kill each file is a
/// whole version, the one before the write or the one after, and the counts never go back.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// 8 workers times 25 kills make the 200 in the test's name, so change the name along with
    /// either number.
    /// </summary>
    private const int Workers = 8;
    private const int KillsEach = 25;

    [LinuxFact]
    public void EveryFileIsAWholeOldOrNewVersionAfterEachOf200Kills()
    {
        var root = Directory.CreateTempSubdirectory("pathlink-kills-").FullName;
        try
        {
            var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
            int kills = 0;
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
            {
                var folder = Directory.CreateDirectory(Path.Combine(root, "w" + worker)).FullName;
                // Seeding with the worker number repeats the same waits on every run, though where
                // in a write the kill lands still depends on timing.
                var rng = new Random(worker);
                // These live outside the loop because the child adds to the counts it finds on
                // disk; each check compares with the one before.
                int lastScore = 0, lastPlayed = 0;
                for (int k = 0; k < KillsEach; k++)
                {
                    KillWhileSaving(folder, rng.Next(0, 40));
                    Interlocked.Increment(ref kills);
                    if (Check(folder, ref lastScore, ref lastPlayed) is { } problem) problems.Add($"worker {worker}, kill {k + 1}: {problem}");
                }
            });
            output.WriteLine($"{kills} kills");
            Assert.Equal(Workers * KillsEach, kills);
            Assert.Empty(problems);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Starts the saving child, lets it save for <paramref name="ms"/> milliseconds after its first round, and kills it.</summary>
    private static void KillWhileSaving(string folder, int ms)
    {
        var info = new ProcessStartInfo(GameProcess.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(ChildProgram).Assembly.Location, "save-loop", folder }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Standard error is read and dropped, because a full pipe would block the child in the
        // middle of its work.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var ready = child.StandardOutput.ReadLineAsync();
        // "saving" comes after the first full round, so all three files exist by the time of the
        // kill and Check can read them without testing for that.
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "saving")
        {
            child.Kill(true);
            throw new InvalidOperationException("the saving child did not start");
        }
        Thread.Sleep(ms);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }

    /// <summary>What is wrong with the folder after a kill, or null: each file whole, the counts not lower than before.</summary>
    private static string? Check(string folder, ref int lastScore, ref int lastPlayed)
    {
        var save = SaveSlot.Load(Path.Combine(folder, GameData.Const.SaveFileName));
        if (!save.Ok) return "save.dat: " + save.Message;
        // Parent and child build the same four saves from fixed seeds, so comparing JSON text
        // shows whether the file is one of them.
        if (!SaveLoop.Saves.Any(s => Pathlink.Rules.SaveFile.ToJson(s) == Pathlink.Rules.SaveFile.ToJson(save.Data!))) return "save.dat holds no version that was written";

        var settingsPath = Path.Combine(folder, PlayerPrefs.FileName);
        var settings = new Dictionary<string, object>();
        if (PlayerPrefs.Parse(File.ReadAllBytes(settingsPath), settings) is { } p) return "settings.json: " + p;
        // A missing or non-integer score is reported here too; an equal score passes.
        if (settings.GetValueOrDefault(SaveLoop.TotalScore) is not int score || score < lastScore) return $"settings.json went back from {lastScore}";
        lastScore = score;

        var stats = new StatisticsData();
        if (Statistics.Parse(File.ReadAllBytes(Path.Combine(folder, Statistics.FileName)), stats) is { } s) return "stats.json: " + s;
        if (stats.all.played < lastPlayed) return $"stats.json went back from {lastPlayed} to {stats.all.played} games";
        lastPlayed = stats.all.played;

        if (Directory.EnumerateFileSystemEntries(folder, "*.bad*").Any()) return "a file was judged damaged";
        return null;
    }
}
