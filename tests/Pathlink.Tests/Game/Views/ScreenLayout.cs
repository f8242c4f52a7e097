using Pathlink.Engine;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// What a player would call a broken layout, found from the screen rectangles of what is drawn:
/// something that leaves the window, two controls on top of each other, a text over another text
/// or over a control it does not belong to, two panels of the game screen over each other.
/// </summary>
internal static class ScreenLayout
{
    private const float Slack = 0.5f;

    private readonly record struct Drawn(GameObject go, RectF rect, bool control, bool text);

    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - Slack && b.x < a.xMax - Slack && a.y < b.yMax - Slack && b.y < a.yMax - Slack;

    private static bool Inside(RectF r, int width, int height) =>
        r.x >= -Slack && r.y >= -Slack && r.xMax <= width + Slack && r.yMax <= height + Slack;

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var t = child.transform; t != null; t = t.parent)
            if (t.gameObject == parent) return true;
        return false;
    }

    private static string Name(GameObject go) => go.transform.parent is { } p ? p.gameObject.name + "/" + go.name : go.name;

    private static bool Draws(GameObject go, out bool text)
    {
        text = false;
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0.01f) continue;
            if (g is Text t)
            {
                if (t.text.Trim().Length == 0) continue;
                text = true;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Where a text's letters are: a line shorter than its rectangle takes only its own width
    /// and height, placed as the text is aligned; a longer or broken text is taken as its whole rectangle.
    /// </summary>
    private static RectF Ink(Text text, RectTransform rt, RectF r)
    {
        var local = rt.rect;
        if (local.width <= 0 || text.text.Contains('\n')) return r;
        float k = r.width / local.width;
        var size = text.preferredSize * k;
        if (size.X >= r.width || size.Y >= r.height) return r;
        var (h, v) = UiLayout.AlignmentFactors(text.alignment);
        return new RectF(r.x + (r.width - size.X) * h, r.y + (r.height - size.Y) * v, size.X, size.Y);
    }

    private static List<Drawn> Collect(Transform root)
    {
        var found = new List<Drawn>();
        void Walk(Transform t)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) return;
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                bool control = go.GetComponent<Selectable>() is { isActiveAndEnabled: true };
                if (Draws(go, out var text) || control)
                {
                    var r = rt.GetScreenRect();
                    if (text && !control && go.GetComponent<Text>() is { } label) r = Ink(label, rt, r);
                    if (r.width > 0 && r.height > 0) found.Add(new Drawn(go, r, control, text));
                }
            }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return found;
    }

    /// <summary>
    /// The faults of a screen under <paramref name="root"/>: whatever it draws (but a backdrop as
    /// large as the window) lies inside the window; no two controls overlap; no text overlaps
    /// another text or a control unless one holds the other or they are a title and its shadow.
    /// </summary>
    public static List<string> Faults(Transform root, int width, int height)
    {
        var faults = new List<string>();
        var drawn = Collect(root);
        foreach (var d in drawn)
        {
            bool backdrop = d.rect.width >= width - 1 && d.rect.height >= height - 1;
            if (!backdrop && !Inside(d.rect, width, height)) faults.Add($"{Name(d.go)} leaves the window: {d.rect}");
        }
        for (int i = 0; i < drawn.Count; i++)
        {
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (a, b) = (drawn[i], drawn[j]);
                if (!(a.control || a.text) || !(b.control || b.text) || !Overlap(a.rect, b.rect)) continue;
                if (IsUnder(a.go, b.go) || IsUnder(b.go, a.go)) continue;
                if (a.go.name + "Shadow" == b.go.name || b.go.name + "Shadow" == a.go.name) continue;
                // A text on a control belongs to it when it lies within it (the key beside a label).
                if (a.control && b.control) faults.Add($"controls {Name(a.go)} {a.rect} and {Name(b.go)} {b.rect} overlap");
                else faults.Add($"{Name(a.go)} {a.rect} and {Name(b.go)} {b.rect} overlap");
            }
        }
        return faults;
    }

    /// <summary>The panels of the game screen (its canvas's plates and the hands' rows): inside the window and none over another.</summary>
    public static List<string> PanelFaults(Transform hud, int width, int height)
    {
        var faults = new List<string>();
        var panels = new List<(string name, RectF rect)>();
        void Add(Transform t)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } rt) return;
            if (Draws(go, out _)) panels.Add((go.name, rt.GetScreenRect()));
        }
        for (int i = 0; i < hud.childCount; i++)
        {
            var child = hud.GetChild(i);
            Add(child);
            if (child.gameObject.name != "HandsPanel") continue;
            // The rows, each with its name over it.
            for (int k = 0; k < child.childCount; k++)
            {
                var row = child.GetChild(k);
                Add(row);
                if (row.Find("Caption") is { } caption) Add(caption);
            }
        }
        foreach (var (name, r) in panels)
            if (!Inside(r, width, height)) faults.Add($"{name} leaves the window: {r}");
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
                if (Overlap(panels[i].rect, panels[j].rect))
                    faults.Add($"{panels[i].name} {panels[i].rect} and {panels[j].name} {panels[j].rect} overlap");
        return faults;
    }
}
