using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Art;

/// <summary>
/// Meshes of the skins, built in code and shared by every object that shows them. The card slab
/// lies in its local XY plane with the pivot at the centre of its first half; the second half
/// lies one cell along -Y; the face is on the -Z side (up once the card is laid), the back on +Z.
/// </summary>
public static class CardMeshes
{
    private const int CornerSegments = 6;
    private const float Bevel = 0.012f;

    private static readonly Lazy<Mesh> BodyMesh = new(BuildBody);
    private static readonly Lazy<Mesh> BackMesh = new(BuildBack);
    private static readonly Lazy<Mesh> MarkerMesh = new(BuildMarker);
    private static readonly Lazy<Mesh> EffectMesh = new(BuildEffectQuad);

    /// <summary>Face cap, bevel and sides of the slab.</summary>
    public static Mesh Body => BodyMesh.Value;
    /// <summary>The back cap of the slab, mapped onto the whole card-back picture.</summary>
    public static Mesh Back => BackMesh.Value;
    /// <summary>A flat square on the ground of a free cell, its picture's top edge toward +Z.</summary>
    public static Mesh Marker => MarkerMesh.Value;
    /// <summary>A unit square in the XY plane facing -Z, for the placement effect.</summary>
    public static Mesh EffectQuad => EffectMesh.Value;

    /// <summary>Local position of the card's middle, between its two halves.</summary>
    public static Vector3 CardMiddle => new(0, -0.5f, 0);

    /// <summary>Height of the face above the back along -Z, where the face picture lies.</summary>
    public static float FaceZ => -CardGeometry.Thickness;

    /// <summary>The rounded outline of the card in XY, counter-clockwise seen from +Z, with outward normals.</summary>
    public static List<(Vector2 p, Vector2 n)> Outline(float inset)
    {
        var hw = CardGeometry.Width / 2 - inset;
        var hh = CardGeometry.Length / 2 - inset;
        var r = SkinPainter.CornerRadius - inset;
        var cy = -0.5f;
        var list = new List<(Vector2, Vector2)>();
        (float x, float y, float a0)[] corners =
        [
            (hw - r, cy - hh + r, -MathF.PI / 2),
            (hw - r, cy + hh - r, 0),
            (-hw + r, cy + hh - r, MathF.PI / 2),
            (-hw + r, cy - hh + r, MathF.PI),
        ];
        foreach (var (x, y, a0) in corners)
            for (var i = 0; i <= CornerSegments; i++)
            {
                var a = a0 + i * (MathF.PI / 2) / CornerSegments;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                list.Add((new Vector2(x, y) + n * r, n));
            }
        return list;
    }

    private static Mesh BuildBody()
    {
        var b = new MeshBuilder();
        var t = CardGeometry.Thickness;
        var inner = Outline(Bevel);
        var outer = Outline(0);

        // Face cap at z = -t, facing -Z.
        var centre = b.Vertex(new Vector3(0, -0.5f, -t), -Vector3.UnitZ, FaceUv(new Vector2(0, -0.5f)));
        var first = b.Count;
        foreach (var (p, _) in inner) b.Vertex(new Vector3(p, -t), -Vector3.UnitZ, FaceUv(p));
        for (var i = 0; i < inner.Count; i++)
            b.Triangle(centre, first + i, first + (i + 1) % inner.Count, -Vector3.UnitZ);

        // Bevel from the face cap out to the sides, then the sides down to the back.
        Ring(b, inner, -t, outer, -t + Bevel, (n) => Vector3.Normalize(new Vector3(n, -1)));
        Ring(b, outer, -t + Bevel, outer, 0, (n) => new Vector3(n, 0));
        return b.Build("CardBody");
    }

    private static void Ring(MeshBuilder b, List<(Vector2 p, Vector2 n)> a, float za,
        List<(Vector2 p, Vector2 n)> c, float zc, Func<Vector2, Vector3> normal)
    {
        var start = b.Count;
        for (var i = 0; i < a.Count; i++)
        {
            var n = normal(a[i].n);
            b.Vertex(new Vector3(a[i].p, za), n, Vector2.Zero);
            b.Vertex(new Vector3(c[i].p, zc), n, Vector2.Zero);
        }
        for (var i = 0; i < a.Count; i++)
        {
            int i0 = start + 2 * i, i1 = start + 2 * ((i + 1) % a.Count);
            var n = normal(a[i].n);
            b.Triangle(i0, i1, i0 + 1, n);
            b.Triangle(i1, i1 + 1, i0 + 1, n);
        }
    }

    private static Mesh BuildBack()
    {
        var b = new MeshBuilder();
        var outline = Outline(0);
        var centre = b.Vertex(new Vector3(0, -0.5f, 0), Vector3.UnitZ, BackUv(new Vector2(0, -0.5f)));
        var first = b.Count;
        foreach (var (p, _) in outline) b.Vertex(new Vector3(p, 0), Vector3.UnitZ, BackUv(p));
        for (var i = 0; i < outline.Count; i++)
            b.Triangle(centre, first + i, first + (i + 1) % outline.Count, Vector3.UnitZ);
        return b.Build("CardBack");
    }

    private static Mesh BuildMarker()
    {
        var b = new MeshBuilder();
        const float half = 0.32f, near = 0.5f, y = 0.015f;
        var far = near - 2 * half;
        var up = Vector3.UnitY;
        var v0 = b.Vertex(new Vector3(-half, y, near), up, new Vector2(0, 0));
        var v1 = b.Vertex(new Vector3(half, y, near), up, new Vector2(1, 0));
        var v2 = b.Vertex(new Vector3(half, y, far), up, new Vector2(1, 1));
        var v3 = b.Vertex(new Vector3(-half, y, far), up, new Vector2(0, 1));
        b.Triangle(v0, v1, v2, up);
        b.Triangle(v0, v2, v3, up);
        return b.Build("ExitMarker");
    }

    private static Mesh BuildEffectQuad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var v0 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        var v1 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var v2 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var v3 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        b.Triangle(v0, v1, v2, n);
        b.Triangle(v0, v2, v3, n);
        return b.Build("EffectQuad");
    }

    // The face picture is upright when the card is seen from its face side (-Z): picture x = local x.
    private static Vector2 FaceUv(Vector2 p) =>
        new((p.X + CardGeometry.Width / 2) / CardGeometry.Width, (0.5f - CardGeometry.Margin - p.Y) / CardGeometry.Length);

    // Seen from the back (+Z) the card is mirrored, so the back picture runs the other way in x.
    private static Vector2 BackUv(Vector2 p) =>
        new((CardGeometry.Width / 2 - p.X) / CardGeometry.Width, (0.5f - CardGeometry.Margin - p.Y) / CardGeometry.Length);

    /// <summary>Collects vertices and triangles; each triangle is wound to face the given direction.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            // Counter-clockwise as seen from the side the triangle faces, in the engine's
            // left-handed space: there the plain cross product of the edges points away.
            var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(cross, facing) > 0) (b, c) = (c, b);
            _t.Add((ushort)a);
            _t.Add((ushort)b);
            _t.Add((ushort)c);
        }

        public Mesh Build(string name) => new(name)
        {
            vertices = [.. _v], normals = [.. _n], uv = [.. _uv], triangles = [.. _t],
        };
    }
}
