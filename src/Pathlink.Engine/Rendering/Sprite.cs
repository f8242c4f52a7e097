using System.Numerics;

namespace Pathlink.Engine;

/// <summary>A part of a texture shown as a picture, with a pivot and a size in world units.</summary>
public sealed class Sprite
{
    public string name { get; set; } = "";
    public Texture2D texture { get; }
    /// <summary>The area of the texture in pixels, x from the left and y from the bottom.</summary>
    public Rect rect { get; }
    /// <summary>The pivot in pixels from the bottom left of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> (pixels, y from the bottom) with the pivot given in
    /// 0..1 of the rect (0.5, 0.5 is its centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rect {rect} is outside the {texture.width}x{texture.height} texture", nameof(rect));
        return new Sprite(texture, rect, pivot * rect.size, pixelsPerUnit);
    }

    /// <summary>The whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>The pivot in 0..1 of the rect.</summary>
    public Vector2 normalizedPivot => pivot / rect.size;

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => rect.size / pixelsPerUnit;

    /// <summary>The sprite's area in texture coordinates (0..1, from the top left), as the backend takes them.</summary>
    public RectF uv => new(rect.x / texture.width, 1f - rect.yMax / texture.height, rect.width / texture.width, rect.height / texture.height);

    public override string ToString() => $"Sprite({name})";
}
