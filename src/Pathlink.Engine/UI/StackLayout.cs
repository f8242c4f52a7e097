using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Places the element's active children in a row, left to right (or with <see cref="vertical"/> a
/// column, top to bottom), in sibling order, <see cref="spacing"/> apart, each at its own size and
/// centred across. The run is centred in the element; with <see cref="fitToContent"/> (the default)
/// the element takes the run's size plus <see cref="padding"/> on every side, so a row of buttons
/// can itself be placed by its parent. The children are placed before every layout of the
/// interface (drawing, pointer, <see cref="RectTransform.GetScreenRect"/>), so changes show at once.
/// </summary>
public sealed class StackLayout : Component
{
    private static readonly LiveList<StackLayout> Live = new();
    private static readonly List<StackLayout> Order = new();

    public bool vertical { get; set; }
    /// <summary>Gap between neighbours, interface units.</summary>
    public float spacing { get; set; } = 12f;
    /// <summary>Room around the run when the element fits its content.</summary>
    public float padding { get; set; }
    public bool fitToContent { get; set; } = true;

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>Places the children of this layout.</summary>
    public void Apply()
    {
        var t = transform;
        float run = 0, across = 0;
        int count = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var s = rt.sizeDelta;
            run += vertical ? s.Y : s.X;
            across = MathF.Max(across, vertical ? s.X : s.Y);
            count++;
        }
        if (count > 1) run += spacing * (count - 1);
        if (fitToContent && GetComponent<RectTransform>() is { } self && self.anchorMin == self.anchorMax)
            self.sizeDelta = vertical ? new Vector2(across + 2 * padding, run + 2 * padding) : new Vector2(run + 2 * padding, across + 2 * padding);

        float at = -run / 2f;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            var s = rt.sizeDelta;
            float length = vertical ? s.Y : s.X;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            // Columns run downwards: y is up in interface units.
            rt.anchoredPosition = vertical ? new Vector2(0, -(at + length / 2f)) : new Vector2(at + length / 2f, 0);
            at += length + spacing;
        }
    }

    /// <summary>Applies every live layout, innermost first, so fitted sizes reach the layouts around them.</summary>
    internal static void ApplyAll()
    {
        if (Live.Count == 0) return;
        Order.Clear();
        foreach (var l in Live)
            if (l.isActiveAndEnabled) Order.Add(l);
        Order.Sort(DeepestFirst);
        foreach (var l in Order) l.Apply();
    }

    private static readonly Comparison<StackLayout> DeepestFirst = (a, b) => Depth(b.transform).CompareTo(Depth(a.transform));

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var x = t.parent; x != null; x = x.parent) d++;
        return d;
    }
}
