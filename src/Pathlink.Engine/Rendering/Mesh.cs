using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Triangles in object space: counter-clockwise seen from the front (back faces are culled
/// unless the material is two-sided). At most 65,535 vertices, since indices are 16-bit.
/// </summary>
public sealed class Mesh : GpuResource
{
    public Vector3[] vertices { get; set; } = [];
    public Vector3[] normals { get; set; } = [];
    /// <summary>Texture coordinates, (0, 0) at the top left of the texture.</summary>
    public Vector2[] uv { get; set; } = [];
    /// <summary>Optional per-vertex colours, multiplied with the material colour; empty for white.</summary>
    public Color[] colors { get; set; } = [];
    public ushort[] triangles { get; set; } = [];

    public Mesh(string name = "") { this.name = name; }

    private MeshShape? _shape;

    /// <summary>What culling needs to know of the mesh, worked out on first use after each change.</summary>
    internal MeshShape Shape
    {
        get
        {
            if (_shape is { } s && s.version == Version && s.vertexCount == vertices.Length && s.indexCount == triangles.Length) return s;
            return (_shape = MeshShape.Of(this)).Value;
        }
    }

    /// <summary>The axis-aligned box around the vertices, for ray casts and culling.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

/// <summary>
/// The sphere around a mesh and, when all its triangles lie in one plane facing one way, one of
/// them: such a mesh seen from behind is culled whole, so it need not be drawn at all.
/// </summary>
internal readonly struct MeshShape
{
    public readonly Vector3 centre;
    public readonly float radius;
    /// <summary>Whether every triangle lies in one plane and faces the same way.</summary>
    public readonly bool flat;
    /// <summary>A triangle of a flat mesh, in its own winding.</summary>
    public readonly Vector3 a, b, c;
    public readonly int version, vertexCount, indexCount;

    private MeshShape(Vector3 centre, float radius, bool flat, Vector3 a, Vector3 b, Vector3 c, Mesh mesh)
    {
        this.centre = centre;
        this.radius = radius;
        this.flat = flat;
        this.a = a;
        this.b = b;
        this.c = c;
        version = mesh.Version;
        vertexCount = mesh.vertices.Length;
        indexCount = mesh.triangles.Length;
    }

    public static MeshShape Of(Mesh mesh)
    {
        var v = mesh.vertices;
        var (min, max) = mesh.Bounds();
        var centre = (min + max) / 2;
        float radius = 0;
        foreach (var p in v) radius = MathF.Max(radius, Vector3.Distance(p, centre));

        // Flat: one plane, every triangle's normal (by its winding) the same way.
        var t = mesh.triangles;
        int reference = -1;
        Vector3 normal = default;
        bool flat = t.Length >= 3 && t.Length % 3 == 0;
        for (int i = 0; flat && i + 2 < t.Length; i += 3)
        {
            if (t[i] >= v.Length || t[i + 1] >= v.Length || t[i + 2] >= v.Length) { flat = false; break; }
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            float length = n.Length();
            if (length < 1e-9f) continue;
            n /= length;
            if (reference < 0) { reference = i; normal = n; }
            else if (Vector3.Dot(n, normal) < 0.9999f) flat = false;
        }
        if (reference < 0) flat = false;
        if (flat)
        {
            var onPlane = v[t[reference]];
            float tolerance = 1e-5f * MathF.Max(radius, 1e-3f);
            foreach (int i in t)
                if (MathF.Abs(Vector3.Dot(v[i] - onPlane, normal)) > tolerance) { flat = false; break; }
        }
        return flat
            ? new MeshShape(centre, radius, true, v[t[reference]], v[t[reference + 1]], v[t[reference + 2]], mesh)
            : new MeshShape(centre, radius, false, default, default, default, mesh);
    }
}
