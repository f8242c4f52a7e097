using GameData;
using Pathlink.Engine;
using Pathlink.Hints;
using Pathlink.Rules.Solving;
using RulesSolver = Pathlink.Rules.Solving.Solver;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Hint;

/// <summary>The hint control and key on the game screen, and the winnable line after each turn.</summary>
[Collection("Engine")]
public sealed class HintTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose()
    {
        SolverJobs.Solve = RulesSolver.Solve;
        _f.Dispose();
    }

    private UIHint Hint => _f.Find<UIHint>("HintButton");

    /// <summary>Card types with a single path: a dead end closes the path it continues.</summary>
    private static readonly int[] DeadEnds = Const.CardType.Where(c => c.ID != 31 && c.Exits.Count == 1).Select(c => c.ID).ToArray();

    /// <summary>
    /// After the opening deal: the board holds only the start card, the hand three dead ends and the
    /// deck three more at its end, so six dead ends can close the start card's six paths.
    /// </summary>
    private void NearTheEnd(bool winnable)
    {
        _f.Start();
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();
        var gm = _f.Gm;
        gm.topCardNum = gm.GameDesk.Length - 3;
        for (var i = 0; i < 3; i++) gm.GameDesk[gm.topCardNum + i] = DeadEnds[(i + 3) % DeadEnds.Length];
        for (var s = 0; s < 3; s++) gm.Hands[0, s] = DeadEnds[s % DeadEnds.Length];
        if (!winnable)
        {
            // Six cards cannot close six paths when one of them can never be reached: wall in the
            // cell above the start card, whose path then can never be closed.
            gm.GameField[99, 101].State = FieldCellState.Filled;
            gm.GameField[101, 101].State = FieldCellState.Filled;
            gm.GameField[100, 102].State = FieldCellState.Filled;
            gm.board.Rebuild();
        }
        _f.Find<UIHands>("HandsPanel").RedrawHands();
    }

    [Fact]
    public void TheHintMarksALegalMoveOfTheActiveHandThatTheSolversLineStartsWith()
    {
        NearTheEnd(winnable: true);
        var gm = _f.Gm;
        var expected = RulesSolver.Solve(TurnStart.Position(gm)!, SolverBudget.OfTime(TimeSpan.FromSeconds(5)));
        Assert.Equal(SolverOutcome.Winnable, expected.Outcome);

        _f.Press(Key.H);
        Assert.True(_f.Host.RunUntil(() => Hint.marks.shown != null, 600));

        var (hand, move) = Hint.marks.shown!.Value;
        Assert.Equal(gm.activeHand, hand);
        Assert.Equal(expected.Line[0], move);
        var id = gm.Hands[hand, move.Slot];
        Assert.Contains(move.State, gm.GetCardPlaces(id)![move.Anchor]);
        // The two covered cells glow, the slot is framed, and the card is laid by the player as usual.
        Assert.Equal(2, Hint.marks.cells.Count);
        Assert.Equal(move.Anchor, Hint.marks.cells[0]);
        Assert.NotNull(Hint.marks.frame);
        Assert.Same(GameSceneFixture.Find("Slot0" + move.Slot).transform, Hint.marks.frame!.transform.parent);
        Assert.Equal(-1, gm.chosenCard);
        Assert.Null(Hint.lastMessage);
        // The quiet line under the deck count knows it too.
        Assert.True(_f.Host.RunUntil(() => Hint.status!.gameObject.activeSelf, 200));
        Assert.Equal("Still winnable", Hint.status!.text);

        // Choosing the framed card puts its preview on the hinted place in the hinted turn, and
        // the preview's Turn goes on from there through the place's other turns.
        _f.TapSlot(0, move.Slot);
        var ghost = _f.Ghost;
        Assert.Equal((move.Anchor, move.State), (ghost.ghostPos, ghost.ghostState));
        var turns = ghost.possibleStates[move.Anchor];
        Assert.Equal(move.State, turns[0]);
        Assert.Equal(gm.GetCardPlaces(id)![move.Anchor].Order(), turns.Order());
        for (var i = 0; i < turns.Count; i++)
            _f.Press(Key.R);
        Assert.Equal((move.Anchor, move.State), (ghost.ghostPos, ghost.ghostState));

        // Laying it clears the marks; the line carries on: the next hint comes at once, without a search.
        var searches = 0;
        SolverJobs.Solve = (position, budget, token) =>
        {
            Interlocked.Increment(ref searches);
            return RulesSolver.Solve(position, budget, token);
        };
        _f.Press(Key.Enter);
        Assert.Null(Hint.marks.shown);
        Assert.Null(GameObject.Find("HintFrame"));
        Assert.True(_f.Host.RunUntil(() => Hint.knownOutcome == SolverOutcome.Winnable, 300));
        _f.Press(Key.H);
        Assert.Equal(expected.Line[1], Hint.marks.shown?.move);
        Assert.Equal(0, searches);
    }

    [Fact]
    public void WhenNothingShowsTheWinnableLineItIsCheckedOnlyForAReader()
    {
        var searches = 0;
        SolverJobs.Solve = (position, budget, token) =>
        {
            Interlocked.Increment(ref searches);
            return RulesSolver.Solve(position, budget, token);
        };
        using (UIHint.Unseen())
        {
            _f.Start();
            _f.UntilTurnStarts();
            // Turns go by with nobody looking: no search.
            for (var turn = 0; turn < 3; turn++)
            {
                var gm = _f.Gm;
                var (anchor, states) = gm.GetCardPlaces(gm.Hands[0, 0])!.GetAt(0);
                Assert.True(gm.LayCard(0, states[0], anchor.x, anchor.y));
                _f.Checker.State = CheckerState.Switching;
                Assert.True(_f.Host.RunUntil(() => TurnStart.Ready(gm, _f.Checker), 300));
                _f.Host.RunFrames(10);
            }
            Assert.Equal(0, searches);
            // Something asks: the check of this position runs, once.
            Assert.Null(Hint.knownOutcome);
            Assert.True(_f.Host.RunUntil(() => searches == 1, 60));
            _f.Host.RunFrames(60);
            Assert.Equal(1, searches);
        }
        Assert.False(UIHint.statusUnseen);
    }

    [Fact]
    public void AProvedLostPositionSaysTheGameCanNoLongerBeWon()
    {
        NearTheEnd(winnable: false);
        _f.Click("HintButton");
        Assert.True(_f.Host.RunUntil(() => Hint.lastMessage != null, 600));

        Assert.Equal(UIHint.LostKey, Hint.lastMessage);
        Assert.Equal("This game can no longer be won", ToastMessage.current);
        Assert.Null(Hint.marks.shown);
        Assert.Equal("Cannot be won", Hint.status!.text);
    }

    [Fact]
    public void AResultThatComesInAfterACardWasLaidIsDroppedAndTheSearchIsCancelled()
    {
        using var release = new ManualResetEventSlim();
        using var answered = new ManualResetEventSlim();
        var cancelled = 0;
        SolverJobs.Solve = (position, budget, token) =>
        {
            // Waits for the test (or its cancellation), then answers with the real solver's line.
            var stopped = !release.Wait(TimeSpan.FromSeconds(10), CancellationToken.None) || token.IsCancellationRequested;
            if (stopped) Interlocked.Increment(ref cancelled);
            try
            {
                return RulesSolver.Solve(position, SolverBudget.OfTime(TimeSpan.FromSeconds(2)), token);
            }
            finally
            {
                answered.Set();
            }
        };
        // Only the hint searches here: the after-turn check is switched off.
        PlayerPrefs.SetInt(UIHint.ShownSettingKey, 0);
        NearTheEnd(winnable: true);
        _f.Press(Key.H);
        _f.Host.RunFrames(3);
        Assert.True(Hint.thinkingNow);
        Assert.True(GameSceneFixture.Find("HintThinking").activeSelf);
        Assert.Equal("Thinking…", GameSceneFixture.Find("HintThinking").GetComponentInChildren<Text>()!.text);

        // The player lays a card meanwhile: the position changes under the search.
        var gm = _f.Gm;
        _f.TapSlot(0, 0);
        _f.Press(Key.Enter);
        Assert.Equal(2, gm.history.Count);
        Assert.False(Hint.thinkingNow);
        release.Set();
        // The worker answers when the machine lets it; the game's frames then take the answer in.
        Assert.True(answered.Wait(TimeSpan.FromSeconds(30)));
        _f.Host.RunFrames(30);

        Assert.Null(Hint.marks.shown);
        Assert.Null(Hint.lastMessage);
        Assert.Equal(1, cancelled);
        Assert.False(Hint.status!.gameObject.activeSelf);
    }

    [Fact]
    public void TheSolverBotFollowsTheLineItFoundWithoutSearchingAgain()
    {
        NearTheEnd(winnable: true);
        var gm = _f.Gm;
        var play = new SolverPlay();
        var line = RulesSolver.Solve(TurnStart.Position(gm)!, SolverBudget.OfNodes(play.nodesPerTurn)).Line;

        var first = play.Next(gm);
        Assert.Equal((line[0].Slot, line[0].Anchor, line[0].State), first);
        // Laid through the game's own path; the next turn comes from the same line.
        Assert.True(gm.LayCard(line[0].Slot, line[0].State, line[0].Anchor.x, line[0].Anchor.y));
        _f.Checker.State = CheckerState.Switching;
        Assert.True(_f.Host.RunUntil(() => TurnStart.Ready(gm, _f.Checker), 300));
        Assert.Equal((line[1].Slot, line[1].Anchor, line[1].State), play.Next(gm));
        Assert.Equal((1, 1), (play.searches, play.followed));
    }

    /// <summary>The hint's answer never finds a line: its message is shown.</summary>
    private void AnswerNotFound() =>
        SolverJobs.Solve = (position, budget, token) => new SolverResult(SolverOutcome.Unknown, [], 1, TimeSpan.Zero);

    [Fact]
    public void TheHintsMessageGoesWhenItsMomentHasPassed()
    {
        AnswerNotFound();
        _f.Start();
        _f.UntilTurnStarts();

        // A card laid: the message about the position before it goes.
        _f.Press(Key.H);
        Assert.True(_f.Host.RunUntil(() => Hint.lastMessage != null, 200));
        Assert.Equal("No winning line found in time", ToastMessage.current);
        _f.LayFirstFit();
        Assert.Null(ToastMessage.current);

        // A new request: the old message goes at once, before the new answer.
        _f.Press(Key.H);
        Assert.True(_f.Host.RunUntil(() => ToastMessage.current != null, 200));
        _f.Host.KeyDown(Key.H);
        _f.Host.RunFrames(1);
        Assert.Null(ToastMessage.current);
        _f.Host.KeyUp(Key.H);
        Assert.True(_f.Host.RunUntil(() => ToastMessage.current != null, 200));

        // The end panel: nothing of the hint stays behind it.
        _f.Gm.ShowEndGame(false, "lost");
        _f.Host.RunFrames(2);
        Assert.Null(ToastMessage.current);
    }

    [Fact]
    public void AMoveShownCountsAsHelpAndTheDailyDealGivesNoHint()
    {
        NearTheEnd(winnable: true);
        Assert.False(_f.Gm.game.Helped);
        _f.Press(Key.H);
        Assert.True(_f.Host.RunUntil(() => Hint.marks.shown != null, 600));
        Assert.True(_f.Gm.game.Helped);

        GameStatics.Reset();
        Pathlink.Extras.DailyDeal.Request(new DateOnly(2026, 12, 25));
        _f.Start();
        _f.UntilTurnStarts();
        var searches = 0;
        SolverJobs.Solve = (position, budget, token) =>
        {
            Interlocked.Increment(ref searches);
            return RulesSolver.Solve(position, budget, token);
        };
        _f.Press(Key.H);
        _f.Host.RunFrames(5);
        Assert.Equal(UIHint.NotInDailyKey, Hint.lastMessage);
        Assert.Equal("The daily deal is played without hints", ToastMessage.current);
        Assert.Null(Hint.marks.shown);
        Assert.False(_f.Gm.game.Helped);
        // The undo says the same of itself.
        _f.LayFirstFit();
        _f.Press(Key.U);
        Assert.Equal("The daily deal is played without undo", ToastMessage.current);
        Assert.Equal(2, _f.Gm.history.Count);
    }
}
