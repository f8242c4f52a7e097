using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>--continue on the command line: the saved game is resumed, or the player is told there is none.</summary>
[Collection("Engine")]
public sealed class ContinueOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-continue-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(_dir, true);
    }

    private string Log => File.ReadAllText(Path.Combine(_dir, "pathlink.log"));

    private (int code, string error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "60", "--data-dir", _dir, .. args], new StringWriter(), error);
        GameStatics.Reset();
        return (code, error.ToString());
    }

    [Fact]
    public void OnItsOwnItResumesTheSavedGame()
    {
        // A game played a little way, which saves itself at the start of the turn.
        Assert.Equal(0, Run("--scene", "GameScene", "--seed", "5").code);
        var saved = SaveSlot.Load(Path.Combine(_dir, Const.SaveFileName));
        Assert.True(saved.Ok, saved.Message);
        File.Delete(Path.Combine(_dir, "pathlink.log"));

        var (code, error) = Run("--continue");
        Assert.Equal((0, ""), (code, error));
        // The game scene started and laid the saved deck again, rather than dealing a new one.
        Assert.Contains(Deck.LoadDeskLogPrefix, Log);
        Assert.DoesNotContain("could not be loaded", Log);
    }

    [Theory]
    [InlineData(new string[0], "the main menu opens", false)]
    [InlineData(new[] { "--scene", "GameScene" }, "a new game starts", true)]
    public void WithoutASavedGameItSaysSoAndGoesOnWithoutOne(string[] more, string then, bool newGame)
    {
        var (code, error) = Run(["--continue", .. more]);
        Assert.Equal(0, code);
        Assert.Contains("--continue: there is no saved game in " + _dir, error);
        Assert.Contains(then, error);
        Assert.Contains("there is no saved game", Log);
        Assert.DoesNotContain(Deck.LoadDeskLogPrefix, Log);
        Assert.Equal(newGame, Log.Contains(Deck.DeskLogPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain("could not be loaded", Log);
        Assert.Equal(newGame, File.Exists(Path.Combine(_dir, Const.SaveFileName)));
    }
}
