using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// The rectangle of an interface element, beside its Transform. Anchors are points in the parent's
/// rectangle (0..1, y up); the element's pivot sits at the anchor point given by the pivot plus
/// <see cref="anchoredPosition"/>; its size is the span between the anchors plus
/// <see cref="sizeDelta"/>. The Transform's local scale (x, y) scales the element about its pivot;
/// its local position and rotation are not used for elements that have a RectTransform.
/// Objects under a canvas without a RectTransform sit at their local position (x, y) from the
/// parent's pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Sets the anchors to the parent's corners and the offsets to zero: the element fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The element's rectangle in its own space (origin at its pivot, interface units).</summary>
    public Rect rect => UiSystem.NodeOf(transform).localRect;

    /// <summary>The element's rectangle in window pixels (from the top left), as drawn.</summary>
    public RectF GetScreenRect()
    {
        var node = UiSystem.NodeOf(transform);
        return UiSystem.ToWindow(node.toCanvas.Apply(node.localRect));
    }

    /// <summary>Whether a window point in pixels with y up (as the mouse and touches report it) lies on the element.</summary>
    public bool ContainsScreenPoint(Vector2 screenYUp) =>
        GetScreenRect().Contains(new Vector2(screenYUp.X, Screen.height - screenYUp.Y));
}
