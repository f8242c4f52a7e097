/*
 * Plays and renders the game in the shared test window and judges what is on screen: one test
 * reads pixels of a saved picture, the other compares the screen rectangles of the options rows.
 * In both, the engine work runs inside RunEngine, which hands back plain rectangles for the final
 * asserts outside it. The hint test replaces the static SolverJobs.Solve and the platform's frame
 * cap, and a finally puts both back so that later tests in the same window do not inherit them.
 */
using Pathlink.Engine;
using Pathlink.Hints;
using Pathlink.Tests.Game.Views;
using Pathlink.Tests.Window;
using Color = Pathlink.Engine.Color;

namespace Pathlink.Tests.Game.Hint;

/// <summary>The hint as a player sees it: a winnable deal, a few moves along its line, and the next move marked on the board.</summary>
[Collection("Window")]
public sealed class HintShotTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    [WindowFact]
    public void TheSuggestedMoveGlowsOnTheBoardAndItsSlotIsFramed()
    {
        var file = Path.Combine(_shots.Path, "hint.png");
        var frameAt = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            // Set again at each poll, so the machine's real mouse cannot take part in the play.
            loop.InputPolled += input => { input.MousePosition = new System.Numerics.Vector2(-100, -100); input.MouseInside = false; };
            PlayerPrefs.SetInt(WinnableDeals.SettingKey, 1);
            // Each search takes a moment at least, so the control is seen thinking.
            SolverJobs.Solve = (position, budget, token) =>
            {
                // Waiting on the token's handle instead of sleeping lets a cancelled search go on
                // at once.
                token.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(200));
                return Pathlink.Rules.Solving.Solver.Solve(position, budget, token);
            };
            // The setting and the replaced solver must be in place by now, because the search for
            // a winnable deal begins with the game.
            GameBoard.Start("Skin3", seed: 11);
            platform.FrameCap = 0;
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // The 60 seconds are real time on one clock shared by all waits of this test, not
                // a fresh allowance for each. A timeout gives false, so the caller's assert fails
                // instead of the loop hanging.
                bool Until(Func<bool> done)
                {
                    while (!done() && clock.Elapsed < TimeSpan.FromSeconds(60)) loop.Step(0.05f);
                    return done();
                }
                // The search's panel while it runs (to be looked at; it may be done already).
                for (var i = 0; i < 40; i++) loop.Step(1 / 60f);
                if (GameObject.Find(WinnableDeals.ObjectName) != null) platform.SaveScreenshot(Path.Combine(_shots.Path, "deal-search.png"));
                UIHint Hint() => GameObject.Find("HintButton")!.GetComponent<UIHint>()!;
                CardChecker Checker() => GameObject.Find("HandsPanel")!.GetComponent<CardChecker>()!;
                // The pattern is tested first, so Checker() looks for the panel only once a game
                // exists and its deal is no longer held.
                Assert.True(Until(() => GameMaster.gm is { dealHeld: false } gm && TurnStart.Ready(gm, Checker())));
                var ghost = GameObject.Find("GhostController")!.GetComponent<GhostController>()!;
                for (var turn = 0; turn < 4; turn++)
                {
                    Hint().Ask();
                    loop.Step(1 / 60f);
                    // The control while the search runs (to be looked at; a quick search may be done already).
                    if (turn == 0 && Hint().thinkingNow) platform.SaveScreenshot(Path.Combine(_shots.Path, "thinking.png"));
                    Assert.True(Until(() => Hint().marks.shown != null));
                    var move = Hint().marks.shown!.Value.move;
                    GameMaster.gm!.chosenCard = move.Slot;
                    Assert.True(Until(() => ghost.ghost != null));
                    // The preview may open elsewhere, so its place and turn are overwritten before
                    // SetGhost lays the card: the game then follows the hinted line exactly.
                    ghost.ghostPos = move.Anchor;
                    ghost.ghostState = move.State;
                    ghost.SetGhost();
                    Assert.True(Until(() => TurnStart.Ready(GameMaster.gm!, Checker())));
                }
                // This fifth hint is not played, so its marks are still on the board when the
                // picture is taken.
                Hint().Ask();
                Assert.True(Until(() => Hint().marks.shown != null));
                for (var i = 0; i < 90; i++) loop.Step(1 / 60f);
                Assert.True(platform.SaveScreenshot(file));
                // No frame is stepped between the screenshot and this reading, so the rectangle
                // fits the saved picture.
                return Hint().marks.frame!.GetComponent<RectTransform>()!.GetScreenRect();
            }
            finally
            {
                platform.FrameCap = platform.TargetFps;
                SolverJobs.Solve = Pathlink.Rules.Solving.Solver.Solve;
            }
        });

        using var picture = new Picture(file);
        // The frame's green outline runs along the top edge of the suggested slot.
        var y = (int)(frameAt.y + 2);
        // Twenty pixels at either end are left out: of a frame 100 wide, 60 pixels are read and at
        // least 34 must glow.
        var greens = Enumerable.Range((int)frameAt.x + 20, (int)frameAt.width - 40).Count(x => IsGlow(picture[x, y]));
        Assert.True(greens > frameAt.width / 3, $"only {greens} green pixels along the frame's edge");
    }

    /// <summary>
    /// Green must be strong and also lead red and blue: (0.4, 0.9, 0.7) counts, while white does
    /// not, since its green has no lead.
    /// </summary>
    private static bool IsGlow(Color c) => c.g > 0.6f && c.g > c.r + 0.2f && c.g > c.b + 0.05f;

    [WindowFact]
    public void TheOptionsPageShowsBothSwitchesInsideItsPanelAboveBack()
    {
        var file = Path.Combine(_shots.Path, "options.png");
        var rects = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            // The window is shared, so managers left by an earlier test are dropped before the
            // menu scene is loaded.
            Pathlink.Localization.LocalizationManager.instance = null;
            Pathlink.Menu.SkinManager.instance = null;
            Pathlink.Art.SkinResources.Register();
            BootScenes.Register();
            Pathlink.GameScene.Register();
            SceneManager.LoadScene(BootScenes.MainMenu);
            for (var i = 0; i < 5; i++) loop.Step(1 / 60f);
            GameObject.Find("Canvas")!.GetComponent<Pathlink.Menu.UIMainMenu>()!.MenuOptions();
            for (var i = 0; i < 30; i++) loop.Step(1 / 60f);
            Assert.True(platform.SaveScreenshot(file));
            // The longest labels, to be looked at.
            foreach (var code in new[] { "ru-RU", "fr-FR" })
            {
                GameObject.Find("Canvas")!.GetComponentInChildren<Pathlink.Localization.UILanguage>()!.SetLanguage(code);
                for (var i = 0; i < 5; i++) loop.Step(1 / 60f);
                Assert.True(platform.SaveScreenshot(Path.Combine(_shots.Path, "options-" + code + ".png")));
            }
            RectF Rect(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
            // Measured after the language loop, so the rectangles are those of the page in French,
            // the last language set.
            return (panel: Rect("Panel"), shown: Rect("WinnableShown"), deals: Rect("WinnableDeals"), back: Rect("Back"), volume: Rect("SoundVolumeLabel"));
        });
        foreach (var r in new[] { rects.shown, rects.deals })
        {
            // The upper bound leaves room for the row's height: in a panel from 100 to 500, a row
            // 40 high may start at 460 at the latest.
            Assert.InRange(r.y, rects.panel.y, rects.panel.yMax - r.height);
            Assert.True(r.yMax <= rects.back.y, "a switch runs into Back");
        }
        // Neighbouring rows may touch or overlap by one pixel, which absorbs rounding.
        Assert.True(rects.volume.yMax <= rects.shown.y + 1 && rects.shown.yMax <= rects.deals.y + 1, "the rows overlap");
    }
}
