/*
 * Runs one small UI scene through two hosts and checks the log of what was clicked and what input
 * got past the UI to the game. BuildScene makes the scene and Play feeds it a fixed run of
 * scripted input, stepping the host between actions, so the headless and window logs can be
 * compared entry by entry. The other test sends real pointer and key events with xdotool and steps
 * until their effect shows. Engine state is static, so the hosts run one after another, and
 * InWindowHost resets that state around each window run.
 */
using System.Diagnostics;
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>Scripted input drives a scene in the window as it does headless; a real click within one frame counts.</summary>
[Collection("Window")]
public sealed class ScriptedInputWindowTests
{
    /// <summary>A button in the middle of the window and a probe of what the game sees; returns the log both write.</summary>
    private static List<string> BuildScene(out Button button)
    {
        var log = new List<string>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("ok");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(240, 90);
        go.AddComponent<Image>();
        button = go.AddComponent<Button>();
        button.onClick.AddListener(() => log.Add("clicked"));
        new GameObject("probe").AddComponent<WorldProbe>().log = log;
        return log;
    }

    /// <summary>
    /// Logs only input that the game itself sees. A press on the button must add "clicked" and no
    /// "world press", so an extra entry means the UI let its input through.
    /// </summary>
    private sealed class WorldProbe : Component
    {
        public List<string>? log;

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) log!.Add("world press");
            if (Input.GetKeyDown(Key.Enter)) log!.Add("world enter");
        }
    }

    /// <summary>Clicks the button, clicks beside it, and presses it from the keyboard, all through the script.</summary>
    private static void Play(InputScript script, Button button, Action step)
    {
        // Taken from the laid-out rectangle, so the script follows the button if its size or place
        // changes.
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        script.MoveMouse(centre);
        step();
        script.PressButton();
        step();
        script.ReleaseButton();
        step();
        // Press and release within one frame.
        script.PressButton();
        script.ReleaseButton();
        step();
        script.MoveMouse(new Vector2(30, 30));
        script.PressButton();
        script.ReleaseButton();
        step();
        // Tab has to leave the button selected, because the Enter that follows is expected to add
        // "clicked" and not "world enter".
        script.PressKey(Key.Tab);
        script.ReleaseKey(Key.Tab);
        step();
        script.PressKey(Key.Enter);
        step();
        script.ReleaseKey(Key.Enter);
        step();
    }

    /// <summary>
    /// The platform belongs to the shared session, so the host is told not to own it and later
    /// tests can go on using it. Clean-up runs even when the work throws, and the temporary data
    /// directory goes last, after the host and the engine state.
    /// </summary>
    private static T InWindowHost<T>(Func<WindowHost, T> work) => WindowSession.Shared.Run(platform =>
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-script-").FullName;
        EngineLoop.ResetAll();
        Application.SetDataDirectory(dir);
        var host = new WindowHost(platform, rememberSize: false, ownsPlatform: false);
        try
        {
            return work(host);
        }
        finally
        {
            host.Dispose();
            EngineLoop.ResetAll();
            Directory.Delete(dir, true);
        }
    });

    [WindowFact]
    public void AScriptDrivesTheWindowHostAsItDrivesTheHeadlessHost()
    {
        List<string> headless;
        using (var host = new HeadlessHost())
        {
            headless = BuildScene(out var button);
            Play(host.Script, button, host.Step);
        }
        var window = InWindowHost(host =>
        {
            var log = BuildScene(out var button);
            Play(host.Script, button, host.Step);
            return log;
        });
        // In order: the slow click, the one-frame click, the press at (30, 30) and Enter on the
        // selected button.
        Assert.Equal(["clicked", "clicked", "world press", "clicked"], headless);
        Assert.Equal(headless, window);
    }

    /// <summary>A window fact that also needs xdotool to press the real pointer of the display.</summary>
    public sealed class XdotoolFactAttribute : FactAttribute
    {
        public XdotoolFactAttribute()
        {
            if (!RaylibPlatform.HasDisplay()) Skip = "no display: run the suite under xvfb-run to include the window tests";
            else if (!File.Exists("/usr/bin/xdotool")) Skip = "xdotool is not installed";
        }
    }

    [XdotoolFact]
    public void RealClicksAndKeyTapsWithinOneFrameCountWithTheirModifiers()
    {
        var (installed, log, focus) = InWindowHost(host =>
        {
            var log = BuildScene(out var button);
            // The neighbours sit 300 to each side: the left one spans -380 to -220 and the middle
            // one -120 to 120, so they don't overlap and a click at the centre can only hit the
            // middle button.
            var left = UiKit.Button("left", button.transform.parent!, "L", new Vector2(-300, 0), new Vector2(160, 60));
            var right = UiKit.Button("right", button.transform.parent!, "R", new Vector2(300, 0), new Vector2(160, 60));
            host.Step();
            var centre = button.GetComponent<RectTransform>()!.GetScreenRect().center;
            // xdotool presses and releases at once, while the loop is not polling: both land in one frame.
            Xdotool($"search --name \"Pathlink tests\" mousemove --window %1 {(int)centre.X} {(int)centre.Y} click 1");
            StepUntil(host, () => log.Count > 0);

            var focus = new List<string>();
            EventSystem.current.SetSelectedGameObject(button.gameObject);
            host.Step();
            // Shift down, Tab down, Tab up, Shift up, all before the next frame: still Shift+Tab.
            Xdotool("search --name \"Pathlink tests\" key --window %1 shift+Tab");
            StepUntil(host, () => EventSystem.current.currentSelectedGameObject != button.gameObject);
            focus.Add(EventSystem.current.currentSelectedGameObject?.name ?? "none");
            // Back to the middle button, so plain Tab starts where Shift+Tab did. The results
            // "left" and "right" then differ only through the modifier; a lost Shift would give
            // "right" twice.
            EventSystem.current.SetSelectedGameObject(button.gameObject);
            host.Step();
            Xdotool("search --name \"Pathlink tests\" key --window %1 Tab");
            StepUntil(host, () => EventSystem.current.currentSelectedGameObject != button.gameObject);
            focus.Add(EventSystem.current.currentSelectedGameObject?.name ?? "none");
            return (host.Platform.HasInputEvents, log, focus);
        });
        Assert.True(installed, "the window's input events are not installed");
        Assert.Equal(["clicked"], log);
        Assert.Equal(["left", "right"], focus);
    }

    /// <summary>
    /// Gives real events time to arrive: up to 30 rounds of a 10 ms sleep and a step, ending early
    /// once the condition holds. Running out of rounds is not reported here, so callers must assert
    /// the outcome.
    /// </summary>
    private static void StepUntil(WindowHost host, Func<bool> done)
    {
        for (int i = 0; i < 30 && !done(); i++)
        {
            Thread.Sleep(10);
            host.Step();
        }
    }

    private static void Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }
}
