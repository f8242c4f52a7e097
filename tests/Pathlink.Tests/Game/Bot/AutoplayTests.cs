/*
 * Runs the whole program in process through Program.Run, headless, and judges it by exit code,
 * printed lines and save file. One test plays five games to the end and parses the report, and
 * another checks that bad game counts are refused. The last stops a game part-way and replays its
 * save on a bare BoardState, so the rules model checks the moves independently of the scene.
 */
using System.Text.RegularExpressions;
using GameData;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.Bot;

/// <summary>The bot run through the program's entry, headless, as --autoplay starts it.</summary>
[Collection("Engine")]
public sealed partial class AutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-bot-").FullName;

    /// <summary>
    /// Static game state outlives a test, so it is reset before the first run as well as
    /// afterwards.
    /// </summary>
    public AutoplayTests() => Clean();

    public void Dispose()
    {
        Clean();
        // A folder that can't be deleted is left behind, as failed tidying says nothing about the
        // code under test.
        try { Directory.Delete(_dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Clean()
    {
        GameStatics.Reset();
    }

    private static (int code, string output, string error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Groups: game number, outcome, score, cards laid.
    /// </summary>
    [GeneratedRegex(@"^game (\d+): (won|lost \(no more possible moves\)|lost \(no cards\)|lost \(blocked exit\)), score (\d+), cards laid (\d+)$")]
    private static partial Regex GameLine();

    /// <summary>
    /// The error count is fixed at 0 in the pattern, so a run that reports errors doesn't match.
    /// </summary>
    [GeneratedRegex(@"^games: 5, won: (\d+), lost: (\d+), errors: 0, games/s: \d+\.\d\d$")]
    private static partial Regex Summary();

    [Fact]
    public void FiveGamesEachEndInOneOfTheFourOutcomesWithoutErrors()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "--games", "5", "--seed", "1", "--data-dir", _dir);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(code == 0, output + error);
        // Five game lines and one summary.
        Assert.Equal(6, lines.Length);
        for (var i = 0; i < 5; i++)
        {
            var m = GameLine().Match(lines[i]);
            Assert.True(m.Success, lines[i]);
            Assert.Equal(i + 1, int.Parse(m.Groups[1].Value));
            var laid = int.Parse(m.Groups[4].Value);
            Assert.InRange(laid, 0, Const.Desk.Length);
            // A victory scores the cards left in the deck; a defeat scores nothing.
            if (m.Groups[2].Value != "won") Assert.Equal("0", m.Groups[3].Value);
        }
        var summary = Summary().Match(lines[5]);
        Assert.True(summary.Success, lines[5]);
        Assert.Equal(5, int.Parse(summary.Groups[1].Value) + int.Parse(summary.Groups[2].Value));
        // Every finished game was left through its end panel, which deletes the save.
        Assert.False(File.Exists(Path.Combine(_dir, Const.SaveFileName)));
    }

    [Theory]
    [InlineData("--games 3", "--games needs --autoplay")]
    [InlineData("--autoplay --games 0", "--games: '0' is not a positive whole number")]
    [InlineData("--autoplay --games many", "--games: 'many' is not a positive whole number")]
    public void BadGameCountsAreRefused(string args, string message)
    {
        // The text is split at spaces into separate arguments, as a shell would pass them.
        var (code, _, error) = Run([.. args.Split(' '), "--headless", "--data-dir", _dir]);
        Assert.Equal(CommandLine.Usage, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void TheSaveOfAGameStoppedMidWayReplaysAsALegalGame()
    {
        var (code, output, error) = Run("--headless", "--autoplay", "--scene", "GameScene", "--hands", "2", "--seed", "7", "--frames", "900", "--data-dir", _dir);
        Assert.True(code == 0, output + error);
        // No game has finished after 900 frames, so no result line may be printed.
        Assert.Equal("", output);

        // Read by the rules model alone.
        var loaded = SaveSlot.Load(Path.Combine(_dir, Const.SaveFileName));
        Assert.True(loaded.Ok, loaded.Message);
        var save = loaded.Data!;
        // Sorting both sides shows that the saved deck is a reordering of Const.Desk, with no card
        // lost or doubled.
        Assert.Equal(Const.Desk.Order(), save.GameDesk.Order());
        Assert.True(save.History.Count > 10, "the bot laid too few cards to show anything");

        var board = new BoardState();
        var start = save.History[0];
        Assert.Equal((Board.StartCardId, Board.StartState, Board.StartX, Board.StartY), (start.Id, start.Rotation, start.PosX, start.PosY));
        // The start card is laid without asking Fits, as it has no neighbours to match.
        Assert.True(board.LayCard(start.Id, start.Rotation, start.PosX, start.PosY));
        foreach (var card in save.History.Skip(1))
        {
            // Checked before laying, so each card is tested only against those laid earlier. The
            // history must therefore be in playing order.
            Assert.True(board.Fits(card.Id, card.Rotation, card.PosX, card.PosY), $"card {card.Id} in state {card.Rotation} does not fit on ({card.PosX}, {card.PosY})");
            board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
        }

        // The hands and the laid cards are exactly the cards drawn so far.
        var drawn = save.GameDesk.Take(Math.Min(save.TopCardNum, save.GameDesk.Count)).Order();
        // Negative ids mark empty places in a hand and are skipped. The start card is left out
        // because it isn't drawn from the deck. With 20 cards drawn and 12 laid after the start,
        // for example, the hands must hold the other 8.
        var held = save.Hands.Where(id => id >= 0).Concat(save.History.Skip(1).Select(c => c.Id)).Order();
        Assert.Equal(drawn, held);
        Assert.InRange(save.ActiveHand, 0, save.HandsCount - 1);
    }
}
