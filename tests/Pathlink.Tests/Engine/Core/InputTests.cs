/*
 * Runs the engine through a HeadlessHost to check what components see of mouse, key and touch
 * input, and when registered modules are called within a frame. In the input tests a watcher
 * component reads the static input state in Update and writes strings to a list shared with the
 * test, so comparing the whole list checks values and frame order at once. The module test does
 * the same with a module that logs its callbacks. Engine state is static, so both classes belong
 * to the xUnit collection "Engine", whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly List<string> _frames = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists when touch support is
    /// enabled and the watcher is created. Both happen before any frame runs, which makes the first
    /// frame of a test the first entry in _frames.
    /// </summary>
    public InputTests()
    {
        EnhancedTouchSupport.Enable();
        new GameObject("watcher").AddComponent<TouchWatcher>().frames = _frames;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Writes, each frame, the touches as "finger:phase@x,y(start x,y)", or "-" for none.</summary>
    private sealed class TouchWatcher : Component
    {
        /// <summary>
        /// Handed over right after AddComponent and dereferenced without a check in Update, so it
        /// must be set before the first frame runs.
        /// </summary>
        public List<string>? frames;

        protected internal override void Update()
        {
            // The query is lazy: it is evaluated only by string.Join below, so a frame without
            // touches never formats anything.
            var parts = Touch.activeTouches.Select(t =>
                $"{t.finger!.index}:{t.phase}@{t.screenPosition.X},{t.screenPosition.Y}({t.startScreenPosition.X},{t.startScreenPosition.Y})");
            // Each active touch must have its own active finger, checked on every frame and not
            // only at the end of a test.
            Assert.Equal(Touch.activeTouches.Count, Touch.activeFingers.Count);
            frames!.Add(Touch.activeTouches.Count == 0 ? "-" : string.Join(" ", parts));
        }
    }

    /// <summary>
    /// Drag runs its own frames. With steps: 2 it adds four entries: the press, one move to the
    /// halfway point (window y 150, reported as 450), one move to the end (400), and the release at
    /// that same place. The start position in brackets stays at 500 throughout.
    /// </summary>
    [Fact]
    public void TheLeftButtonIsFingerZeroWithEveryPhase()
    {
        // Window pixels y down; touches report y up from the bottom (600 high).
        _host.MouseMove(new Vector2(100, 100));
        _host.RunFrames(1);
        _host.Drag(new Vector2(100, 100), new Vector2(100, 200), steps: 2);
        _host.RunFrames(1);

        Assert.Equal(new[]
        {
            "-",
            "0:Began@100,500(100,500)",
            "0:Moved@100,450(100,500)",
            "0:Moved@100,400(100,500)",
            "0:Ended@100,400(100,500)",
            "-",
        }, _frames);
    }

    /// <summary>
    /// Two frames with the button down give Began and then Stationary, because the pointer did not
    /// move between them. Tap runs two frames by itself, so a quick tap still shows Began and Ended
    /// separately and no phase is lost.
    /// </summary>
    [Fact]
    public void AHeldStillFingerIsStationaryAndATapEndsInItsOwnFrame()
    {
        _host.MouseMove(new Vector2(10, 10));
        _host.MouseDown();
        _host.RunFrames(2);
        _host.MouseUp();
        _host.RunFrames(1);
        _host.Tap(new Vector2(20, 20));
        Assert.Equal(new[]
        {
            "0:Began@10,590(10,590)", "0:Stationary@10,590(10,590)", "0:Ended@10,590(10,590)",
            "0:Began@20,580(20,580)", "0:Ended@20,580(20,580)",
        }, _frames);
    }

    /// <summary>
    /// The index in the array passed to SetTouches decides the finger index. Phases are worked out
    /// per finger: in the second frame finger 0 rests while finger 1 moves from window y 10 to 60,
    /// reported as 590 and 540.
    /// </summary>
    [Fact]
    public void TouchPointsOfTheDeviceBecomeFingersInOrder()
    {
        _host.SetTouches(new Vector2(10, 10), new Vector2(300, 10));
        _host.RunFrames(1);
        _host.SetTouches(new Vector2(10, 10), new Vector2(300, 60));
        _host.RunFrames(1);
        // Leaving out the second point lifts that finger. It is reported once more as Ended at its
        // last known position, 300,540, since the device no longer gives one.
        _host.SetTouches(new Vector2(10, 10));
        _host.RunFrames(1);
        Assert.Equal(new[]
        {
            "0:Began@10,590(10,590) 1:Began@300,590(300,590)",
            "0:Stationary@10,590(10,590) 1:Moved@300,540(300,590)",
            "0:Stationary@10,590(10,590) 1:Ended@300,540(300,590)",
        }, _frames);
    }

    /// <summary>
    /// Each change must appear exactly once although more frames follow; a wheel delta that was not
    /// cleared would add a second "wheel 1.5" in the last of the two frames. Input.mousePosition is
    /// flipped like the touches: 600 - 100 = 500.
    /// </summary>
    [Fact]
    public void MouseAndKeysReportChangesForOneFrame()
    {
        var seen = new List<string>();
        new GameObject("keys").AddComponent<KeyWatcher>().seen = seen;
        _host.MouseMove(new Vector2(30, 100));
        _host.KeyPress(Key.Space);
        _host.Click(new Vector2(30, 100));
        _host.Wheel(1.5f);
        _host.RunFrames(2);
        Assert.Equal(new[]
        {
            "key down", "key up",
            "mouse down at 30,500", "mouse up",
            "wheel 1.5",
        }, seen);
    }

    private sealed class KeyWatcher : Component
    {
        public List<string>? seen;

        protected internal override void Update()
        {
            // Down requires the key to be held and up requires it to be released, so the two
            // entries can only come from different frames.
            if (Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space) && Input.anyKeyDown) seen!.Add("key down");
            if (Input.GetKeyUp(Key.Space) && !Input.GetKey(Key.Space)) seen!.Add("key up");
            if (Input.GetMouseButtonDown(0)) seen!.Add($"mouse down at {Input.mousePosition.X},{Input.mousePosition.Y}");
            if (Input.GetMouseButtonUp(0)) seen!.Add("mouse up");
            if (Input.mouseScrollDelta.Y != 0) seen!.Add($"wheel {Input.mouseScrollDelta.Y}");
        }
    }
}

[Collection("Engine")]
public sealed class ModuleTests
{
    /// <summary>
    /// Logs each callback with a value taken from its argument, so the test can check the order as
    /// well as the data passed.
    /// </summary>
    private sealed class Probe : IEngineModule
    {
        public readonly List<string> calls = new();
        public void OnInput(InputState input) => calls.Add($"input {input.MousePosition.X}");
        public void OnBeforeRender() => calls.Add("before render");
        public void OnRender(RenderFrame frame) => calls.Add($"render {frame.width}x{frame.height}");
        public void OnSceneUnloaded() => calls.Add("unloaded");
        public void OnReset() => calls.Add("reset");
    }

    /// <summary>
    /// Implements OnRender alone, which compiles because the other members of IEngineModule have
    /// default bodies.
    /// </summary>
    private sealed class Broken : IEngineModule
    {
        public void OnRender(RenderFrame frame) => throw new InvalidOperationException("module broke");
    }

    [Fact]
    public void ModulesHookIntoTheFrameAndSurviveHosts()
    {
        var probe = new Probe();
        var broken = new Broken();
        // Registered ahead of the probe on purpose: the probe's "render" entry then proves that an
        // exception in one module does not keep the next one from being called.
        EngineLoop.RegisterModule(broken);
        EngineLoop.RegisterModule(probe);
        try
        {
            using (var host = new HeadlessHost(width: 640, height: 480, buildFrames: true))
            {
                SceneManager.Register("S", _ => { });
                SceneManager.LoadScene("S");
                host.MouseMove(new Vector2(7, 0));
                host.RunFrames(1);
                Assert.Equal(new[] { "reset", "unloaded", "input 7", "before render", "render 640x480" }, probe.calls);
                Assert.Same(host.Loop.Frame, host.LastFrame);
                Assert.Contains(Debug.Entries, e => e.message.Contains("module broke"));
                // Emptied while the host is still alive, so the single "reset" checked after the
                // using block can only come from its disposal.
                probe.calls.Clear();
            }
            Assert.Equal(new[] { "reset" }, probe.calls);
            probe.calls.Clear();

            // A host that builds no frames: every step but the filling of the frame, which stays empty
            // with a camera and a mesh in view and an interface on screen.
            using (var host = new HeadlessHost(width: 640, height: 480))
            {
                SceneManager.Register("S", _ =>
                {
                    Features.SceneFixtures.MainCamera();
                    var box = new GameObject("box");
                    box.AddComponent<MeshFilter>().mesh = new Mesh("quad")
                    {
                        vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0)], triangles = [0, 1, 2],
                    };
                    // Double-sided, so the direction the triangle faces cannot be the reason why
                    // the frame has no meshes.
                    box.AddComponent<MeshRenderer>().sharedMaterial = new Material("m", Color.White) { doubleSided = true };
                    var canvas = Features.SceneFixtures.Canvas();
                    Features.SceneFixtures.Button("b", canvas.transform, Vector2.Zero, new Vector2(100, 40));
                });
                SceneManager.LoadScene("S");
                host.MouseMove(new Vector2(7, 0));
                host.RunFrames(2);
                // Two frames repeat the input and before-render calls, but OnRender is missing: it
                // is called only for a host that builds frames.
                Assert.Equal(new[] { "reset", "unloaded", "input 7", "before render", "input 7", "before render" }, probe.calls);
                var frame = host.LastFrame!;
                Assert.Null(frame.camera);
                Assert.Empty(frame.opaque);
                Assert.Empty(frame.translucent);
                Assert.Empty(frame.ui);
                Assert.Equal((640, 480), (frame.width, frame.height));
            }
        }
        finally
        {
            // Registrations outlive a host, as the second half of this test shows, so without this
            // the modules would stay active in later tests of the same process.
            EngineLoop.UnregisterModule(probe);
            EngineLoop.UnregisterModule(broken);
        }
    }
}
