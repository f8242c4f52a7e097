using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Draws a sprite as a two-sided quad in the object's XY plane, tinted by <see cref="color"/>,
/// translucent, sorted with the other translucent things. Sprites of the same shape (size,
/// pivot, part of their texture, flips) share one quad mesh, so the backend can draw them
/// together; the material is kept and follows the sprite.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private static readonly LiveList<SpriteRenderer> Live = new();

    /// <summary>One quad per shape, shared by every renderer that draws that shape; kept for the run
    /// (a game shows a handful of shapes).</summary>
    private static readonly Dictionary<QuadShape, Mesh> Quads = new();
    private static readonly Lock QuadGate = new();

    private readonly record struct QuadShape(float x0, float x1, float y0, float y1, RectF uv, bool flipX, bool flipY);

    private Mesh? _quad;
    private Material? _material;
    private Sprite? _builtFor;
    private Vector2? _builtSize;
    private bool _builtFlipX, _builtFlipY;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Draws the sprite at this size in world units instead of its own.</summary>
    public Vector2? size { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Lit by the scene's light (false: drawn in its own colours, like an unlit sprite).</summary>
    public bool lit { get; set; }
    /// <summary>Adds light instead of blending (glows).</summary>
    public bool additive { get; set; }

    internal static List<SpriteRenderer> All => Live;

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy()
    {
        Live.Remove(this);
        _quad = null;
    }

    /// <summary>The quad and material to draw this frame; false when there is no sprite.</summary>
    internal bool Prepare(out Mesh mesh, out Material material)
    {
        mesh = null!;
        material = null!;
        var s = sprite;
        if (s == null || s.texture.IsReleased) return false;
        if (_quad == null || _builtFor != s || _builtSize != size || _builtFlipX != flipX || _builtFlipY != flipY)
        {
            _quad = Quad(s, size, flipX, flipY);
            _builtFor = s;
            _builtSize = size;
            _builtFlipX = flipX;
            _builtFlipY = flipY;
        }
        _material ??= new Material("Sprite", Color.White) { transparent = true, doubleSided = true };
        _material.name = s.name;
        _material.mainTexture = s.texture;
        _material.color = color;
        _material.unlit = !lit;
        _material.additive = additive;
        mesh = _quad;
        material = _material;
        return true;
    }

    /// <summary>The shared quad of a sprite's shape, made the first time the shape is drawn.</summary>
    internal static Mesh Quad(Sprite s, Vector2? sizeOverride, bool flipX, bool flipY)
    {
        var size = sizeOverride ?? s.worldSize;
        var pivot = s.normalizedPivot;
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        var shape = new QuadShape(x0, x1, y0, y1, s.uv, flipX, flipY);
        lock (QuadGate)
        {
            if (Quads.TryGetValue(shape, out var quad)) return quad;
            var uv = shape.uv;
            float u0 = uv.x, u1 = uv.xMax, vTop = uv.y, vBottom = uv.yMax;
            if (flipX) (u0, u1) = (u1, u0);
            if (flipY) (vTop, vBottom) = (vBottom, vTop);
            // Counter-clockwise as seen from -Z, the side a camera looking along +Z sees.
            quad = new Mesh("Sprite")
            {
                vertices = [new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)],
                normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)],
                triangles = [0, 1, 2, 0, 2, 3],
            };
            Quads[shape] = quad;
            return quad;
        }
    }
}
