/*
 * Follows the autoplay request from the command line to the bot: parsing sets the Autoplay and
 * AutoplaySolver options, and AutoplayRun.Start turns the second into a solver on the run's
 * player. xUnit makes a new object for each case, so the constructor and Dispose clear the game's
 * statics around every one.
 */
using GameData;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Hint;

/// <summary>`--autoplay solver`: how it is read, and that the bot gets the solver's moves from it.</summary>
[Collection("Engine")]
public sealed class SolverAutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-solver-bot-").FullName;

    public SolverAutoplayTests() => Clean();

    public void Dispose()
    {
        Clean();
        // A folder that is still in use or denied must not fail a test that has passed; other
        // exceptions still surface.
        try { Directory.Delete(_dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Clean()
    {
        GameStatics.Reset();
    }

    /// <summary>
    /// The word after --autoplay is optional: when another option such as --games follows, it is
    /// not taken as the way of playing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay", "solver" }, true, true)]
    [InlineData(new[] { "--autoplay", "--games", "3" }, true, false)]
    [InlineData(new[] { "--autoplay", "solver", "--games", "3" }, true, true)]
    public void AutoplayAloneIsThePlainBotAndSolverAsksForTheSolversMoves(string[] args, bool autoplay, bool solver)
    {
        var outcome = new CommandLine().Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.NotNull(outcome.Options);
        Assert.Equal((autoplay, solver), (outcome.Options!.Autoplay, outcome.Options.AutoplaySolver));
    }

    [Fact]
    public void AnotherValueOfAutoplayIsAMistake()
    {
        using var error = new StringWriter();
        var outcome = new CommandLine().Parse(["--autoplay", "smart", "--headless"], TextWriter.Null, error);
        Assert.Equal(CommandLine.Usage, outcome.ExitCode);
        Assert.Contains("--autoplay: 'smart' is not a way of playing", error.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunGivesTheBotTheSolverOnlyWhenAskedFor(bool solver)
    {
        string[] args = solver ? ["--headless", "--autoplay", "solver"] : ["--headless", "--autoplay"];
        var options = new CommandLine().Parse(args, TextWriter.Null, TextWriter.Null).Options!;
        using var run = Pathlink.Bot.AutoplayRun.Start(options, new Pathlink.Engine.InputScript(), TextWriter.Null)!;
        // The plain bot has a null solver, so this one check tells the two kinds of run apart.
        Assert.Equal(solver, run.player.solver != null);
    }
}
