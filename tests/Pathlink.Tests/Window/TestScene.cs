using System.Numerics;
using Pathlink.Engine;
using Color = Pathlink.Engine.Color;
using Mesh = Pathlink.Engine.Mesh;
using Texture2D = Pathlink.Engine.Texture2D;

namespace Pathlink.Tests.Window;

/// <summary>Meshes, a reference projection and picture reading for the window tests.</summary>
internal static class TestScene
{
    /// <summary>A box centred on the origin with outward normals, front faces counter-clockwise as seen.</summary>
    public static Mesh Box(Vector3 size, bool withNormals = true)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<ushort>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var half = size / 2;
        foreach (var n in faces)
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // Seen from outside, u points right and v up: cross(u, v) = -n in a left-handed world.
            var u = Vector3.Cross(n, v);
            AddQuad(verts, normals, uv, tris, n * half, u * half, v * half, n);
        }
        var mesh = new Mesh("box") { vertices = verts.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
        if (withNormals) mesh.normals = normals.ToArray();
        return mesh;
    }

    /// <summary>A quad in the XY plane facing -Z (towards a camera in front of it), texture top at +Y.</summary>
    public static Mesh Quad(float width, float height)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<ushort>();
        AddQuad(verts, normals, uv, tris, Vector3.Zero, Vector3.UnitX * width / 2, Vector3.UnitY * height / 2, -Vector3.UnitZ);
        return new Mesh("quad") { vertices = verts.ToArray(), normals = normals.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
    }

    private static void AddQuad(List<Vector3> verts, List<Vector3> normals, List<Vector2> uv, List<ushort> tris,
        Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
    {
        ushort i = (ushort)verts.Count;
        verts.AddRange([centre - u - v, centre + u - v, centre + u + v, centre - u + v]);
        normals.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        tris.AddRange([i, (ushort)(i + 1), (ushort)(i + 2), i, (ushort)(i + 2), (ushort)(i + 3)]);
    }

    /// <summary>Where a world point lands in the window, by the left-handed camera model the engine uses.</summary>
    public static Vector2 Project(CameraView camera, Vector3 world, int width, int height)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(camera.position, camera.target, camera.up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            camera.size * MathF.PI / 180f, (float)width / height, camera.near, camera.far);
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        return new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
    }

    /// <summary>A picture with its top half in one colour and its bottom half in another.</summary>
    public static Texture2D TwoTone(Color top, Color bottom, int size = 16)
    {
        var t = new Texture2D(size, size, null, "two-tone") { mipmaps = false, bilinear = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, y < size / 2 ? top : bottom);
        return t;
    }
}

/// <summary>A PNG read back (with SkiaSharp), with its pixels as engine colours.</summary>
internal sealed class Picture : IDisposable
{
    private readonly SkiaSharp.SKBitmap _bitmap;

    public Picture(string path)
    {
        _bitmap = SkiaSharp.SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{path} is not a readable picture");
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public Color this[int x, int y]
    {
        get
        {
            var c = _bitmap.GetPixel(x, y);
            return new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
        }
    }

    public Color this[Vector2 p] => this[(int)MathF.Round(p.X), (int)MathF.Round(p.Y)];

    public float Brightness(Vector2 p) { var c = this[p]; return (c.r + c.g + c.b) / 3; }

    public void Dispose() => _bitmap.Dispose();

    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
}

/// <summary>A temporary folder for screenshots; with PATHLINK_KEEP_SHOTS=DIR set, they are copied
/// there before it is deleted, to look at them.</summary>
internal sealed class ShotFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pathlink-shots-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PATHLINK_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(Path, "*.png", SearchOption.AllDirectories))
                File.Copy(f, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(f)), true);
        }
        Directory.Delete(Path, true);
    }
}
