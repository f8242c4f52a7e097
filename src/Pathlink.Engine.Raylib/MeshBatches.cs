using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Pathlink.Engine.Raylib;

/// <summary>How a run of meshes is blended into the picture.</summary>
internal enum BatchBlend : byte
{
    /// <summary>Written as it is (opaque meshes): the same as blending a fully opaque colour.</summary>
    None,
    Alpha,
    Additive,
}

/// <summary>
/// Meshes drawn as few instanced draws as the picture allows. Items that share a mesh, a texture,
/// a blending and a culling become one draw with one instance each. Each instance carries the
/// matrices raylib's DrawMesh would have worked out for it (the same native arithmetic, so every
/// vertex lands exactly where it did), its material colour and whether it is lit.
/// <para>
/// Translucent items are blended in their back-to-front order, and only what covers the same
/// pixels depends on that order: an item may join a draw that comes earlier than its place when
/// nothing drawn in between covers any pixel of it (their outlines on the screen do not meet).
/// Opaque items write depth, so their order only matters where they lie at exactly the same
/// depth; they are joined only with the run right before them.
/// </para>
/// </summary>
internal sealed unsafe class MeshBatches : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 mvp;
        public Matrix4x4 normal;
        public Vector4 color;
        public Vector4 flags;
    }

    private struct Batch
    {
        public uint vao;
        public int indices;
        public uint texture;
        public bool cull;
        public BatchBlend blend;
        public int meshId;
        /// <summary>The items of the batch, in drawing order, as indices into the item lists.</summary>
        public List<int> items;
    }

    /// <summary>Where an item lies on the screen, for the overlap test: a convex outline in clip x/y, or everywhere.</summary>
    private struct Outline
    {
        public Vector2 min, max;
        public bool everywhere;
        public int first, count;
    }

    private static readonly int Stride = sizeof(Instance);
    private const int FloatType = 0x1406;

    private readonly List<Batch> _batches = new();
    private readonly Stack<List<int>> _spareLists = new();
    private Instance[] _instances = new Instance[256];
    private int _instanceCount;
    private readonly List<Instance> _itemInstances = new();
    private readonly List<Outline> _outlines = new();
    private readonly List<Vector2> _outlinePoints = new();
    private uint _buffer;
    private int _opaqueBatches;

    /// <summary>Off: every item is a draw of its own, in the order given (the picture the batches must
    /// reproduce, for the tests).</summary>
    internal static bool Merging = true;

    /// <summary>Draws issued by the last frame (for the tests and the benchmark).</summary>
    public int DrawCalls { get; private set; }

    private readonly delegate* unmanaged<Matrix4x4, Matrix4x4, Matrix4x4> _multiply;
    private readonly delegate* unmanaged<Matrix4x4, Matrix4x4> _invert;
    private readonly delegate* unmanaged<Matrix4x4, Matrix4x4> _transpose;

    public MeshBatches()
    {
        // raylib's own matrix functions, so the matrices come out bit for bit as in DrawMesh.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
            throw new InvalidOperationException("raylib's library could not be opened");
        _multiply = (delegate* unmanaged<Matrix4x4, Matrix4x4, Matrix4x4>)NativeLibrary.GetExport(lib, "MatrixMultiply");
        _invert = (delegate* unmanaged<Matrix4x4, Matrix4x4>)NativeLibrary.GetExport(lib, "MatrixInvert");
        _transpose = (delegate* unmanaged<Matrix4x4, Matrix4x4>)NativeLibrary.GetExport(lib, "MatrixTranspose");
    }

    /// <summary>Forgets the batches of the last frame.</summary>
    public void Clear()
    {
        foreach (var b in _batches)
        {
            b.items.Clear();
            _spareLists.Push(b.items);
        }
        _batches.Clear();
        _instanceCount = 0;
        _itemInstances.Clear();
        _outlines.Clear();
        _outlinePoints.Clear();
        _opaqueBatches = 0;
        DrawCalls = 0;
    }

    /// <summary>
    /// The instance of a mesh drawn with <paramref name="transform"/> (raylib's layout) under the
    /// matrices rlgl holds now, as DrawMesh works them out.
    /// </summary>
    private Instance MakeInstance(in Matrix4x4 transform, Raylib_cs.Color color, bool unlit)
    {
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = _multiply(transform, Rlgl.GetMatrixTransform());
        var modelView = _multiply(model, view);
        var normal = _transpose(_invert(model));
        var mvp = _multiply(modelView, projection);
        return new Instance
        {
            // Attribute columns are read in the order raylib's uniform upload sends them.
            mvp = Matrix4x4.Transpose(mvp),
            normal = Matrix4x4.Transpose(normal),
            color = new Vector4(color.R / 255.0f, color.G / 255.0f, color.B / 255.0f, color.A / 255.0f),
            flags = new Vector4(unlit ? 1 : 0, 0, 0, 0),
        };
    }

    /// <summary>Adds an item of the opaque pass (depth written; <paramref name="blend"/> is None only for
    /// fully opaque colours), before any translucent one: it joins the run right before it when that run matches.</summary>
    public void AddOpaque(in RlMesh mesh, int meshId, uint texture, bool cull, BatchBlend blend, in Matrix4x4 transform, Raylib_cs.Color color, bool unlit)
    {
        var instance = MakeInstance(transform, color, unlit);
        int index = _itemInstances.Count;
        _itemInstances.Add(instance);
        _outlines.Add(default);
        if (_batches.Count > 0 && Merging)
        {
            var last = _batches[^1];
            if (last.meshId == meshId && last.texture == texture && last.cull == cull && last.blend == blend)
            {
                last.items.Add(index);
                _opaqueBatches = _batches.Count;
                return;
            }
        }
        NewBatch(mesh, meshId, texture, cull, blend, index);
        _opaqueBatches = _batches.Count;
    }

    /// <summary>
    /// Adds a translucent item after everything added so far: into the earliest matching draw
    /// that no item it overlaps comes after, else into a new draw at the end.
    /// </summary>
    public void AddTranslucent(in RlMesh mesh, Engine.Mesh source, uint texture, bool cull, BatchBlend blend, in Matrix4x4 transform,
        Raylib_cs.Color color, bool unlit)
    {
        var instance = MakeInstance(transform, color, unlit);
        int index = _itemInstances.Count;
        _itemInstances.Add(instance);
        var outline = OutlineOf(source, instance.mvp);
        _outlines.Add(outline);

        // The last draw holding something this item overlaps: it must come after that.
        int after = Merging ? _opaqueBatches : _batches.Count;
        for (int b = _batches.Count - 1; b >= _opaqueBatches && after == _opaqueBatches; b--)
        {
            foreach (int other in _batches[b].items)
            {
                if (!Overlap(outline, _outlines[other])) continue;
                after = b;
                break;
            }
        }
        for (int b = after; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.meshId != source.Id || batch.texture != texture || batch.cull != cull || batch.blend != blend) continue;
            batch.items.Add(index);
            return;
        }
        NewBatch(mesh, source.Id, texture, cull, blend, index);
    }

    private void NewBatch(in RlMesh mesh, int meshId, uint texture, bool cull, BatchBlend blend, int item)
    {
        var items = _spareLists.Count > 0 ? _spareLists.Pop() : new List<int>();
        items.Add(item);
        _batches.Add(new Batch
        {
            vao = mesh.VaoId, indices = mesh.TriangleCount * 3, texture = texture, cull = cull, blend = blend, meshId = meshId, items = items,
        });
    }

    /// <summary>
    /// The corners of the mesh's box on the screen (clip x/y over w), as a convex outline; the
    /// whole screen when a corner lies at or behind the eye.
    /// </summary>
    private Outline OutlineOf(Engine.Mesh source, in Matrix4x4 columns)
    {
        var (lo, hi) = source.Bounds();
        // The columns were transposed for the attribute layout: undo it to transform points.
        var m = Matrix4x4.Transpose(columns);
        int first = _outlinePoints.Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1);
            // raylib's matrix layout: clip = M (column vector) applied as rows of m.
            float x = m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14;
            float y = m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24;
            float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
            if (w <= 1e-5f) return new Outline { everywhere = true };
            corners[i] = new Vector2(x / w, y / w);
            min = Vector2.Min(min, corners[i]);
            max = Vector2.Max(max, corners[i]);
        }
        int count = ConvexHull(corners, _outlinePoints);
        // A little larger than the outline, so rounding never hides a shared pixel.
        var grow = new Vector2(1e-3f);
        return new Outline { min = min - grow, max = max + grow, first = first, count = count };
    }

    /// <summary>Appends the convex hull of the points (counter-clockwise) and returns its size.</summary>
    private static int ConvexHull(Span<Vector2> points, List<Vector2> into)
    {
        // Insertion sort by x then y: eight points.
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y))) { points[j + 1] = points[j]; j--; }
            points[j + 1] = p;
        }
        Span<Vector2> hull = stackalloc Vector2[points.Length * 2];
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        int n = Math.Max(k - 1, 1);
        for (int i = 0; i < n; i++) into.Add(hull[i]);
        return n;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether two outlines may share a pixel: their boxes meet and no edge of either separates them.</summary>
    private bool Overlap(in Outline a, in Outline b)
    {
        if (a.everywhere || b.everywhere) return true;
        if (a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y) return false;
        if (a.count < 3 || b.count < 3) return true;
        return !Separates(a, b) && !Separates(b, a);
    }

    /// <summary>Whether one edge of <paramref name="a"/> has all of <paramref name="b"/> clearly on its outer side.</summary>
    private bool Separates(in Outline a, in Outline b)
    {
        const float margin = 1e-3f;
        for (int i = 0; i < a.count; i++)
        {
            var p = _outlinePoints[a.first + i];
            var q = _outlinePoints[a.first + (i + 1) % a.count];
            var edge = q - p;
            float length = edge.Length();
            if (length <= 0) continue;
            bool allOutside = true;
            for (int j = 0; j < b.count && allOutside; j++)
            {
                var r = _outlinePoints[b.first + j];
                // Counter-clockwise outline: outside is to the right of each edge.
                if ((edge.X * (r.Y - p.Y) - edge.Y * (r.X - p.X)) / length > -margin) allOutside = false;
            }
            if (allOutside) return true;
        }
        return false;
    }

    /// <summary>Puts every instance of the frame's batches, in drawing order, into one buffer for the GPU.</summary>
    public void Upload()
    {
        int total = _itemInstances.Count;
        if (_instances.Length < total) _instances = new Instance[Math.Max(total, _instances.Length * 2)];
        _instanceCount = 0;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            foreach (int item in batch.items) _instances[_instanceCount++] = _itemInstances[item];
        }
        ReleaseBuffer();
        if (_instanceCount == 0) return;
        fixed (Instance* data = _instances)
            _buffer = Rlgl.LoadVertexBuffer(data, _instanceCount * Stride, false);
    }

    /// <summary>Whether every item of the opaque pass is drawn without blending.</summary>
    public bool OpaquePassUnblended
    {
        get
        {
            for (int b = 0; b < _opaqueBatches; b++)
                if (_batches[b].blend != BatchBlend.None) return false;
            return true;
        }
    }

    /// <summary>Draws the opaque batches (depth written).</summary>
    public void DrawOpaque(LitShader shader) => DrawRange(shader, 0, _opaqueBatches, FirstInstance(0));

    /// <summary>Draws the translucent batches in order (depth tested, not written; blended).</summary>
    public void DrawTranslucent(LitShader shader) => DrawRange(shader, _opaqueBatches, _batches.Count, FirstInstance(_opaqueBatches));

    private int FirstInstance(int batch)
    {
        int first = 0;
        for (int b = 0; b < batch; b++) first += _batches[b].items.Count;
        return first;
    }

    private void DrawRange(LitShader shader, int from, int to, int instance)
    {
        if (from >= to || _buffer == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Shader.Id);
        var blend = BatchBlend.None;
        Rlgl.DisableColorBlend();
        bool cull = true;
        for (int b = from; b < to; b++)
        {
            var batch = _batches[b];
            if (batch.blend != blend)
            {
                if (blend == BatchBlend.None) Rlgl.EnableColorBlend();
                if (batch.blend == BatchBlend.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
                else if (batch.blend == BatchBlend.Alpha) Rlgl.SetBlendMode(BlendMode.Alpha);
                else Rlgl.DisableColorBlend();
                blend = batch.blend;
            }
            if (batch.cull != cull)
            {
                if (batch.cull) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
                cull = batch.cull;
            }
            shader.SetTextured(batch.texture != 0);
            Rlgl.EnableShader(shader.Shader.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(batch.texture != 0 ? batch.texture : Rlgl.GetTextureIdDefault());
            Draw(batch, instance);
            instance += batch.items.Count;
        }
        Rlgl.DisableTexture();
        if (!cull) Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableShader();
    }

    private void Draw(in Batch batch, int firstInstance)
    {
        if (!Rlgl.EnableVertexArray(batch.vao)) return;
        Rlgl.EnableVertexBuffer(_buffer);
        int offset = firstInstance * Stride;
        for (uint column = 0; column < 4; column++)
        {
            Attribute(LitShader.MvpLocation + column, offset + (int)column * 16);
            Attribute(LitShader.NormalLocation + column, offset + 64 + (int)column * 16);
        }
        Attribute(LitShader.ColorLocation, offset + 128);
        Attribute(LitShader.FlagsLocation, offset + 144);
        Rlgl.DrawVertexArrayElementsInstanced(0, batch.indices, null, batch.items.Count);
        DrawCalls++;
        // The mesh's vertex array goes back to what raylib set up: the instance buffer is the frame's.
        for (uint location = LitShader.MvpLocation; location <= LitShader.FlagsLocation; location++)
        {
            Rlgl.SetVertexAttributeDivisor(location, 0);
            Rlgl.DisableVertexAttribute(location);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, FloatType, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>Frees the frame's instance buffer once its draws are issued (the driver keeps it while they need it).</summary>
    public void ReleaseBuffer()
    {
        if (_buffer == 0) return;
        Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }

    public void Dispose() => ReleaseBuffer();
}
