/*
 * Drives the real game scene frame by frame through GameSceneFixture. Most tests start a game,
 * wait for a turn, let Arrange force a final position, call CheckGameState and run a few frames
 * before they read the panel. The resume tests call Start a second time with resume set, so the
 * new scene has to rebuild itself from the file at SavePath. Scores pass between the two starts
 * through PlayerPrefs, and log lines are read from the static Debug.Entries, so tests clear those
 * entries before the step they judge.
 */
using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>The four ends of a game with their panels and scores, leaving a finished game, and resuming a saved one.</summary>
[Collection("Engine")]
public sealed class EndAndResumeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so each row of a theory gets its own
    /// fixture, which Dispose then takes down.
    /// </summary>
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each value is a position that Arrange can build; the game's own verdict is read separately
    /// from what CheckGameState reports.
    /// </summary>
    public enum Ending { Won, NoCards, NoMoves, BlockedExit }

    /// <summary>Brings the board and hands of a dealt game into the position of an ending, after twelve draws.</summary>
    private void Arrange(Ending ending)
    {
        var gm = _f.Gm;
        // The deck has 69 cards, so 52 taken leaves 17, which is the score a win is expected to
        // show.
        gm.topCardNum = 52;
        switch (ending)
        {
            case Ending.Won:
                gm.exitsCount = 0;
                break;
            case Ending.NoCards:
                // -1 marks an empty slot, and emptying the three slots of hand 0 is enough because
                // the games arranged this way have one hand.
                for (var s = 0; s < 3; s++) gm.Hands[0, s] = -1;
                break;
            case Ending.NoMoves:
                foreach (var exit in gm.board.ListOpenExits()) gm.GameField[exit.X, exit.Y].State = FieldCellState.Filled;
                // The cells were written directly, so the board is rebuilt from them before the
                // game is judged.
                gm.board.Rebuild();
                break;
            case Ending.BlockedExit:
                // The path entering (100, 101) from the start card: wall in that cell's other three sides.
                foreach (var (x, y) in new[] { (99, 101), (101, 101), (100, 102) }) gm.GameField[x, y].State = FieldCellState.Filled;
                gm.board.Rebuild();
                break;
        }
    }

    /// <summary>
    /// The log texts are compared whole, so they must match what the game writes letter for letter.
    /// </summary>
    [Theory]
    [InlineData(Ending.Won, "", "Lose")]
    [InlineData(Ending.NoCards, "Your hand is empty", "Lose the Game. 0 cards in hand")]
    [InlineData(Ending.NoMoves, "None of your cards fits anywhere", "Lose the Game. possidle card states 0")]
    [InlineData(Ending.BlockedExit, "An open path leads into a walled-in cell", "Lose the Game. some exit to blocked cell")]
    public void EachEndingShowsItsPanelWithItsTextAndScores(Ending ending, string reason, string log)
    {
        // Known starting scores make the result countable: a win of 17 lifts the total from 40 to
        // 57 and beats the best of 12, while a defeat must leave 40 and 12 as they are.
        PlayerPrefs.SetInt(UIEndGame.TotalScoreKey, 40);
        PlayerPrefs.SetInt(UIEndGame.BestScoreKey, 12);
        _f.Start();
        _f.UntilTurnStarts();
        Arrange(ending);
        Debug.ClearEntries();

        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);

        Assert.True(_f.Gm.isOver);
        var panel = _f.Gm.endGame!;
        if (ending == Ending.Won)
        {
            Assert.Contains(Debug.Entries, e => e.level == LogLevel.Warning && e.message == "Win the Game. exitsCount == 0");
            Assert.True(panel.victoryPanel!.gameObject.activeSelf);
            Assert.False(panel.failedPanel!.gameObject.activeSelf);
            Assert.Equal("Victory", panel.winTitle!.text);
            Assert.Equal("Score: 17", panel.winToolTip!.text);
            Assert.True(panel.newRecord!.gameObject.activeSelf);
            Assert.Equal("New record!", panel.newRecord.text);
            Assert.Equal(57, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
            Assert.Equal(17, PlayerPrefs.GetInt(UIEndGame.BestScoreKey));
            Assert.Contains("57", panel.totals!.text);
        }
        else
        {
            Assert.Contains(Debug.Entries, e => e.level == LogLevel.Warning && e.message == log);
            Assert.True(panel.failedPanel!.gameObject.activeSelf);
            Assert.False(panel.victoryPanel!.gameObject.activeSelf);
            Assert.Equal("Defeat", panel.failedTitle!.text);
            Assert.Equal(reason, panel.failedToolTip!.text);
            Assert.Equal(40, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
            Assert.Equal(12, PlayerPrefs.GetInt(UIEndGame.BestScoreKey));
        }
        // Nothing behind the panel can be chosen any more.
        _f.Press(Key.Digit1);
        // -1 means that no card is chosen, so the key press had no effect.
        Assert.Equal(-1, _f.Gm.chosenCard);
        // A second judgement shows the same one panel.
        _f.Gm.CheckGameState();
        Assert.Same(panel, _f.Gm.endGame);
    }

    /// <summary>A game of one hand saved at the start of the turn in which it is won: no open exit is left, 56 cards are still in the deck.</summary>
    private const string WonSave =
        "{\"GameDesk\":[9,13,3,1,9,14,19,4,2,1,5,5,12,10,6,28,24,27,5,19,22,22,2,0,25,15,30,16,15,14,8,17,2,18,3,7,21,0,8,18,13,24,20,23,27,10,28,9,16,20,0,30,11,3,6,21,25,29,4,29,11,17,23,26,1,7,4,12,26],"
        + "\"Hands\":[5,5,12],\"HandsCount\":1,\"TopCardNum\":13,\"ActiveHand\":0,\"History\":[{\"Id\":31,\"Rotation\":0,\"PosX\":100,\"PosY\":100},"
        + "{\"Id\":3,\"Rotation\":3,\"PosX\":101,\"PosY\":99},{\"Id\":9,\"Rotation\":3,\"PosX\":100,\"PosY\":101},{\"Id\":1,\"Rotation\":0,\"PosX\":99,\"PosY\":99},"
        + "{\"Id\":9,\"Rotation\":3,\"PosX\":100,\"PosY\":98},{\"Id\":13,\"Rotation\":1,\"PosX\":100,\"PosY\":102},{\"Id\":14,\"Rotation\":7,\"PosX\":100,\"PosY\":97},"
        + "{\"Id\":2,\"Rotation\":1,\"PosX\":101,\"PosY\":96},{\"Id\":4,\"Rotation\":3,\"PosX\":101,\"PosY\":100},{\"Id\":19,\"Rotation\":6,\"PosX\":99,\"PosY\":100},"
        + "{\"Id\":1,\"Rotation\":0,\"PosX\":98,\"PosY\":101}]}";

    [Fact]
    public void AVictoryCountsOnceNotWhenItsPanelIsShownAgainNorWhenTheGameLeftAtItIsContinued()
    {
        PlayerPrefs.SetInt(UIEndGame.TotalScoreKey, 40);
        PlayerPrefs.SetInt(UIEndGame.BestScoreKey, 12);
        _f.Start();
        _f.UntilTurnStarts();
        Arrange(Ending.Won);
        _f.Gm.CheckGameState();
        // Judging twice before any frame runs must still add the score once: 40 + 17 = 57, where
        // counting twice would give 74.
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);
        Assert.Equal(57, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
        Assert.Equal(17, PlayerPrefs.GetInt(UIEndGame.BestScoreKey));
        Assert.True(_f.Gm.endGame!.newRecord!.gameObject.activeSelf);

        // Closed at its victory panel and continued: the panel comes back with the same score, counted already.
        SaveSlot.Save(_f.SavePath, SaveFile.Parse(WonSave).Data!);
        // The preferences are left alone between the two starts, so a second count of the victory
        // would show in them.
        _f.Start(resume: true);
        _f.Host.RunFrames(3);
        var panel = _f.Gm.endGame!;
        Assert.True(panel.victory);
        // The saved deck has 69 cards with 13 taken, which leaves 56. That would beat the best of
        // 17 and raise the total to 113 if it were counted, so the unchanged 57 and 17 below prove
        // that it was not.
        Assert.Equal("Score: 56", panel.winToolTip!.text);
        Assert.False(panel.newRecord!.gameObject.activeSelf);
        Assert.Equal(57, PlayerPrefs.GetInt(UIEndGame.TotalScoreKey));
        Assert.Equal(17, PlayerPrefs.GetInt(UIEndGame.BestScoreKey));
        Assert.Contains("57", panel.totals!.text);
        Assert.Equal("17", panel.winFigures[2]!.text);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("M")]
    [InlineData("Escape")]
    [InlineData("MainMenu")]
    public void LeavingAFinishedGameFadesAtOnceDeletesTheSaveAndReturnsToTheMenu(string how)
    {
        _f.Start();
        _f.UntilTurnStarts();
        // Without this check the final assertion that the save is gone would also pass if no save
        // had ever been written.
        Assert.True(File.Exists(_f.SavePath));
        Arrange(Ending.NoCards);
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);

        switch (how)
        {
            case "click": _f.Click("FailedPanel"); break;
            // The button is reached through the failed panel's own card, and one frame is run
            // afterwards so that the click takes effect.
            case "MainMenu": _f.Host.Click(GameSceneFixture.Find("FailedPanel").transform.Find("Card")!.Find("MainMenu")!.GetComponent<Button>()!); _f.Host.RunFrames(1); break;
            default: _f.Press(Enum.Parse<Key>(how)); break;
        }
        // The answer shows at once: the fade is already on its way.
        Assert.True(GameSceneFixture.Find("Fade").activeSelf);
        Assert.True(GameSceneFixture.Find("Fade").GetComponent<Image>()!.color.a > 0);
        Assert.Equal(GameMaster.MainMenuScene, _f.Gm.endGame!.leavingTo);
        // The limit is the length of the fade at 60 frames a second, plus 20 frames to spare for
        // the scene change.
        Assert.True(_f.Host.RunUntil(() => SceneManager.activeScene.name == BootScenes.MainMenu, (int)(UIEndGame.FadeSeconds * 60) + 20));
        Assert.False(File.Exists(_f.SavePath));
    }

    [Theory]
    [InlineData(Key.N)]
    [InlineData(Key.Enter)]
    public void NewGameFromTheEndPanelDealsAFreshGame(Key key)
    {
        _f.Start();
        _f.UntilTurnStarts();
        // A copy is kept so that the later comparison does not depend on the old game's array
        // staying untouched.
        var deck = (int[])_f.Gm.GameDesk.Clone();
        Arrange(Ending.NoCards);
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);
        // Enter works through this selection, so the button must be selected before the key is
        // pressed.
        Assert.Equal("NewGame", EventSystem.current.currentSelectedGameObject?.name);

        _f.Press(key);
        Assert.Equal(Pathlink.GameScene.Name, _f.Gm.endGame!.leavingTo);
        // The static GameMaster.gm is read because the scene is being replaced, and the pattern
        // copes with it being null meanwhile. The finished game cannot match, as it is over; a
        // history of one is the start card alone, and the deck must differ from the old one.
        Assert.True(_f.Host.RunUntil(() => GameMaster.gm is { isOver: false, game.AwaitingMove: true } gm && gm.history.Count == 1 && !gm.GameDesk.SequenceEqual(deck), 200));
        Assert.False(_f.Gm.resumed);
    }

    [Fact]
    public void ADefeatShowsWhatLostItAndShowBoardHidesThePanelToLook()
    {
        _f.Start();
        _f.UntilTurnStarts();
        Arrange(Ending.BlockedExit);
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);

        var panel = _f.Gm.endGame!;
        // This is the cell that Arrange walled in, entered from the start card at (100, 100).
        Assert.Equal(new Vector2Int(100, 101), _f.Gm.lossCell);
        Assert.NotNull(GameObject.Find("LossCell"));
        // The board is seen first; the panel fades in after the look.
        Assert.Equal(0f, panel.group!.alpha);
        // The wait is the look at the board at 60 frames a second, with five frames over for the
        // fade to finish.
        _f.Host.RunFrames((int)(UIEndGame.LossLookSeconds * 60) + 5);
        Assert.Equal(1f, panel.group.alpha);
        // No card was laid besides the start card; no win, so no streak.
        Assert.Equal(["0", "0", "0"], panel.failedFigures.Select(f => f!.text));

        _f.Press(Key.B);
        Assert.True(panel.boardShown);
        Assert.False(GameSceneFixture.Find("FailedPanel").transform.Find("Card")!.gameObject.activeSelf);
        Assert.True(GameSceneFixture.Find("ShowPanel").activeSelf);
        // Looking, a click on the board does not leave.
        _f.Click("FailedPanel");
        Assert.Null(panel.leavingTo);
        _f.Click("ShowPanel");
        Assert.False(panel.boardShown);
        Assert.True(GameSceneFixture.Find("FailedPanel").transform.Find("Card")!.gameObject.activeSelf);
    }

    [Fact]
    public void AHandWhoseCardsFitNowhereIsMarked()
    {
        _f.Start();
        _f.UntilTurnStarts();
        Arrange(Ending.NoMoves);
        _f.Gm.CheckGameState();
        _f.Host.RunFrames(2);

        Assert.Equal(GameVerdict.NoMoves, _f.Gm.lostBy);
        for (var s = 0; s < 3; s++)
        {
            // The object name is hand then slot, so hand 0 gives Slot00, Slot01 and Slot02.
            var plate = GameSceneFixture.Find("Slot0" + s).GetComponent<UICard>()!.plate!;
            Assert.True(plate.outlineWidth > 0, $"slot {s} is not marked");
        }
    }

    [Fact]
    public void ASavedGameResumesToTheSameDeckHandsCountersAndBoard()
    {
        _f.Start(hands: 2);
        _f.UntilTurnStarts();
        _f.TapSlot(0, 0);
        // Enter lays the tapped card, and waiting for the next turn gives the game its chance to
        // save the position with that card in it.
        _f.Press(Key.Enter);
        _f.UntilTurnStarts();
        var gm = _f.Gm;
        // Deck and hands are cloned, and the history is copied into tuples, so that the expected
        // values stay fixed while the second start builds a new game.
        var deck = (int[])gm.GameDesk.Clone();
        var hands = (int[,])gm.Hands.Clone();
        var (top, active, exits) = (gm.topCardNum, gm.activeHand, gm.exitsCount);
        var laid = gm.history.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)).ToList();
        Debug.ClearEntries();

        // Another deck would come from this seed; the saved one must win.
        _f.Start(hands: 1, seed: 99, resume: true);
        _f.Host.RunFrames(3);

        // The game master is fetched again, since the old reference belongs to the scene before
        // the restart.
        gm = _f.Gm;
        Assert.True(gm.resumed);
        Assert.Equal(deck, gm.GameDesk);
        Assert.Equal(hands, gm.Hands);
        // The second start asked for one hand, so two can only have come from the save.
        Assert.Equal(2, gm.handsCount);
        Assert.Equal((top, active, exits), (gm.topCardNum, gm.activeHand, gm.exitsCount));
        Assert.Equal(laid, gm.history.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)).ToList());
        Assert.Contains(Debug.Entries, e => e.message == Deck.LogLine(Deck.LoadDeskLogPrefix, deck));
        Assert.Contains(Debug.Entries, e => e.message == Deck.LogLine(Deck.DeskLogPrefix, deck));
        Assert.False(gm.isOver);
    }

    [Fact]
    public void ADamagedSaveStartsANewGameWithAMessage()
    {
        File.WriteAllText(_f.SavePath, "this is no saved game");
        _f.Start(resume: true);
        _f.UntilTurnStarts();

        Assert.False(_f.Gm.resumed);
        // The damaged file is kept aside before the new game saves, and the message says where.
        Assert.Equal("The saved game could not be loaded; a new game was started. The damaged file was kept: " + _f.SavePath + ".bad",
            ToastMessage.current);
        Assert.Equal("this is no saved game", File.ReadAllText(_f.SavePath + ".bad"));
        Assert.Single(_f.Gm.history);
        // One hand of three cards was dealt from the top of the deck, so the next card is at index
        // 3.
        Assert.Equal(3, _f.Gm.topCardNum);
        // The new game has saved in the damaged file's place by the time its first turn starts.
        Assert.True(SaveSlot.Load(_f.SavePath).Ok);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(8, 2)]
    public void AWholeGameEndsAndOnceDecidedIsJudgedAgainWhenResumed(int seed, int hands)
    {
        _f.Start(hands, seed);
        // Play the first card that fits, turn after turn, until the game is decided.
        for (var turn = 0; turn < 200 && !_f.Gm.isOver; turn++)
        {
            // A turn is ready only when the checker waits, time runs at normal speed and the
            // card-back effect has no particles left. Laying a card earlier would cut into the
            // previous turn.
            Assert.True(_f.Host.RunUntil(() => _f.Gm.isOver || (_f.Checker.State == CheckerState.Waiting && Time.timeScale == 1
                && _f.Find<UIHands>("HandsPanel").cardBackEffect!.particleCount == 0), 600), "the game came to rest undecided");
            if (_f.Gm.isOver) break;
            // GetCardPlaces may give null or an empty list, and the pattern takes both as no fit.
            // First throws if no slot fits, which would mean that the game missed a defeat.
            var slot = Enumerable.Range(0, 3).First(s => _f.Gm.GetCardPlaces(_f.Gm.Hands[_f.Gm.activeHand, s]) is { Count: > 0 });
            _f.Gm.chosenCard = slot;
            // One frame has to pass between choosing the card and SetGhost, which lays it.
            _f.Host.RunFrames(1);
            _f.Ghost.SetGhost();
        }
        Assert.True(_f.Gm.isOver);
        _f.Host.RunFrames(3);
        // The outcome is read before the restart, because Start replaces the scene and its panel.
        var victory = _f.Gm.endGame!.victory;
        var reason = _f.Gm.endGame.failedToolTip!.text;
        var laid = _f.Gm.history.Count;

        _f.Start(hands: 1, seed: 6, resume: true);
        _f.Host.RunFrames(3);

        Assert.True(_f.Gm.resumed);
        Assert.Equal(hands, _f.Gm.handsCount);
        // An equal history shows that the save includes the last card laid, the one that decided
        // the game.
        Assert.Equal(laid, _f.Gm.history.Count);
        Assert.True(_f.Gm.isOver);
        Assert.Equal(victory, _f.Gm.endGame!.victory);
        // The reason belongs to the defeat panel, so it is compared only after a loss.
        if (!victory) Assert.Equal(reason, _f.Gm.endGame.failedToolTip!.text);
    }
}
