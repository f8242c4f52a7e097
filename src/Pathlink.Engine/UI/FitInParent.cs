using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Keeps an element laid out at least <see cref="minimumSize"/> large and no larger than its
/// parent: when its size (grown to the minimum around its pivot) and <see cref="margin"/> on every
/// side do not fit the parent's size, the element and everything in it is scaled down about its
/// pivot as a whole until they do, never up. For a screen laid out for one area, say a menu page
/// made for the reference area, or a panel, in a canvas that is smaller.
/// </summary>
public sealed class FitInParent : Component
{
    /// <summary>The smallest size the element is laid out at, in interface units.</summary>
    public Vector2 minimumSize { get; set; }

    /// <summary>Room kept free around the element inside the parent, in the parent's interface units.</summary>
    public float margin { get; set; }

    /// <summary>The element's size and the factor its scale is multiplied by, inside a parent of <paramref name="parentSize"/>.</summary>
    public (Vector2 size, float scale) Fit(Vector2 size, Vector2 parentSize)
    {
        var grown = Vector2.Max(size, minimumSize);
        var room = Vector2.Max(parentSize - new Vector2(2 * margin), Vector2.One);
        float scale = 1f;
        if (grown.X > 0 && parentSize.X > 0) scale = MathF.Min(scale, room.X / grown.X);
        if (grown.Y > 0 && parentSize.Y > 0) scale = MathF.Min(scale, room.Y / grown.Y);
        return (grown, scale);
    }
}
