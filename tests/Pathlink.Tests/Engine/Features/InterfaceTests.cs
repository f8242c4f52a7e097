/*
 * Builds small interfaces in a headless engine, plays pointer, touch and key input into them, and
 * checks the controls, the listeners' counts and the draw commands of the last frame. A test
 * creates its elements on a canvas, lets the host run frames, then reads the results. Draw
 * commands and laid-out lines exist only after a frame has run, while screen rectangles are also
 * read straight after building. Counters and logs run on through a test, so a later expected
 * number includes the earlier clicks. Window positions in input have y pointing up; rectangles on
 * the screen have y pointing down.
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because they share static
/// engine state such as the current event system.
/// </summary>
[Collection("Engine")]
public sealed class InterfaceTests : IDisposable
{
    /// <summary>
    /// Building frames is switched on because the tests read the host's last frame. The field is
    /// not readonly: the scaling test swaps in a host with another window size.
    /// </summary>
    private HeadlessHost _host = new(buildFrames: true);

    public void Dispose() => _host.Dispose();

    // At 1280 x 720 a button at anchored position (0, 0) of size 200 x 80 covers x 540..740, y 320..400.
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Follows one click counter through a hit, a miss, a press dragged off, a touch and a disabled
    /// button. Each step that must not click repeats the previous number.
    /// </summary>
    [Fact]
    public void AScriptedClickClicksTheButtonUnderThePointerOnly()
    {
        var canvas = Canvas();
        var button = Button("ok", canvas.transform, Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Collects, for the releases the game gets to see, whether the pointer was over the
        // interface. Only the click at (100, 100) should leave an entry.
        var probe = new GameObject("probe").AddComponent<PointerProbe>();

        _host.Click(Centre);
        Assert.Equal(1, clicks);

        _host.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);

        // Pressed on the button, released beside it: no click.
        _host.MouseMove(Centre);
        // Press, move and release are spread over separate frames so that the Pressed state can be
        // observed in between. The release at x 900 is well beyond the button's right edge at 740.
        _host.MouseDown();
        _host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        _host.MouseMove(new Vector2(900, 360));
        _host.RunFrames(1);
        _host.MouseUp();
        _host.RunFrames(1);
        Assert.Equal(1, clicks);

        // A finger on a touch screen clicks the same way.
        _host.SetTouches(Centre);
        _host.RunFrames(1);
        _host.SetTouches();
        _host.RunFrames(1);
        Assert.Equal(2, clicks);

        button.interactable = false;
        // The disabled button still takes the pointer, so the count stays at 2 and the probe gains
        // no entry.
        _host.Click(Centre);
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        // The game sees only the click on the world: presses on the interface (even on a disabled
        // button, which still covers the world) are the interface's from press to release.
        Assert.Equal([false], probe.overUiOnRelease);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void HoverTintsTheButtonAndAGraphicOnTopBlocksIt()
    {
        var canvas = Canvas();
        var button = Button("ok", canvas.transform, Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The label has the button's own size and lies on top of it, so no point of the button can
        // be reached without crossing the label.
        var label = Element("label", button.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Text>();
        label.text = "OK";

        _host.MouseMove(Centre);
        _host.RunFrames(1);
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button.highlightedColor, image.drawnColor);
        // The button's image is the only rectangle on the canvas at this point, so the first one
        // drawn is the button's background.
        var drawn = _host.LastFrame!.ui.First(c => c.kind == UiCommandKind.Rect);
        Assert.Equal(button.highlightedColor, drawn.color);

        // The pointer lands on the label, which belongs to the button: the click reaches the button.
        _host.Click(Centre);
        Assert.Equal(1, clicks);

        // A panel drawn later over the button takes the pointer.
        var cover = Element("cover", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<Image>();
        // The 400 x 400 cover hides the whole button. It is a sibling created later, not a child,
        // so the click is not passed on to the button as it was from the label.
        _host.Click(Centre);
        Assert.Equal(1, clicks);
        // A graphic that is no raycast target is still drawn but lets the pointer through to what
        // lies below.
        cover.raycastTarget = false;
        _host.Click(Centre);
        Assert.Equal(2, clicks);
        // An exception in one listener is logged and the next listener still runs.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // This listener comes after the throwing one. From 2, the first listener adds 1 and this
        // one 10, so 13 proves that those before and after the exception both ran.
        button.onClick.AddListener(() => clicks += 10);
        _host.Click(Centre);
        Assert.Equal(13, clicks);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("boom"));
    }

    /// <summary>
    /// Reading order is by row from the top, then from left to right: left, right, below, and back
    /// to left. The buttons are created in another order so that creation order cannot pass for it.
    /// </summary>
    [Fact]
    public void KeyboardFocusMovesInReadingOrderAndActivates()
    {
        var canvas = Canvas();
        var log = new List<string>();
        // Two buttons on a row and one below them, created out of order.
        var below = Button("below", canvas.transform, new Vector2(-150, -100), new Vector2(200, 60));
        var right = Button("right", canvas.transform, new Vector2(150, 0), new Vector2(200, 60));
        var left = Button("left", canvas.transform, new Vector2(-150, 0), new Vector2(200, 60));
        // The loop variable is new in each round of a foreach, so each listener logs the name of
        // its own button.
        foreach (var b in new[] { below, right, left }) b.onClick.AddListener(() => log.Add(b.name));
        var es = EventSystem.current;

        _host.KeyPress(Key.Tab);
        Assert.Same(left.gameObject, es.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, left.currentSelectionState);
        // The focused control gets a ring drawn around it.
        Assert.Contains(_host.LastFrame!.ui, c => c.kind == UiCommandKind.Rect && c.outlineColor == es.focusColor && c.rect.width > 200);
        _host.KeyPress(Key.Tab);
        Assert.Same(right.gameObject, es.currentSelectedGameObject);
        _host.KeyPress(Key.Tab);
        Assert.Same(below.gameObject, es.currentSelectedGameObject);
        _host.KeyPress(Key.Tab);
        Assert.Same(left.gameObject, es.currentSelectedGameObject);

        // Shift stays down across the whole Tab press. Going back from left, the first control,
        // wraps to below, the last.
        _host.KeyDown(Key.LeftShift);
        _host.KeyPress(Key.Tab);
        _host.KeyUp(Key.LeftShift);
        Assert.Same(below.gameObject, es.currentSelectedGameObject);

        // Arrow keys go by position instead of Tab order: left is straight above below, both at x
        // -150, and right lies beside left.
        _host.KeyPress(Key.Up);
        Assert.Same(left.gameObject, es.currentSelectedGameObject);
        _host.KeyPress(Key.Right);
        Assert.Same(right.gameObject, es.currentSelectedGameObject);
        _host.KeyPress(Key.Enter);
        // Enter and Space each click the focused button once, hence two entries for the same name.
        _host.KeyPress(Key.Space);
        Assert.Equal(["right", "right"], log);

        // A disabled control is skipped; the game can keep the keys for itself.
        left.interactable = false;
        _host.KeyPress(Key.Tab);
        Assert.Same(below.gameObject, es.currentSelectedGameObject);
        // With navigation events off, Tab does not move the focus and Enter does not click, so
        // both focus and log stay as they were.
        es.sendNavigationEvents = false;
        _host.KeyPress(Key.Tab);
        _host.KeyPress(Key.Enter);
        Assert.Same(below.gameObject, es.currentSelectedGameObject);
        Assert.Equal(2, log.Count);

        // Clicking elsewhere with the mouse drops the focus.
        _host.Click(new Vector2(20, 20));
        Assert.Null(es.currentSelectedGameObject);
    }

    /// <summary>
    /// Checks the group's rule for clicks and for changes made in code, the order of the
    /// notifications, and the setting that lifts the rule.
    /// </summary>
    [Fact]
    public void TogglesOfAGroupKeepOneOn()
    {
        var canvas = Canvas();
        var group = new GameObject("group").AddComponent<ToggleGroup>();
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -200, 0 and 200 from the middle put the toggles at window x 440, 640 and
            // 840.
            var rt = Element($"t{i}", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(-200 + 200 * i, 0), new Vector2(100, 100));
            rt.gameObject.AddComponent<Image>();
            var check = Element("check", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)).gameObject.AddComponent<Image>();
            var t = rt.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            t.group = group;
            // The variable of a for loop is shared by its closures. Without this copy the
            // listeners would all report 3, its value after the loop.
            int k = i;
            t.onValueChanged.AddListener(on => events.Add($"{k}:{on}"));
            toggles[i] = t;
        }
        // Starts the group with one toggle on; the notifications of this step are then cleared so
        // that only those of the clicks are compared.
        toggles[0].isOn = true;
        events.Clear();

        // Toggle 1 sits at window x 590..690, toggle 2 at 790..890.
        _host.Click(new Vector2(640, 360));
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // The toggle that goes off is reported before the one that goes on.
        Assert.Equal(["0:False", "1:True"], events);

        // Clicking the one that is on leaves it on.
        events.Clear();
        _host.Click(new Vector2(640, 360));
        Assert.True(toggles[1].isOn);
        Assert.Empty(events);

        // The silent setter still switches the others in the group off; it only leaves out the
        // notifications, for them as well as for itself.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        Assert.Empty(events);
        // The check mark shows the state.
        _host.RunFrames(1);
        // The check mark is hidden through its alpha, not by deactivating its object, and the
        // drawn colour is current only after a frame.
        Assert.Equal(0f, toggles[1].graphic!.drawnColor.a);
        Assert.Equal(1f, toggles[2].graphic!.drawnColor.a);

        // Now a click on the toggle that is on, at x 840, may turn it off and leave the group with
        // none.
        group.allowSwitchOff = true;
        _host.Click(new Vector2(840, 360));
        Assert.False(toggles[2].isOn);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The scales are 1, 1.5, 0.8 and 1. At 1024 x 600 the width decides (0.8 against 0.833), at
    /// 1600 x 720 the height (1 against 1.25).
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 600 }, { 1600, 720 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheInterfaceScalesWithTheWindowAndStaysInside(int w, int h)
    {
        // The host made with the field has the default size. It is disposed before the new one
        // starts, and Dispose later ends the replacement.
        _host.Dispose();
        _host = new HeadlessHost(w, h, buildFrames: true);
        float scale = Math.Min(w / 1280f, h / 720f);
        var canvas = Canvas();
        // A corner panel 20 units in from the top right, a centred dialog and a bar along the bottom.
        var corner = Element("corner", canvas.transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(300, 100), pivot: new Vector2(1, 1));
        var dialog = Element("dialog", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        // With anchors at both bottom corners, the size's x is added to the canvas width: -40
        // leaves 20 units free on each side.
        var bar = Element("bar", canvas.transform, Vector2.Zero, new Vector2(0, 10), new Vector2(-40, 50), pivot: new Vector2(0.5f, 0));
        bar.anchorMax = new Vector2(1, 0);
        var title = Element("title", dialog.transform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 40), pivot: new Vector2(0.5f, 1))
            .gameObject.AddComponent<Text>();
        title.text = "Hi";
        title.fontSize = 32;
        title.alignment = TextAnchor.MiddleCenter;
        dialog.gameObject.AddComponent<Image>();

        // The right edge is 20 units in and the panel 300 wide, so its left edge is 320 units from
        // the window's right.
        AssertRect(new RectF(w - 320 * scale, 20 * scale, 300 * scale, 100 * scale), corner.GetScreenRect());
        var d = dialog.GetScreenRect();
        AssertRect(new RectF((w - 1280 * scale) / 2, (h - 720 * scale) / 2, 1280 * scale, 720 * scale), d);
        Assert.True(d.x >= -0.01f && d.y >= -0.01f && d.xMax <= w + 0.01f && d.yMax <= h + 0.01f);
        // The bar stands 10 units above the bottom and is 50 high, so its top is 60 up. At 1024 x
        // 600 that gives x 16, y 552, width 992 and height 40.
        AssertRect(new RectF(20 * scale, h - 60 * scale, w - 40 * scale, 50 * scale), bar.GetScreenRect());
        // The point test takes y up, so h - 30 * scale is 30 units below the top edge, inside the
        // panel that starts at 20.
        Assert.True(corner.ContainsScreenPoint(new Vector2(w - 30 * scale, h - 30 * scale)));

        _host.RunFrames(1);
        var ui = _host.LastFrame!.ui;
        // Only the dialog has an image and only the title a text. Single throws if anything else
        // draws, so this also checks that the bare corner and bar stay invisible.
        AssertRect(d, ui.Single(c => c.kind == UiCommandKind.Rect).rect);
        var text = ui.Single(c => c.kind == UiCommandKind.Text);
        Assert.Equal(32 * scale, text.fontSize, 1e-3f);
        Assert.Equal(w / 2f, text.rect.center.X, 0.01f);
    }

    [Fact]
    public void LabelsWrapToTheirWidthAndBestFitShrinks()
    {
        var canvas = Canvas();
        var rt = Element("label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 200));
        var label = rt.gameObject.AddComponent<Text>();
        // The headless font is 0.52 x the size per character: 10 characters at size 20 are 104 wide.
        label.fontSize = 20;
        label.text = "aaaa bbbb cccc dddd";
        _host.RunFrames(1);
        // "aaaa bbbb" is 9 characters, 93.6 wide, and fits into 120; adding " cccc" makes 14
        // characters and 145.6, so the line breaks there.
        Assert.Equal(["aaaa bbbb", "cccc dddd"], label.laidOutLines);
        var lines = _host.LastFrame!.ui.Where(c => c.kind == UiCommandKind.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.True(lines[1].rect.y > lines[0].rect.y);
        // The label is 120 wide around x 640, which gives the limits 580 and 700.
        Assert.All(lines, l => Assert.True(l.rect.x >= 580 && l.rect.xMax <= 700.01f));

        label.bestFit = true;
        label.minFontSize = 8;
        // 25 characters without a space are 260 wide at size 20. They fit into 120 at about 9.2,
        // still above the minimum of 8, so one smaller line is expected.
        label.text = "a-rather-long-single-word";
        rt.sizeDelta = new Vector2(120, 24);
        _host.RunFrames(1);
        var shrunk = _host.LastFrame!.ui.Where(c => c.kind == UiCommandKind.Text).ToList();
        Assert.Single(shrunk);
        Assert.True(shrunk[0].fontSize < 20 && shrunk[0].rect.width <= 120.5f);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderParentsBeforeChildren()
    {
        // The canvas to be drawn last is created first, so creation order alone would give the
        // wrong sequence.
        var top = Canvas(sortingOrder: 5);
        var bottom = Canvas(sortingOrder: -1);
        Element("a", top.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>().color = new Color(1, 0, 0);
        var parent = Element("b", bottom.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        parent.gameObject.AddComponent<Image>().color = new Color(0, 1, 0);
        Element("c", parent.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>().color = new Color(0, 0, 1);
        var hidden = Element("d", bottom.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        hidden.gameObject.AddComponent<Image>();
        // An inactive object must draw nothing; otherwise a fourth colour would turn up in the
        // list.
        hidden.gameObject.SetActive(false);

        _host.RunFrames(1);
        // Green and blue come from the lower canvas, parent before child, and red from the upper
        // one.
        Assert.Equal([new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 0, 0)], _host.LastFrame!.ui.Select(c => c.color));
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        // Compares each side within 0.01 pixel, since scaled sizes such as 0.8 times a length are
        // not exact in floating point.
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f &&
                    MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
