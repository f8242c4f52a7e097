/*
 * Plays scripted pointer, key and touch events into a headless engine and checks that either the
 * interface or the game reacts. Two records carry the result: the probe component writes what the
 * game saw into its list during Update, and the button listeners add their names to the click
 * list. A test builds its canvas, sets the focus, modal or pointer position, runs frames to settle
 * that, then sends events and compares the two records. Events reach the records only as frames
 * run, so set-up, event and check are separated by frames. xUnit makes a new instance per test
 * case, so host and lists start fresh.
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

/// <summary>Who gets each key and pointer event: the interface or the game, never both.</summary>
[Collection("Engine")]
public sealed class InputRoutingTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, because the probe's GameObject needs a running
    /// engine to live in.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameProbe _game;
    private readonly List<string> _clicks = new();

    // At 1280 x 720: button "a" covers x 440..640 (centre 540,360), "b" x 700..900; the world lies around them.
    private static readonly Vector2 World = new(100, 100);
    private static readonly Vector2 OnA = new(540, 360);

    /// <summary>
    /// The probe is in the scene before a test builds its canvas, so it watches from the first
    /// frame on.
    /// </summary>
    public InputRoutingTests()
    {
        _game = new GameObject("game").AddComponent<GameProbe>();
    }

    /// <summary>
    /// xUnit calls this after every test case, so the next case can start an engine of its own.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>Notes what the game sees each frame: key downs and repeats, presses, the wheel, touches that begin.</summary>
    public sealed class GameProbe : Component
    {
        /// <summary>
        /// Entries stay in the order they happened. Tests clear the list after set-up, or compare
        /// it whole to prove that nothing else got through.
        /// </summary>
        public readonly List<string> seen = new();
        private static readonly Key[] Watched = [Key.Tab, Key.Enter, Key.Space, Key.Right, Key.Escape];

        protected internal override void Update()
        {
            // Down is tested before repeat, so one key adds at most one entry per frame and a held
            // key reads as one down followed by repeats.
            foreach (var k in Watched)
            {
                if (Input.GetKeyDown(k)) seen.Add($"down {k}");
                else if (Input.GetKeyRepeat(k)) seen.Add($"repeat {k}");
            }
            // Buttons 0 to 2, where 0 is the left and 1 the right. Releases are noted too, so a
            // click whose press went to the interface but whose release leaked to the game still
            // fails a test.
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) seen.Add($"press {b}");
                if (Input.GetMouseButtonUp(b)) seen.Add($"release {b}");
            }
            if (Input.mouseScrollDelta.Y != 0) seen.Add("wheel");
            // Only the beginning of a touch is noted; its later phases add nothing, so one tap
            // gives one entry.
            foreach (var t in Touch.activeTouches)
                if (t.phase == TouchPhase.Began) seen.Add("touch");
        }
    }

    /// <summary>
    /// Offsets count from the canvas centre at x 640: -100 puts a at 540, and 160 puts b at 800,
    /// covering 700..900. Both lie on one row, so Right moves from a to b.
    /// </summary>
    private (Button a, Button b) TwoButtons(Transform parent)
    {
        var a = Button("a", parent, new Vector2(-100, 0), new Vector2(200, 80));
        var b = Button("b", parent, new Vector2(160, 0), new Vector2(200, 80));
        a.onClick.AddListener(() => _clicks.Add("a"));
        b.onClick.AddListener(() => _clicks.Add("b"));
        return (a, b);
    }

    /// <summary>A full-window overlay with a modal group, holding one button "m" low on the screen.</summary>
    private Button Modal(Canvas canvas)
    {
        var overlay = Element("overlay", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        // The stretch makes the group cover the window in place of the 300 x 100 it was created
        // with, so a pointer over a, b or the world lands on the overlay.
        overlay.Stretch();
        overlay.gameObject.AddComponent<CanvasGroup>().modal = true;
        // 250 units below the centre is window y 610, so m covers y 580..640, clear of a and b at
        // 320..400.
        var m = Button("m", overlay.transform, new Vector2(0, -250), new Vector2(200, 60));
        m.onClick.AddListener(() => _clicks.Add("m"));
        return m;
    }

    /// <summary>
    /// Contexts can be joined with "+". A bare "ui:" is the strictest result: the game saw nothing
    /// and the interface did nothing visible either, as when a modal swallows Enter without a
    /// focus.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // context, event, expected: "game" (the game saw it) or "ui:<effect>" (the game did not).
        { "none", "Tab", "ui:focus a" },
        { "none", "Enter", "game" },
        { "none", "Space", "game" },
        { "none", "Right", "game" },
        { "none", "Escape", "game" },
        { "none", "click", "game" },
        { "none", "right", "game" },
        { "none", "wheel", "game" },
        { "tabForGame", "Tab", "game" },
        { "tabForGame", "Enter", "game" },
        { "focused", "Tab", "ui:focus b" },
        { "focused", "Enter", "ui:click a" },
        { "focused", "Space", "ui:click a" },
        { "focused", "Right", "ui:focus b" },
        { "focused", "Escape", "game" },
        { "focused", "click", "game" },
        { "tabForGame+focused", "Tab", "ui:focus b" },
        { "modal", "Tab", "ui:focus m" },
        { "modal", "Enter", "ui:" },
        { "modal", "Space", "ui:" },
        { "modal", "Right", "ui:focus m" },
        { "modal", "Escape", "game" },
        { "modal", "click", "ui:" },
        { "modal", "right", "ui:" },
        { "modal", "wheel", "ui:" },
        { "modal", "touch", "ui:" },
        { "overUi", "Tab", "ui:focus a" },
        { "overUi", "Enter", "game" },
        { "overUi", "click", "ui:click a" },
        { "overUi", "quickClick", "ui:click a" },
        { "overUi", "right", "ui:" },
        { "overUi", "wheel", "ui:" },
        { "overUi", "touch", "ui:click a" },
        { "none", "quickClick", "game" },
        { "none", "touch", "game" },
    };

    /// <summary>
    /// Sets up the context, sends one event and reduces the outcome to a short text. Checking both
    /// sides in both branches catches an event that is handled twice as well as one that is lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEventIsHandledByOneSide(string context, string what, string expected)
    {
        var canvas = Canvas();
        var (a, _) = TwoButtons(canvas.transform);
        var es = EventSystem.current;
        Vector2 pointer = World;
        // Contains lets "tabForGame+focused" switch on both of these settings; the modal and
        // pointer contexts stand alone and are compared whole.
        if (context.Contains("tabForGame")) es.tabStartsFocus = false;
        if (context.Contains("focused")) es.SetSelectedGameObject(a.gameObject);
        if (context == "modal") Modal(Canvas(sortingOrder: 5));
        if (context == "overUi") pointer = OnA;
        _host.MouseMove(pointer);
        // One frame lets the modal, hover and focus take effect; whatever the probe noted
        // meanwhile is cleared so that only the event under test counts.
        _host.RunFrames(1);
        _game.seen.Clear();

        switch (what)
        {
            case "click": _host.Click(pointer); break;
            case "quickClick": _host.QuickClick(pointer); break;
            case "right": _host.Click(pointer, MouseButton.Right); break;
            case "wheel": _host.Wheel(1); _host.RunFrames(1); break;
            case "touch":
                // The finger is down for one frame, then the empty set lifts it, and the frames
                // after that let the release arrive and become a click.
                _host.SetTouches(pointer);
                _host.RunFrames(1);
                _host.SetTouches();
                _host.RunFrames(2);
                break;
            // Other names are parsed as keys, so a misspelt event in the table throws instead of
            // passing unnoticed.
            default: _host.KeyPress(Enum.Parse<Key>(what)); break;
        }
        _host.RunFrames(1);

        // A click outranks a focus, and a focus counts only if it moved from where the context put
        // it. With a focused, Tab gives "focus b", Enter gives "click a", and Escape leaves a
        // focused and gives an empty text.
        var uiEffect = _clicks.Count > 0 ? $"click {string.Join(",", _clicks)}"
            : es.currentSelectedGameObject is { } f && f != (context.Contains("focused") ? a.gameObject : null) ? $"focus {f.name}" : "";
        if (expected == "game")
        {
            Assert.NotEmpty(_game.seen);
            Assert.Equal("", uiEffect);
        }
        else
        {
            Assert.Empty(_game.seen);
            Assert.Equal(expected["ui:".Length..], uiEffect);
        }
    }

    [Fact]
    public void TabCyclesInsideAModalAndNothingBehindItCanBePressed()
    {
        var canvas = Canvas();
        var (a, b) = TwoButtons(canvas.transform);
        var es = EventSystem.current;
        es.SetSelectedGameObject(b.gameObject);
        _host.RunFrames(1);

        var overlayCanvas = Canvas(sortingOrder: 5);
        var m = Modal(overlayCanvas);
        // n is created after m but sits higher, at -180 against -250, so the Tab order below
        // starts with n: it follows position, not creation.
        var n = Button("n", m.transform.parent!, new Vector2(0, -180), new Vector2(200, 60));
        n.onClick.AddListener(() => _clicks.Add("n"));
        _host.RunFrames(1);
        Assert.Same(overlayCanvas.GetComponentInChildren<CanvasGroup>(), es.currentModal);
        // The focus left the control behind the overlay, so Enter presses nothing there.
        Assert.Null(es.currentSelectedGameObject);
        _host.KeyPress(Key.Enter);

        var visited = new List<string>();
        // Five presses over two controls wrap around twice, which would expose a step out to a or
        // b at either end.
        for (int i = 0; i < 5; i++)
        {
            _host.KeyPress(Key.Tab);
            visited.Add(es.currentSelectedGameObject!.name);
        }
        Assert.Equal(["n", "m", "n", "m", "n"], visited);
        Assert.Equal(["n", "m"], es.GetReachableControls().Select(c => c.name));

        // The buttons behind cannot be clicked, and the world sees none of it.
        _host.Click(OnA);
        _host.Click(a);
        _host.Click(m);
        Assert.Equal(["m"], _clicks);
        Assert.Empty(_game.seen);

        // Esc is not the modal's: the game can close the overlay on it.
        _host.KeyPress(Key.Escape);
        Assert.Equal(["down Escape"], _game.seen);
        // Deactivating the overlay ends the modal by the next frame, after which the same click
        // that was blocked before reaches a.
        m.transform.parent!.gameObject.SetActive(false);
        _host.RunFrames(1);
        Assert.Null(es.currentModal);
        _host.Click(OnA);
        Assert.Equal(["m", "a"], _clicks);
    }

    /// <summary>
    /// An overlay may open by growing from scale zero. Its control has no area then, but must keep
    /// the focus it was given, so that Enter works once the overlay has grown.
    /// </summary>
    [Fact]
    public void AFocusGivenToAnOverlayThatOpensFromNothingStays()
    {
        var m = Modal(Canvas(sortingOrder: 5));
        var overlay = m.transform.parent!;
        overlay.localScale = Vector3.Zero;
        EventSystem.current.SetSelectedGameObject(m.gameObject);
        _host.RunFrames(2);
        overlay.localScale = Vector3.One;
        _host.KeyPress(Key.Enter);
        Assert.Equal(["m"], _clicks);
        // A control made inert loses it.
        m.interactable = false;
        _host.RunFrames(1);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsOneClick()
    {
        var canvas = Canvas();
        TwoButtons(canvas.transform);
        var frames = new List<string>();
        var watcher = new GameObject("watcher").AddComponent<FrameWatcher>();
        // Set before a frame runs, because the watcher's Update writes to the list without a null
        // check.
        watcher.frames = frames;

        _host.QuickClick(OnA);
        _host.RunFrames(1);
        Assert.Equal(["a"], _clicks);
        Assert.Empty(_game.seen);

        // Drops the frames of the first click. The three entries expected below are the frame run
        // inside QuickClick and the two run here.
        frames.Clear();
        _host.QuickClick(World);
        _host.RunFrames(2);
        // Down and Up in the same frame, never held; the touch begins then and ends in the next frame.
        Assert.Equal(["down up touch:Began", "touch:Ended", "-"], frames);

        // A quick Shift+Tab all within one frame still goes back (from a to c, where Tab would go to b).
        Button("c", canvas.transform, new Vector2(400, 0), new Vector2(100, 80));
        var es = EventSystem.current;
        _host.KeyPress(Key.Tab);
        Assert.Equal("a", es.currentSelectedGameObject!.name);
        // The four key changes are queued before any frame runs, so both keys are up again when it
        // ends. Shift must therefore be judged as it was when Tab went down, not by its final
        // state.
        _host.Script.PressKey(Key.LeftShift);
        _host.Script.PressKey(Key.Tab);
        _host.Script.ReleaseKey(Key.Tab);
        _host.Script.ReleaseKey(Key.LeftShift);
        _host.RunFrames(1);
        Assert.Equal("c", es.currentSelectedGameObject!.name);
        Assert.False(Input.GetKey(Key.LeftShift));
    }

    private sealed class FrameWatcher : Component
    {
        public List<string>? frames;

        protected internal override void Update()
        {
            // Builds one entry per frame in a fixed order: down, held, up, touches. A frame with
            // no input still adds "-", so the list length counts the frames.
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            foreach (var t in Touch.activeTouches) parts.Add($"touch:{t.phase}");
            frames!.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
    }

    [Fact]
    public void HeldKeysRepeatForTheFocusAndForTheGameAndDragsReportTheirDelta()
    {
        var canvas = Canvas();
        var (a, _) = TwoButtons(canvas.transform);
        var es = EventSystem.current;
        es.SetSelectedGameObject(a.gameObject);
        _host.RunFrames(1);

        // Right held 0.6 s at 60 frames a second: the press, then repeats from 0.5 s every 0.05 s.
        _host.KeyDown(Key.Right);
        // 36 frames at 60 a second are 0.6 s. The press moves the focus from a to b, and the
        // repeats leave it there, as no control lies further right.
        _host.RunFrames(36);
        _host.KeyUp(Key.Right);
        _host.RunFrames(1);
        Assert.Equal("b", es.currentSelectedGameObject!.name);
        Assert.Empty(_game.seen);

        // With no focus and Tab not allowed to start one, the held Tab belongs to the game,
        // repeats included.
        es.SetSelectedGameObject(null);
        es.tabStartsFocus = false;
        _host.KeyDown(Key.Tab);
        _host.RunFrames(36);
        _host.KeyUp(Key.Tab);
        _host.RunFrames(1);
        Assert.Equal("down Tab", _game.seen[0]);
        // Repeats fall due at 0.50, 0.55 and 0.60 s; the last lies on the edge of the 36 frames,
        // so rounding may give two or three.
        Assert.InRange(_game.seen.Count(s => s == "repeat Tab"), 2, 3);
        Assert.Null(es.currentSelectedGameObject);

        var deltas = new List<Vector2>();
        var drag = new GameObject("drag").AddComponent<DeltaWatcher>();
        drag.deltas = deltas;
        _host.MouseMove(new Vector2(100, 100));
        _host.RunFrames(1);
        _host.Drag(new Vector2(100, 100), new Vector2(160, 140), steps: 3, MouseButton.Right);
        // Pixels with y up: the pointer went 60 right and 40 down in three steps.
        Assert.Equal(3, deltas.Count);
        Assert.All(deltas, d => Assert.True(Vector2.Distance(d, new Vector2(20, -40f / 3)) < 0.01f, d.ToString()));
    }

    private sealed class DeltaWatcher : Component
    {
        public List<Vector2>? deltas;

        protected internal override void Update()
        {
            // Frames without movement are skipped, so the press and release frames of a drag add
            // nothing and three steps give three entries.
            if (Input.GetMouseButton(1) && Input.mouseDelta != Vector2.Zero) deltas!.Add(Input.mouseDelta);
        }
    }
}
