/*
 * Checks how the --daily option is parsed: a valid date yields options for the game scene, and a
 * bad date or a clashing option yields the usage exit code, no options and a message on the error
 * writer.
 */
namespace Pathlink.Tests.Game.Extras;

public sealed class DailyCommandLineTests
{
    /// <summary>
    /// Parses with a new CommandLine and returns the captured error text; ordinary output goes to a
    /// writer that is dropped.
    /// </summary>
    private static (CommandLine.Outcome outcome, string error) Parse(params string[] args)
    {
        var error = new StringWriter();
        return (new CommandLine().Parse(args, new StringWriter(), error), error.ToString());
    }

    [Fact]
    public void DailyStartsThatDaysDealInTheGameScene()
    {
        var (outcome, _) = Parse("--daily", "2026-12-23");
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal(new DateOnly(2026, 12, 23), outcome.Options!.Daily);
        Assert.Equal(global::Pathlink.GameScene.Name, outcome.Options.Scene);
        Assert.Null(Parse().outcome.Options!.Daily);
    }

    /// <summary>
    /// The first argument is a fragment expected in the error text; the rest form the command line.
    /// </summary>
    [Theory]
    [InlineData("is not a date", "--daily", "2026-13-01")]
    [InlineData("is not a date", "--daily", "23/12/2026")]
    [InlineData("is not a date", "--daily", "")]
    [InlineData("--continue", "--daily", "2026-12-23", "--continue")]
    [InlineData("--hands", "--daily", "2026-12-23", "--hands", "2")]
    public void ABadDateOrAClashingOptionIsAUsageError(string message, params string[] args)
    {
        var (outcome, error) = Parse(args);
        Assert.Equal(CommandLine.Usage, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Contains(message, error);
    }
}
