using Pathlink.Engine;
using Pathlink.Hints;
using Pathlink.Rules;
using Pathlink.Tests.Game.Views;
using Pathlink.Tests.Window;

namespace Pathlink.Tests.Game.Hint;

/// <summary>A player who asks for the hint every turn and does what it shows, in the window, wins the deal.</summary>
[Collection("Window")]
public sealed class HintLineWindowTests
{
    [WindowFact]
    public void FollowingEveryHintWithTheCardsKeyAndEnterWinsTheGame()
    {
        var (won, turns, searchesAfterTheFirstTurn, previewsAtTheHint) = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            loop.InputPolled += input => { input.MousePosition = new System.Numerics.Vector2(-100, -100); input.MouseInside = false; };
            var searches = 0;
            SolverJobs.Solve = (position, budget, token) =>
            {
                Interlocked.Increment(ref searches);
                return Pathlink.Rules.Solving.Solver.Solve(position, budget, token);
            };
            // Seed 4 deals a one-hand game the solver wins in nine moves.
            GameBoard.Start("Skin3", seed: 4);
            platform.FrameCap = 0;
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                bool Until(Func<bool> done)
                {
                    while (!done() && clock.Elapsed < TimeSpan.FromSeconds(120)) loop.Step(0.05f);
                    return done();
                }
                void Press(Key key)
                {
                    loop.Script.PressKey(key);
                    loop.Step(1 / 60f);
                    loop.Script.ReleaseKey(key);
                    loop.Step(1 / 60f);
                }
                UIHint Hint() => GameObject.Find("HintButton")!.GetComponent<UIHint>()!;
                CardChecker Checker() => GameObject.Find("HandsPanel")!.GetComponent<CardChecker>()!;
                Assert.True(Until(() => GameMaster.gm is { } g && TurnStart.Ready(g, Checker())));
                var ghost = GameObject.Find("GhostController")!.GetComponent<GhostController>()!;
                var turn = 0;
                var afterFirst = 0;
                var atHint = 0;
                while (GameMaster.gm is { isOver: false } gm && turn < 40)
                {
                    // A turn starts, or the last card laid has won and the end panel is on its way.
                    Assert.True(Until(() => gm.isOver || TurnStart.Ready(gm, Checker())), $"turn {turn} did not start");
                    if (gm.isOver || gm.exitsCount == 0) break;
                    if (turn == 1) afterFirst = searches;
                    Press(UIHint.HintKey);
                    Assert.True(Until(() => Hint().marks.shown != null), $"no hint in turn {turn}");
                    var move = Hint().marks.shown!.Value.move;
                    // The framed card's key, then Enter: the preview stands on the hinted place and turn.
                    Press(Key.Digit1 + move.Slot);
                    Assert.True(Until(() => ghost.ghost != null));
                    if (ghost.ghostPos == move.Anchor && ghost.ghostState == move.State) atHint++;
                    Press(Key.Enter);
                    turn++;
                }
                Assert.True(Until(() => GameMaster.gm!.isOver));
                return (Debug.Entries.Any(e => e.message == Verdicts.WonLog), turn, searches - afterFirst, atHint);
            }
            finally
            {
                platform.FrameCap = platform.TargetFps;
                SolverJobs.Solve = Pathlink.Rules.Solving.Solver.Solve;
            }
        });
        Assert.True(won, $"the game was not won in {turns} turns");
        Assert.Equal(turns, previewsAtTheHint);
        // From the second turn on, each hint is the rest of the line found in the first.
        Assert.Equal(0, searchesAfterTheFirstTurn);
    }
}
