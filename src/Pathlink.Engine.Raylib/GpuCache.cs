using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes and textures, keyed by resource id. A resource is uploaded
/// the first time it is drawn, uploaded again when its <see cref="GpuResource.Version"/> changes,
/// and freed when it is released (or, as a safety net, when its owner was collected without
/// releasing it).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class Entry<T>(GpuResource owner, T value)
    {
        public readonly WeakReference<GpuResource> owner = new(owner);
        public T value = value;
        public int version = owner.Version;
    }

    private readonly Dictionary<int, Entry<RlMesh>> _meshes = new();
    private readonly Dictionary<int, Entry<RlTexture>> _textures = new();
    private readonly HashSet<int> _rejected = new();
    /// <summary>Textures whose every pixel is fully opaque, as found when they were uploaded.</summary>
    private readonly HashSet<int> _opaque = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    /// <summary>Textures held block-compressed.</summary>
    public int CompressedTextureCount => _textures.Values.Count(e => e.value.Format >= PixelFormat.CompressedDxt1Rgb);
    /// <summary>Meshes and textures uploaded so far, new or changed.</summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded mesh, or null when it has nothing to draw or its data is unusable.</summary>
    public RlMesh? GetMesh(Mesh mesh)
    {
        if (mesh.IsReleased) return null;
        if (_meshes.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.version == mesh.Version) return entry.value;
            UnloadMesh(entry.value);
            _meshes.Remove(mesh.Id);
        }
        if (!IsDrawable(mesh)) return null;
        var uploaded = Upload(mesh);
        Uploads++;
        _meshes[mesh.Id] = new Entry<RlMesh>(mesh, uploaded);
        return uploaded;
    }

    public RlTexture GetTexture(Texture2D texture)
    {
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            if (entry.version == texture.Version || texture.IsReleased) return entry.value;
            UnloadTexture(entry.value);
            _textures.Remove(texture.Id);
        }
        var uploaded = Upload(texture, out bool opaque);
        Uploads++;
        _textures[texture.Id] = new Entry<RlTexture>(texture, uploaded);
        if (opaque) _opaque.Add(texture.Id);
        else _opaque.Remove(texture.Id);
        // A picture that can be made again need not be held twice: the GPU has it now.
        texture.DropPixels();
        return uploaded;
    }

    /// <summary>Whether every pixel of the texture (uploaded first if need be) is fully opaque; not
    /// known, so false, for one uploaded compressed.</summary>
    public bool IsOpaque(Texture2D texture)
    {
        GetTexture(texture);
        return _opaque.Contains(texture.Id);
    }

    /// <summary>Frees the copies of released resources.</summary>
    public void Release(IEnumerable<int> ids)
    {
        foreach (int id in ids)
        {
            if (_meshes.Remove(id, out var m)) UnloadMesh(m.value);
            if (_textures.Remove(id, out var t)) UnloadTexture(t.value);
            _rejected.Remove(id);
            _opaque.Remove(id);
        }
    }

    /// <summary>Frees the copies whose owners no longer exist.</summary>
    public void SweepCollected()
    {
        foreach (var (id, e) in _meshes.ToArray())
            if (!e.owner.TryGetTarget(out _)) { UnloadMesh(e.value); _meshes.Remove(id); }
        foreach (var (id, e) in _textures.ToArray())
            if (!e.owner.TryGetTarget(out _)) { UnloadTexture(e.value); _textures.Remove(id); _opaque.Remove(id); }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) UnloadMesh(e.value);
        foreach (var e in _textures.Values) UnloadTexture(e.value);
        _meshes.Clear();
        _textures.Clear();
        _opaque.Clear();
    }

    /// <summary>Checks what the GPU would otherwise read out of bounds: indices past the vertices.</summary>
    private bool IsDrawable(Mesh mesh)
    {
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return false;
        string? problem = MeshProblem(mesh);
        if (problem == null) return true;
        if (_rejected.Add(mesh.Id)) Debug.LogWarning($"mesh '{mesh.name}' is not drawn: {problem}");
        return false;
    }

    internal static string? MeshProblem(Mesh mesh)
    {
        if (mesh.triangles.Length % 3 != 0) return $"{mesh.triangles.Length} indices is not a whole number of triangles";
        int n = mesh.vertices.Length;
        foreach (ushort i in mesh.triangles)
            if (i >= n) return $"index {i} is past its {n} vertices";
        return null;
    }

    private static RlMesh Upload(Mesh source)
    {
        int n = source.vertices.Length;
        var mesh = new RlMesh(n, source.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        (source.normals.Length == n ? source.normals : ComputeNormals(source)).AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        if (source.uv.Length == n) source.uv.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        else mesh.TexCoordsAs<Vector2>().Clear();
        source.triangles.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        if (source.colors.Length == n)
        {
            mesh.AllocColors();
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++) colors[i] = ToRaylib(source.colors[i]);
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Smooth normals from the triangles, for meshes built without them.</summary>
    internal static Vector3[] ComputeNormals(Mesh mesh)
    {
        var normals = new Vector3[mesh.vertices.Length];
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // The engine's world is left-handed: a front face is counter-clockwise as seen, so its
            // normal is (b - a) x (c - a) taken with the left-hand rule, i.e. the other order.
            var face = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]);
            normals[t[i]] += face;
            normals[t[i + 1]] += face;
            normals[t[i + 2]] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    private static RlTexture Upload(Texture2D source, out bool opaque)
    {
        opaque = false;
        bool mipmapped = source.bilinear && source.mipmaps;
        RlTexture texture;
        if (source.compressed && CompressedTextures.Supported)
        {
            // Made ahead by the thread that painted it, as a rule; the copy is only for the upload.
            var blocks = source.CompressedBlocks;
            source.DropCompressed();
            bool uploaded;
            fixed (byte* data = blocks.Data)
                uploaded = CompressedTextures.TryUpload(data, blocks.Width, blocks.Height, blocks.Levels, blocks.Alpha, out texture);
            if (uploaded) return Configure(texture, source, mipmapped);
        }
        texture = UploadPlain(source, mipmapped, out opaque);
        return Configure(texture, source, mipmapped);
    }

    private static RlTexture UploadPlain(Texture2D source, bool mipmapped, out bool opaque)
    {
        RlTexture texture;
        var data = source.pixels;
        opaque = BlockCompression.IsOpaque(data);
        fixed (byte* pixels = data)
        {
            var image = new RlImage
            {
                Data = pixels,
                Width = source.width,
                Height = source.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!mipmapped) texture = LoadTextureFromImage(image);
            else
            {
                // The smaller pictures are made here rather than by the GPU (see MipChain). The
                // chain lives outside the managed heap, so it is gone as soon as it is uploaded.
                long size = MipChain.Size(source.width, source.height, out int levels);
                byte* chain = (byte*)NativeMemory.Alloc((nuint)size);
                try
                {
                    MipChain.Build(new ReadOnlySpan<byte>(pixels, source.width * source.height * 4), source.width, source.height,
                        new Span<byte>(chain, checked((int)size)));
                    image.Data = chain;
                    image.Mipmaps = levels;
                    texture = LoadTextureFromImage(image);
                }
                finally { NativeMemory.Free(chain); }
            }
        }
        return texture;
    }

    private static RlTexture Configure(RlTexture texture, Texture2D source, bool mipmapped)
    {
        var filter = TextureFilter.Point;
        if (source.bilinear) filter = mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        SetTextureFilter(texture, filter);
        // Pictures are drawn edge to edge (faces, icons, sprites, the sky): clamping keeps the
        // opposite edge from bleeding in under bilinear filtering.
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
