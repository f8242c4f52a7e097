using System.Diagnostics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Tests.Game;

namespace Pathlink.Tests.Window;

/// <summary>
/// The game's window idles quietly: a paused game is not drawn again, yet shows exactly what a
/// fresh drawing shows and answers a key in the next frame; a moving view is drawn every frame;
/// away from the focus the loop runs a few frames a second and the pointer wakes it.
/// </summary>
[Collection("Window")]
public sealed class QuietIdleWindowTests
{
    private static T InGame<T>(Func<WindowHost, RaylibPlatform, Action<int>, T> work) =>
        WindowGame.Run(Pathlink.GameScene.Name, seed: 1, hands: 1, (host, platform, frames) =>
        {
            platform.QuietIdle = true;
            for (var i = 0; i < 600 && !(GameMaster.gm is { turnReady: true } gm && gm.emptySlotInActiveHand() == -1); i++) host.Step();
            frames(60);
            return work(host, platform, frames);
        });

    [WindowFact]
    public void APausedGameIsNotDrawnAgainLooksAsDrawnAfreshAndAnswersAKeyAtOnce()
    {
        using var shots = new ShotFolder();
        var (pausedDrawn, allowed, same, resumedAt, turningSkipped) = InGame((host, platform, frames) =>
        {
            host.Script.PressKey(Key.Escape);
            host.Script.ReleaseKey(Key.Escape);
            frames(40);
            Assert.True(UIPause.paused);
            var pacing = platform.Pacing!;
            long drawn = pacing.FramesDrawn;
            var clock = Stopwatch.StartNew();
            frames(90);
            // Drawn again once a second at most (a busy machine makes the 90 frames last longer), and perhaps as the pause settled.
            long pausedDrawn = pacing.FramesDrawn - drawn, allowed = (long)(clock.Elapsed.TotalSeconds / IdlePacing.RefreshSeconds) + 2;

            // What the window shows now, and the same screen drawn afresh with every frame drawn.
            var quiet = Path.Combine(shots.Path, "paused-quiet.png");
            var fresh = Path.Combine(shots.Path, "paused-fresh.png");
            Assert.True(host.SaveScreenshot(quiet));
            platform.QuietIdle = false;
            host.Step();
            Assert.True(host.SaveScreenshot(fresh));
            platform.QuietIdle = true;
            pacing = platform.Pacing!;
            frames(5);

            // Esc resumes in the very next frame, which is drawn.
            host.Script.PressKey(Key.Escape);
            host.Script.ReleaseKey(Key.Escape);
            drawn = pacing.FramesDrawn;
            int resumedAt = 0;
            for (int i = 1; i <= 5 && resumedAt == 0; i++)
            {
                host.Step();
                if (!UIPause.paused && pacing.FramesDrawn > drawn) resumedAt = i;
            }

            // A view that keeps turning is drawn every frame.
            host.Script.SetPadAxis(GamepadAxis.RightX, 0.5f);
            frames(10);
            long skipped = pacing.FramesSkipped;
            frames(60);
            host.Script.SetPadAxis(GamepadAxis.RightX, 0);
            return (pausedDrawn, allowed, File.ReadAllBytes(quiet).AsSpan().SequenceEqual(File.ReadAllBytes(fresh)), resumedAt, pacing.FramesSkipped - skipped);
        });
        Assert.True(pausedDrawn <= allowed, $"the paused game was drawn {pausedDrawn} times in 90 frames, not at most {allowed}");
        Assert.True(same, "the paused screen drawn afresh differs from the one left on the window");
        Assert.Equal(1, resumedAt);
        Assert.Equal(0, turningSkipped);
    }

    [ScriptedInputWindowTests.XdotoolFact]
    public void AwayTheWindowRunsAFewFramesASecondAndThePointerWakesIt()
    {
        var (framesAway, woken, focusedAgain) = InGame((host, platform, frames) =>
        {
            try
            {
                X11Focus.GiveToRoot();
                for (int i = 0; i < 120 && platform.Window.Focused; i++) host.Step();
                Assert.False(platform.Window.Focused, "the window kept the focus");
                var clock = Stopwatch.StartNew();
                int steps = 0;
                while (clock.Elapsed.TotalSeconds < 1.5)
                {
                    host.Step();
                    steps++;
                }
                // The pointer moved over the window ends the wait of the next frame.
                int wakes = platform.AwayWakes;
                Xdotool("search --name \"Pathlink tests\" mousemove --window %1 200 200");
                Xdotool("search --name \"Pathlink tests\" mousemove --window %1 260 230");
                host.Step();
                host.Step();
                return (steps, platform.AwayWakes - wakes, GiveFocusBack(host, platform));
            }
            finally
            {
                GiveFocusBack(host, platform);
            }
        });
        // A quarter of a second a frame: six in a second and a half, and a frame's slack.
        Assert.InRange(framesAway, 1, 7);
        Assert.True(woken >= 1, "the pointer did not wake the window");
        Assert.True(focusedAgain, "the window did not get the focus back");
    }

    private static bool GiveFocusBack(WindowHost host, RaylibPlatform platform)
    {
        if (platform.Window.Focused) return true;
        Xdotool("search --name \"Pathlink tests\" windowfocus --sync %1");
        for (int i = 0; i < 40 && !platform.Window.Focused; i++) host.Step();
        return platform.Window.Focused;
    }

    private static void Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }
}
