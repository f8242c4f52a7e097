using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// The part of a window that the panels leave free, as the list of its largest empty rectangles
/// (window pixels, y down): every rectangle inside the window, a margin away from its edges and
/// from every panel, that cannot grow on any side. Together they cover the whole free part, so a
/// box lies in the free part without touching a panel exactly when it lies in one of them.
/// </summary>
public sealed class FreeArea
{
    private readonly List<RectF> _rects;

    private FreeArea(List<RectF> rects) => _rects = rects;

    public IReadOnlyList<RectF> rects => _rects;

    /// <summary>
    /// The free part of a window of <paramref name="width"/> by <paramref name="height"/> pixels
    /// around the <paramref name="panels"/>, keeping <paramref name="margin"/> pixels from them and
    /// from the window's edges. Panels partly or wholly outside the window are cut to it.
    /// </summary>
    public static FreeArea Of(float width, float height, IReadOnlyList<RectF> panels, float margin)
    {
        float x0 = margin, y0 = margin, x1 = width - margin, y1 = height - margin;
        var blocks = new List<RectF>(panels.Count);
        foreach (var p in panels)
        {
            float bx0 = MathF.Max(p.x - margin, x0), by0 = MathF.Max(p.y - margin, y0);
            float bx1 = MathF.Min(p.xMax + margin, x1), by1 = MathF.Min(p.yMax + margin, y1);
            if (bx1 > bx0 && by1 > by0 && p.width > 0 && p.height > 0) blocks.Add(new RectF(bx0, by0, bx1 - bx0, by1 - by0));
        }
        var found = new List<RectF>();
        if (x1 <= x0 || y1 <= y0) return new FreeArea(found);

        // Every largest empty rectangle has its left and right sides on the window's edges or on
        // panels' sides; for each such pair, the panels across it cut the height into free runs.
        var xs = new List<float> { x0, x1 };
        foreach (var b in blocks)
        {
            xs.Add(b.x);
            xs.Add(b.xMax);
        }
        xs.Sort();
        for (int i = xs.Count - 1; i > 0; i--)
            if (xs[i] - xs[i - 1] < 1e-3f) xs.RemoveAt(i);
        var across = new List<(float from, float to)>();
        for (int i = 0; i < xs.Count; i++)
        {
            for (int j = i + 1; j < xs.Count; j++)
            {
                float left = xs[i], right = xs[j];
                across.Clear();
                foreach (var b in blocks)
                    if (b.x < right - 1e-3f && b.xMax > left + 1e-3f) across.Add((b.y, b.yMax));
                across.Sort((a, c) => a.from.CompareTo(c.from));
                float top = y0;
                foreach (var (from, to) in across)
                {
                    if (from > top) AddIfWidest(found, blocks, new RectF(left, top, right - left, from - top), x0, x1);
                    top = MathF.Max(top, to);
                }
                if (y1 > top) AddIfWidest(found, blocks, new RectF(left, top, right - left, y1 - top), x0, x1);
            }
        }
        return new FreeArea(found);
    }

    /// <summary>
    /// Adds a rectangle that is as tall as it can be when it cannot grow sideways either: on each
    /// side it meets the window's edge or a panel beside it.
    /// </summary>
    private static void AddIfWidest(List<RectF> into, List<RectF> blocks, RectF r, float x0, float x1)
    {
        if (r.width < 1f || r.height < 1f) return;
        bool leftShut = r.x <= x0 + 1e-3f, rightShut = r.xMax >= x1 - 1e-3f;
        foreach (var b in blocks)
        {
            if (b.y >= r.yMax - 1e-3f || b.yMax <= r.y + 1e-3f) continue;
            leftShut |= MathF.Abs(b.xMax - r.x) < 1e-3f;
            rightShut |= MathF.Abs(b.x - r.xMax) < 1e-3f;
        }
        if (leftShut && rightShut) into.Add(r);
    }

    /// <summary>
    /// The rectangle in which a box of <paramref name="size"/> (any unit) can be shown largest,
    /// with the pixels per unit it allows; none when the window has no free part. A rectangle
    /// within <paramref name="keep"/> of the best one's scale is kept when it is
    /// <paramref name="previous"/>, so a view does not flip between two near equals.
    /// </summary>
    public (RectF rect, float scale)? Best(Vector2 size, RectF? previous = null, float keep = 0.95f)
    {
        float w = MathF.Max(size.X, 1e-4f), h = MathF.Max(size.Y, 1e-4f);
        (RectF rect, float scale)? best = null;
        foreach (var r in _rects)
        {
            float s = MathF.Min(r.width / w, r.height / h);
            if (best == null || s > best.Value.scale) best = (r, s);
        }
        if (best is { } b && previous is { } p)
        {
            foreach (var r in _rects)
            {
                if (r != p) continue;
                float s = MathF.Min(r.width / w, r.height / h);
                if (s >= b.scale * keep) return (r, s);
            }
        }
        return best;
    }

    /// <summary>
    /// The smallest move (pixels) that brings the box wholly into the free part; null when it is
    /// larger than every free rectangle.
    /// </summary>
    public Vector2? ShiftToContain(RectF box)
    {
        Vector2? best = null;
        foreach (var r in _rects)
        {
            if (box.width > r.width + 1e-3f || box.height > r.height + 1e-3f) continue;
            var d = new Vector2(Into(box.x, box.xMax, r.x, r.xMax), Into(box.y, box.yMax, r.y, r.yMax));
            if (best == null || d.LengthSquared() < best.Value.LengthSquared()) best = d;
        }
        return best;
    }

    /// <summary>The smallest move (pixels) that brings one of the boxes wholly into the free part; null when none fits in it.</summary>
    public Vector2? ShiftToContainAny(IEnumerable<RectF> boxes)
    {
        Vector2? best = null;
        foreach (var box in boxes)
        {
            if (ShiftToContain(box) is not { } d) continue;
            if (best == null || d.LengthSquared() < best.Value.LengthSquared()) best = d;
            if (best.Value == Vector2.Zero) return best;
        }
        return best;
    }

    /// <summary>Whether the box lies wholly in the free part.</summary>
    public bool Holds(RectF box) => ShiftToContain(box) is { } d && d.LengthSquared() < 0.25f;

    /// <summary>The move along one axis that brings [from, to] within [min, max] (the span fits).</summary>
    private static float Into(float from, float to, float min, float max)
    {
        if (from < min) return min - from;
        if (to > max) return max - to;
        return 0f;
    }
}
