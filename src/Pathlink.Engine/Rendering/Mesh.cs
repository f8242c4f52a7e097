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
