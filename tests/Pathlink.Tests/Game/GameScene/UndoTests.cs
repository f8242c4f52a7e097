/*
 * Plays a few turns from a fixed seed, then takes them back and compares each position with the
 * one recorded before the card was laid. The comparison covers the save on disk, the game in
 * memory and what the scene shows, because an undo has to bring all three back together. The other
 * tests cover when the button may be used and the helped mark, which lives in its own file beside
 * the save.
 */
using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>Taking moves back in the game scene: the board, the hands, the markers, the deck count and the save all follow.</summary>
[Collection("Engine")]
public sealed class UndoTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loads the save and writes it out again as JSON, so that one string comparison covers all the
    /// fields that are saved. It needs a save that can be loaded.
    /// </summary>
    private string Saved() => SaveFile.ToJson(SaveSlot.Load(_f.SavePath).Data!);

    private int Markers() => GameObject.FindGameObjectsWithTag(GameMaster.ExitTag).Length;

    [Theory]
    [InlineData(1, Key.U)]
    [InlineData(2, Key.Backspace)]
    [InlineData(3, Key.Z)]
    public void EachUndoTakesBackOneCardAndItsDrawBackToTheDeal(int hands, Key key)
    {
        _f.Start(hands, seed: 12);
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();
        var turns = new List<(string save, int markers, string count)>();
        for (var i = 0; i < 4; i++)
        {
            // Recorded before the card is laid, so turns[i] is the position that taking back card
            // i + 1 must restore.
            turns.Add((Saved(), Markers(), DeckCount()));
            _f.LayFirstFit();
        }
        // The start card and the four laid.
        Assert.Equal(5, _f.Gm.history.Count);

        // Goes from the newest record to the oldest. With 3 hands the turns were those of hands 0,
        // 1, 2 and 0, so the active hand has to step back as well.
        for (var i = turns.Count - 1; i >= 0; i--)
        {
            // Kept before the undo, which takes the object out of the list.
            var lifted = _f.Gm.cardObjects[^1];
            // Z undoes only together with Control, which is held down around the press.
            if (key == Key.Z) _f.Host.KeyDown(Key.LeftControl);
            _f.Press(key);
            if (key == Key.Z) _f.Host.KeyUp(Key.LeftControl);
            _f.Host.RunFrames(40);
            Assert.Equal(turns[i].save, Saved());
            // Memory is compared as well as the file, since a save could be right while the
            // running game is not.
            Assert.Equal(turns[i].save, SaveFile.ToJson(_f.Gm.game.ToSave()));
            Assert.Equal(turns[i].markers, Markers());
            Assert.Equal(turns[i].count, DeckCount());
            Assert.Equal(_f.Gm.activeHand, _f.Gm.shownActiveHand);
            Assert.False(GameObject.IsAlive(lifted), "the card taken back leaves the board");
            Assert.Equal(_f.Gm.history.Count, _f.Gm.cardObjects.Count);
        }
        // Back at the deal nothing more is taken back; the game counts as helped.
        Assert.Single(_f.Gm.history);
        Assert.False(_f.Gm.canUndo);
        // One press too many must leave the start card lying.
        _f.Press(key);
        Assert.Single(_f.Gm.history);
        Assert.True(_f.Gm.game.Helped);
    }

    [Fact]
    public void TheUndoButtonIsUsableOnlyWithACardToTakeBackAtTheStartOfATurn()
    {
        _f.Start(1, seed: 12);
        _f.UntilTurnStarts();
        var button = GameSceneFixture.Find("UndoButton").GetComponent<Button>()!;
        _f.Host.RunFrames(1);
        // At the deal the history holds only the start card, which cannot be taken back.
        Assert.False(button.interactable);
        _f.LayFirstFit();
        Assert.True(button.interactable);

        _f.Click("UndoButton");
        _f.Host.RunFrames(2);
        Assert.Single(_f.Gm.history);
        Assert.False(button.interactable);
    }

    [Fact]
    public void AGameWithAMoveTakenBackStaysHelpedAfterAContinueAndANewGameDoesNot()
    {
        _f.Start(1, seed: 12);
        _f.UntilTurnStarts();
        _f.LayFirstFit();
        _f.LayFirstFit();
        _f.Press(Key.U);
        _f.Host.RunFrames(5);
        var helped = _f.SavePath + ".helped";
        Assert.True(File.Exists(helped));

        // Starts again in the same data folder, so the helped mark can only come from what was
        // stored there.
        _f.Start(1, seed: 12, resume: true);
        _f.Host.RunFrames(5);
        Assert.True(_f.Gm.resumed);
        Assert.True(_f.Gm.game.Helped);

        // A new game is not helped, and its first save takes the old game's flag away.
        _f.Start(1, seed: 13);
        _f.UntilTurnStarts();
        Assert.False(_f.Gm.game.Helped);
        Assert.False(File.Exists(helped));
    }

    private static string DeckCount() => GameSceneFixture.Find("DeckCount").GetComponent<Text>()!.text;
}
