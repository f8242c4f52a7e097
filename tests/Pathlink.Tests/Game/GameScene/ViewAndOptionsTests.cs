/*
 * Checks the camera controls, leaving through the pause menu, and the command line of the game.
 * The view tests feed raw mouse and touch input to the host, run frames and read the resulting
 * camera values from the ghost controller. The option tests parse arguments without a scene, and
 * the last one also runs the whole program headless in a temporary folder. That run needs the
 * fixture's engine to be shut down first.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>Moving the view with the mouse and two fingers, the shake after a card, leaving from the pause, and the game's options.</summary>
[Collection("Engine")]
public sealed class ViewAndOptionsTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A point on the 1280 by 720 screen where a drag reaches the board and not the interface.
    /// </summary>
    private static readonly Vector2 OverBoard = new(640, 300);

    [Fact]
    public void TheWheelZoomsARightDragOrbitsAndALeftDragOnTheBoardPansButNotOnTheInterface()
    {
        _f.Start();
        _f.UntilTurnStarts();
        var ghost = _f.Ghost;

        _f.Host.MouseMove(OverBoard);
        _f.Host.Wheel(1);
        _f.Host.RunFrames(1);
        Assert.True(ghost.camSize < 4f);
        // Far more than the zoom range, so the size must stop at its upper limit of 15.
        _f.Host.Wheel(-1000);
        _f.Host.RunFrames(1);
        Assert.Equal(15f, ghost.camSize);

        var angle = ghost.newAngle;
        // Dragging to the right lowers the angle, so the sign is checked and not just that
        // something moved.
        _f.Host.Drag(OverBoard, OverBoard + new Vector2(100, 0), button: MouseButton.Right);
        Assert.True(ghost.newAngle < angle);

        var target = ghost.cameraTargetPosition;
        _f.Host.Drag(OverBoard, OverBoard + new Vector2(0, 120));
        Assert.NotEqual(target, ghost.cameraTargetPosition);

        // A drag that begins on the pause button belongs to the interface, one on a card slot to the tap.
        target = ghost.cameraTargetPosition;
        foreach (var name in new[] { "PauseButton", "Slot01" })
        {
            var from = GameSceneFixture.CentreOf(GameSceneFixture.Find(name));
            // Long enough to pan clearly if it counted as a drag on the board; where the drag
            // begins decides, not where it ends.
            _f.Host.Drag(from, from + new Vector2(-200, -150));
            Assert.Equal(target, ghost.cameraTargetPosition);
        }
    }

    [Fact]
    public void TwoFingersPinchToZoomAndTwistToOrbit()
    {
        _f.Start();
        _f.UntilTurnStarts();
        var ghost = _f.Ghost;
        var input = _f.Find<InputManager>("GhostController");

        // Spreading along the line between the fingers zooms in.
        var size = ghost.camSize;
        for (var i = 0; i <= 10; i++)
        {
            // The fingers move apart from 280 to 580 pixels on a level line, so only their
            // distance changes and no twist is mixed in.
            _f.Host.SetTouches(new Vector2(500 - 15 * i, 360), new Vector2(780 + 15 * i, 360));
            _f.Host.RunFrames(1);
        }
        Assert.Equal(GestureState.Pinch, input.gestureState);
        Assert.True(ghost.camSize < size);
        // Lifts both fingers. The gesture has to return to None before the next one, or the twist
        // would begin as a pinch.
        _f.Host.SetTouches();
        _f.Host.RunFrames(2);
        Assert.Equal(GestureState.None, input.gestureState);

        // Turning both fingers about their middle orbits the view.
        var angle = ghost.newAngle;
        for (var i = 0; i <= 12; i++)
        {
            // Turns in steps of 0.08 up to 0.96 radians, about 55 degrees. The fingers stay 300
            // pixels apart, so nothing suggests a pinch.
            var a = i * 0.08f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150;
            _f.Host.SetTouches(new Vector2(640, 360) - d, new Vector2(640, 360) + d);
            _f.Host.RunFrames(1);
        }
        Assert.Equal(GestureState.Rotate, input.gestureState);
        Assert.NotEqual(angle, ghost.newAngle);
        _f.Host.SetTouches();
        _f.Host.RunFrames(2);
    }

    [Fact]
    public void LayingACardShakesTheViewForAMoment()
    {
        _f.Start();
        _f.UntilTurnStarts();
        var noise = _f.Ghost.virtualCameraNoise!;
        _f.Press(Key.Digit1);
        // The key is held over two counted frames so that the shake is read while it is still at
        // full strength; it is gone 30 frames later.
        _f.Host.KeyDown(Key.Enter);
        _f.Host.RunFrames(2);
        _f.Host.KeyUp(Key.Enter);
        Assert.Equal(1.2f, noise.amplitudeGain);
        Assert.Equal(2f, noise.frequencyGain);
        _f.Host.RunFrames(30);
        Assert.Equal(0f, noise.amplitudeGain);
    }

    [Fact]
    public void TheMainMenuButtonOfThePauseLeavesWithoutTouchingTheSave()
    {
        _f.Start();
        _f.UntilTurnStarts();
        // Taken before the pause, so a save rewritten on the way out with any difference would
        // show up.
        var saved = File.ReadAllBytes(_f.SavePath);
        _f.Click("PauseButton");
        Assert.True(UIPause.paused);
        _f.Click("MainMenu");
        Assert.True(_f.Host.RunUntil(() => SceneManager.activeScene.name == BootScenes.MainMenu, 60));
        _f.Host.RunFrames(2);
        // The pause had set the time scale to 0. Left like that, the menu would stand still too.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIPause.paused);
        Assert.Equal(saved, File.ReadAllBytes(_f.SavePath));
    }

    [Theory]
    [InlineData(new[] { "--hands", "5" }, "--hands")]
    [InlineData(new[] { "--hands", "0" }, "--hands")]
    [InlineData(new[] { "--seed", "x" }, "--seed")]
    public void BadGameOptionsAreUsageErrors(string[] args, string mentioned)
    {
        var error = new StringWriter();
        var outcome = new CommandLine().Parse(args, new StringWriter(), error);
        // A bad value ends in the usage exit code, and the message must name the option so the
        // player knows which one to correct.
        Assert.Equal(CommandLine.Usage, outcome.ExitCode);
        Assert.Contains(mentioned, error.ToString());
    }

    [Fact]
    public void TheGameOptionsBindAndAHeadlessGameReportsItsFrames()
    {
        // The value -7 begins with a dash and must still be read as the seed, not as another
        // option.
        var outcome = new CommandLine().Parse(["--seed", "-7", "--hands", "3", "--continue", "--stats", "--uncapped"], new StringWriter(), new StringWriter());
        Assert.Equal((-7, 3, true, true, true), (outcome.Options!.Seed, outcome.Options.Hands, outcome.Options.Continue, outcome.Options.Stats, outcome.Options.Uncapped));

        var folder = Directory.CreateTempSubdirectory("pathlink-game-").FullName;
        try
        {
            // Program.Run starts an engine of its own, and the engine's state is static, so the
            // fixture's has to end first. The class disposes the fixture again after the test, so
            // its Dispose must allow a second call.
            _f.Dispose();
            var output = new StringWriter();
            var code = Program.Run(["--headless", "--scene", "GameScene", "--frames", "120", "--seed", "4", "--hands", "2", "--stats", "--data-dir", folder], output, new StringWriter());
            Assert.Equal(0, code);
            // The pattern is anchored at both ends: the report is one line and nothing else is
            // printed to the output.
            Assert.Matches(@"^frames: 120, mean frame ms: \d+\.\d{3}, p99 frame ms: \d+\.\d{3}$", output.ToString().Trim());
            // 120 frames are enough to deal two hands and write the first save, which shows that
            // the headless run really played.
            var saved = SaveSlot.Load(Path.Combine(folder, GameData.Const.SaveFileName));
            Assert.True(saved.Ok, saved.Message);
            Assert.Equal(2, saved.Data!.HandsCount);
        }
        finally
        {
            // Removes the folder with its contents even when a check above fails.
            Directory.Delete(folder, true);
        }
    }
}
