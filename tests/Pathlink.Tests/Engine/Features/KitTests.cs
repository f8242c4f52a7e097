/*
 * Drives interfaces built with UiKit through a HeadlessHost and checks how stacks size themselves
 * around their children, how a CanvasGroup dims or disables what it holds, and how a RectMask
 * clips both drawing and presses. Each test builds a canvas, sends clicks or keys through the
 * host, then reads screen rectangles, click counts or the commands in LastFrame. The expected
 * numbers rest on a canvas of 1280 x 720, whose centre is (640, 360).
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

/// <summary>The interface kit: builders, stacked layout, group alpha and interaction, masks.</summary>
[Collection("Engine")]
public sealed class KitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own host and
    /// Dispose ends it afterwards. Frames are built because two of the tests read LastFrame.
    /// </summary>
    private readonly HeadlessHost _host = new(buildFrames: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RowsAndColumnsPlaceTheirActiveChildrenAndFitAroundThem()
    {
        var canvas = Canvas();
        var column = UiKit.Stack("column", canvas.transform, Vector2.Zero, vertical: true, spacing: 20, padding: 10);
        var row = UiKit.Stack("row", column.transform, Vector2.Zero, spacing: 10);
        var buttons = Enumerable.Range(0, 3).Select(i => UiKit.Button($"b{i}", row.transform, $"B{i}", Vector2.Zero, new Vector2(100 + 50 * i, 40))).ToArray();
        var hidden = UiKit.Button("hidden", row.transform, "H", Vector2.Zero, new Vector2(500, 40));
        // An inactive child takes neither width nor spacing; counted in, it would make the row 980
        // wide instead of 470.
        hidden.gameObject.SetActive(false);
        var below = UiKit.Label("below", column.transform, "text", Vector2.Zero, new Vector2(200, 60));

        var rects = buttons.Select(b => b.GetComponent<RectTransform>()!.GetScreenRect()).ToArray();
        // 100 + 150 + 200 wide with 10 between: 470 in all, centred at x 640; the row sits 40 + 20 + 60 = 120 high column's top.
        Assert.Equal([405f, 515f, 675f], rects.Select(r => r.x));
        Assert.Equal([505f, 665f, 875f], rects.Select(r => r.xMax));
        Assert.Equal(new Vector2(470, 40), row.GetComponent<RectTransform>()!.sizeDelta);
        // Padding counts on both sides: 470 + 2 * 10 wide, and 40 + 20 + 60 + 2 * 10 high.
        Assert.Equal(new Vector2(490, 140), column.GetComponent<RectTransform>()!.sizeDelta);
        var label = below.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(rects[0].yMax + 20, label.y);
        // The row's top is at 300 and the label's bottom at 420, so their mean shows the column
        // centred on the canvas.
        Assert.Equal(360f, (rects[0].y + label.yMax) / 2f);

        // The kit's pieces work: the button's label, a click, and a shown child joins the row at once.
        Assert.Equal("B1", UiKit.LabelOf(buttons[1])!.text);
        int clicks = 0;
        buttons[2].onClick.AddListener(() => clicks++);
        _host.Click(buttons[2]);
        Assert.Equal(1, clicks);
        hidden.gameObject.SetActive(true);
        // 470 + 10 + 500. No frame runs between SetActive and this read, so the new width must not
        // wait for one.
        Assert.Equal(980f, row.GetComponent<RectTransform>()!.GetScreenRect().width);
    }

    [Fact]
    public void AGroupFadesInertAndLetsThePointerThrough()
    {
        var canvas = Canvas();
        var panel = UiKit.Panel("panel", canvas.transform, Vector2.Zero, new Vector2(600, 300), color: new Color(1, 1, 1, 0.8f));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = UiKit.Button("ok", panel.transform, "OK", Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var probe = new GameObject("probe").AddComponent<PointerProbe>();

        group.alpha = 0.5f;
        _host.RunFrames(1);
        var drawn = _host.LastFrame!.ui.Where(c => c.kind is UiCommandKind.Rect or UiCommandKind.Text).ToList();
        // The first command is the panel's own plate, 0.8 times the group's 0.5. What the button
        // draws is opaque by itself and comes out at 0.5.
        Assert.Equal(0.4f, drawn[0].color.a, 1e-5f);
        Assert.All(drawn.Skip(1), c => Assert.Equal(0.5f, c.color.a, 1e-5f));

        group.interactable = false;
        _host.Click(button);
        // Tab tries the keyboard's way to a control: in an inert group it must select nothing.
        _host.KeyPress(Key.Tab);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        // Still a panel: the world saw none of it.
        Assert.Empty(probe.overUiOnRelease);

        group.blocksRaycasts = false;
        _host.Click(new Vector2(640, 360));
        // The release now reaches the probe and counts as not over the interface, though the panel
        // still lies under the point.
        Assert.Equal([false], probe.overUiOnRelease);

        group.alpha = 0f;
        group.interactable = group.blocksRaycasts = true;
        _host.Click(button);
        Assert.Equal(1, clicks);
        // At zero alpha the plates are not drawn, yet the button took the click: only interactable
        // and blocksRaycasts decide that.
        Assert.DoesNotContain(_host.LastFrame!.ui, c => c.kind == UiCommandKind.Rect);
    }

    [Fact]
    public void AMaskClipsItsChildrenInTheFrameAndForThePointer()
    {
        var canvas = Canvas();
        var window = UiKit.Panel("window", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        window.gameObject.AddComponent<RectMask>();
        // A wide strip of two buttons, the right one mostly outside the window.
        var inside = UiKit.Button("inside", window.transform, "in", new Vector2(-100, 0), new Vector2(160, 60));
        // Centred at x 640 + 250 = 890, it spans 810 to 970, so just the strip from 810 to 840
        // shows through the window.
        var outside = UiKit.Button("outside", window.transform, "out", new Vector2(250, 0), new Vector2(160, 60));
        var log = new List<string>();
        inside.onClick.AddListener(() => log.Add("inside"));
        outside.onClick.AddListener(() => log.Add("outside"));
        _host.RunFrames(1);

        var ui = _host.LastFrame!.ui;
        int push = ui.FindIndex(c => c.kind == UiCommandKind.PushClip);
        int pop = ui.FindIndex(c => c.kind == UiCommandKind.PopClip);
        Assert.Equal(new RectF(440, 260, 400, 200), ui[push].rect);
        // The window's own plate first, then the clip around every command of its children.
        Assert.Equal(0, push - 1);
        Assert.Equal(ui.Count - 1, pop);

        // The part of "outside" beyond the window's edge at x 840 cannot be pressed; the part inside can.
        _host.Click(new Vector2(900, 360));
        _host.Click(new Vector2(825, 360));
        Assert.Equal(["outside"], log);
        Assert.Equal(["inside", "outside"], EventSystem.current.GetReachableControls().Select(c => c.name));
        // It now spans x 960 to 1120, wholly beyond the window's edge at 840, and drops out of the
        // reachable controls; while partly visible it was still one.
        outside.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, 0);
        Assert.Equal(["inside"], EventSystem.current.GetReachableControls().Select(c => c.name));
    }
}
