using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/>: the sky (or the clear colour), the camera's opaque meshes,
/// the translucent ones back to front without depth writes, then the interface in window pixels.
/// The engine's world is left-handed (+Z forward) and OpenGL's right-handed, so every world
/// position goes through a mirror of Z on its way to the GPU; the picture is the same, not mirrored.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    /// <summary>Left-handed world to raylib's right-handed world.</summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitShader _shader;
    private readonly RoundedImageShader _rounded;
    private readonly MeshBatches _world = new();
    private readonly MeshBatches _single = new();
    private readonly Stack<RectF> _clips = new();

    public GpuCache Cache { get; } = new();
    public FontSet Fonts { get; }

    public FrameRenderer(GlyphSet glyphs, IEnumerable<string> fontCandidates)
    {
        _shader = new LitShader();
        _rounded = new RoundedImageShader();
        Fonts = new FontSet(glyphs, fontCandidates);
    }

    public void Draw(RenderFrame frame, int width, int height)
    {
        ClearBackground(GpuCache.ToRaylib(frame.clearColor.WithAlpha(1)));
        RlTexture? sky = frame.skyTexture is { IsReleased: false } picture ? Cache.GetTexture(picture) : null;
        var skyTint = GpuCache.ToRaylib(frame.skyTint);
        bool skyBehind = false;
        if (frame.camera is { } camera)
        {
            // The instances' matrices are those the world is drawn with.
            BeginWorld(camera, width, height);
            try { CollectWorld(frame); }
            finally { EndWorld(); }
            // An opaque sky drawn after the opaque meshes, only where none lies, gives the same
            // picture as drawn first and overdrawn, for a fraction of the pixels.
            skyBehind = SkyBehind && sky != null && skyTint.A == 255 && Cache.IsOpaque(frame.skyTexture!) && _world.OpaquePassUnblended;
        }
        SkyWasBehind = skyBehind;
        if (sky is { } first && !skyBehind) DrawSky(first, skyTint, width, height);
        if (frame.camera is { } view)
        {
            DrawWorldPass(frame, view, width, height, opaque: true);
            if (skyBehind) DrawSkyBehind(sky!.Value, skyTint, width, height);
            DrawWorldPass(frame, view, width, height, opaque: false);
            _world.ReleaseBuffer();
        }
        DrawInterface(frame, width, height);
    }

    /// <summary>Off: the sky is always drawn first, under everything (the picture the late sky must
    /// reproduce, for the tests).</summary>
    internal static bool SkyBehind = true;

    /// <summary>Whether the last frame drew its sky after the opaque meshes.</summary>
    internal bool SkyWasBehind { get; private set; }

    /// <summary>World draws of the last frame (instanced draws of the opaque and translucent meshes).</summary>
    internal int WorldDrawCalls => _world.DrawCalls;

    private static void DrawSky(RlTexture texture, Raylib_cs.Color tint, int width, int height) =>
        DrawTexturePro(texture, ToRectangle(SkySource(texture.Width, texture.Height, width, height)),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0, tint);

    /// <summary>
    /// The sky where no opaque mesh lies: at the far end of the depth range (raylib's 2D drawing
    /// puts its first shape there), tested against the depth the meshes left, not blended.
    /// </summary>
    private static void DrawSkyBehind(RlTexture texture, Raylib_cs.Color tint, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        try
        {
            DrawSky(texture, tint, width, height);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>The part of the sky picture that covers a window of this size: the picture keeps its
    /// proportions and the middle of it is shown, cut at the sides of a tall window or at the top
    /// and bottom of a wide one.</summary>
    internal static RectF SkySource(int textureWidth, int textureHeight, int width, int height)
    {
        if (textureWidth <= 0 || textureHeight <= 0 || width <= 0 || height <= 0)
            return new RectF(0, 0, Math.Max(textureWidth, 0), Math.Max(textureHeight, 0));
        float windowAspect = (float)width / height, textureAspect = (float)textureWidth / textureHeight;
        if (windowAspect > textureAspect)
        {
            float h = textureWidth / windowAspect;
            return new RectF(0, (textureHeight - h) / 2, textureWidth, h);
        }
        float w = textureHeight * windowAspect;
        return new RectF((textureWidth - w) / 2, 0, w, textureHeight);
    }

    /// <summary>Sets up the camera's viewport and matrices for world drawing.</summary>
    private static void BeginWorld(CameraView camera, int width, int height)
    {
        var vp = camera.viewport;
        if (vp.width <= 0 || vp.height <= 0) vp = new RectF(0, 0, width, height);
        int vx = (int)MathF.Round(vp.x), vy = (int)MathF.Round(vp.y);
        int vw = Math.Max(1, (int)MathF.Round(vp.width)), vh = Math.Max(1, (int)MathF.Round(vp.height));

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, height - (vy + vh), vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = (double)vw / vh;
        double near = camera.near > 0 ? camera.near : 0.1;
        double far = camera.far > near ? camera.far : near + 1000;
        if (camera.orthographic)
        {
            double top = camera.size / 2.0;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            double top = near * Math.Tan(camera.size * 0.5 * Math.PI / 180.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var up = camera.up.LengthSquared() > 0 ? camera.up : Vector3.UnitY;
        var target = camera.target != camera.position ? camera.target : camera.position + Vector3.UnitZ;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(Mirror(camera.position), Mirror(target), Mirror(up)));
    }

    /// <summary>Restores raylib's 2D state (even after a failed draw, or the matrix stack would grow every frame).</summary>
    private static void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Back to the whole window. rlgl's own framebuffer size is the one the window opened
        // with and is not updated when the window is resized or goes fullscreen; the render
        // size is the window's current one.
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }

    /// <summary>The frame's world meshes as instanced batches: opaque ones first, then the translucent ones.</summary>
    private void CollectWorld(RenderFrame frame)
    {
        _world.Clear();
        foreach (var item in frame.opaque)
        {
            if (Cache.GetMesh(item.mesh) is not { } mesh) continue;
            var (texture, color, blend) = Look(item.material, mesh);
            _world.AddOpaque(mesh, item.mesh.Id, texture, !item.material.doubleSided, blend,
                Matrix4x4.Transpose(item.world * MirrorZ), color, item.material.unlit);
        }
        foreach (var item in frame.translucent)
        {
            if (Cache.GetMesh(item.mesh) is not { } mesh) continue;
            var (texture, color, _) = Look(item.material, mesh);
            _world.AddTranslucent(mesh, item.mesh, texture, !item.material.doubleSided,
                item.material.additive ? BatchBlend.Additive : BatchBlend.Alpha,
                Matrix4x4.Transpose(item.world * MirrorZ), color, item.material.unlit);
        }
        _world.Upload();
    }

    /// <summary>A material's texture (0 for none), colour, and how it blends when drawn among opaque
    /// meshes: not at all when every pixel it gives is opaque, as blending would leave it.</summary>
    private (uint texture, Raylib_cs.Color color, BatchBlend blend) Look(Material material, in RlMesh mesh)
    {
        uint texture = 0;
        bool opaque = mesh.Colors == null;
        if (material.mainTexture is { IsReleased: false } t)
        {
            texture = Cache.GetTexture(t).Id;
            opaque &= Cache.IsOpaque(t);
        }
        var color = GpuCache.ToRaylib(material.color);
        return (texture, color, opaque && color.A == 255 ? BatchBlend.None : BatchBlend.Alpha);
    }

    private void DrawWorldPass(RenderFrame frame, CameraView camera, int width, int height, bool opaque)
    {
        BeginWorld(camera, width, height);
        Rlgl.EnableDepthTest();
        try
        {
            _shader.SetLight(Mirror(frame.lightDirection), frame.lightColor, frame.ambientColor);
            if (opaque) _world.DrawOpaque(_shader);
            else
            {
                // Translucent meshes: already sorted back to front; they test depth but do not write it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                _world.DrawTranslucent(_shader);
            }
        }
        finally
        {
            EndWorld();
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A model on a panel. Its space is window pixels with y up and z into the screen, which is
    /// already left-handed like the screen, so it is not mirrored. Depth runs within the front
    /// twentieth of the depth range (fine enough that a face a fraction of a pixel above its card
    /// does not flicker): interface models pass in front of everything in the world
    /// and hide only one another, while later flat commands still paint over them.
    /// </summary>
    private void DrawInterfaceMesh(in UiCommand c, RenderFrame frame, int width, int height)
    {
        var material = c.material!;
        if (Cache.GetMesh(c.mesh!) is not { } mesh) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(InterfaceProjection(width, height));
        // The interface's model-view is the identity; rlgl's matrix stack is shared between the
        // modes, so only the projection is pushed.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        bool blended = material.transparent || material.additive;
        if (blended) Rlgl.DisableDepthMask();
        try
        {
            _shader.SetLight(frame.lightDirection, frame.lightColor, frame.ambientColor);
            var (texture, color, blend) = Look(material, mesh);
            var transform = Matrix4x4.Transpose(c.world);
            _single.Clear();
            if (blended)
                _single.AddTranslucent(mesh, c.mesh!, texture, !material.doubleSided, material.additive ? BatchBlend.Additive : BatchBlend.Alpha,
                    transform, color, material.unlit);
            else _single.AddOpaque(mesh, c.mesh!.Id, texture, !material.doubleSided, blend, transform, color, material.unlit);
            _single.Upload();
            if (blended) _single.DrawTranslucent(_shader);
            else _single.DrawOpaque(_shader);
        }
        finally
        {
            _single.ReleaseBuffer();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
    }

    /// <summary>Window pixels (x right, y up, z in -10,000..10,000 into the screen) to clip space, in raylib's layout.</summary>
    internal static Matrix4x4 InterfaceProjection(int width, int height)
    {
        const float range = 10_000f, slice = 0.05f;
        float zScale = slice / (2 * range), zOffset = -1f + slice / 2;
        return new Matrix4x4(
            2f / width, 0, 0, -1,
            0, 2f / height, 0, -1,
            0, 0, zScale, zOffset,
            0, 0, 0, 1);
    }

    private void DrawInterface(RenderFrame frame, int width, int height)
    {
        _clips.Clear();
        foreach (var c in frame.ui)
        {
            switch (c.kind)
            {
                case UiCommandKind.Rect:
                    DrawRect(c);
                    break;
                case UiCommandKind.Image when c.texture is { IsReleased: false } image:
                    DrawImage(c, image, height);
                    break;
                case UiCommandKind.Text when !string.IsNullOrEmpty(c.text):
                    var position = new Vector2(c.rect.x, c.rect.y);
                    var color = GpuCache.ToRaylib(c.color);
                    Fonts.Draw(c.text, position, c.fontSize, color);
                    // Bold is the same face drawn again a little to the right: the width stays what
                    // MeasureText said, so centred and clipped labels stay in place.
                    if (c.bold) Fonts.Draw(c.text, position + new Vector2(BoldOffset(c.fontSize), 0), c.fontSize, color);
                    break;
                case UiCommandKind.Mesh when c.mesh != null && c.material != null:
                    DrawInterfaceMesh(c, frame, width, height);
                    break;
                case UiCommandKind.PushClip:
                    var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), c.rect) : c.rect;
                    _clips.Push(clip);
                    Scissor(clip);
                    break;
                case UiCommandKind.PopClip when _clips.Count > 0:
                    _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0) EndScissorMode();
        _clips.Clear();
    }

    /// <summary>How far the second pass of bold text is shifted, in pixels.</summary>
    internal static float BoldOffset(float fontSize) => Math.Max(1f, MathF.Round(fontSize / 24f));

    private void DrawImage(in UiCommand c, Texture2D image, int height)
    {
        var texture = Cache.GetTexture(image);
        var uv = c.uv.width == 0 && c.uv.height == 0 ? new RectF(0, 0, 1, 1) : c.uv;
        var source = new Rectangle(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
        float radius = Math.Clamp(c.cornerRadius, 0, Math.Min(c.rect.width, c.rect.height) / 2);
        if (radius >= 0.5f)
        {
            BeginShaderMode(_rounded.Shader);
            _rounded.SetShape(c.rect, radius, height);
            DrawTexturePro(texture, source, ToRectangle(c.rect), Vector2.Zero, 0, GpuCache.ToRaylib(c.color));
            EndShaderMode();
        }
        else DrawTexturePro(texture, source, ToRectangle(c.rect), Vector2.Zero, 0, GpuCache.ToRaylib(c.color));
        if (c.outlineWidth > 0) DrawRect(c with { color = Color.Clear });
    }

    private static void DrawRect(in UiCommand c)
    {
        var r = c.rect;
        if (r.width <= 0 || r.height <= 0) return;
        float shortSide = Math.Min(r.width, r.height);
        float radius = Math.Clamp(c.cornerRadius, 0, shortSide / 2);
        var color = GpuCache.ToRaylib(c.color);
        if (c.color.a > 0)
        {
            if (radius >= 0.5f) DrawRectangleRounded(ToRectangle(r), radius * 2 / shortSide, 0, color);
            else DrawRectangleRec(ToRectangle(r), color);
        }
        float w = Math.Min(c.outlineWidth, shortSide / 2);
        if (w <= 0 || c.outlineColor.a <= 0) return;
        var outline = GpuCache.ToRaylib(c.outlineColor);
        if (radius >= 0.5f)
        {
            // raylib strokes a rounded outline outside its rectangle: inset it by the width so the
            // outline lies inside the control, like the square one.
            var inner = new RectF(r.x + w, r.y + w, r.width - 2 * w, r.height - 2 * w);
            float innerShort = Math.Min(inner.width, inner.height);
            float innerRadius = Math.Max(radius - w, 0);
            if (innerShort <= 0) { DrawRectangleRounded(ToRectangle(r), radius * 2 / shortSide, 0, outline); return; }
            DrawRectangleRoundedLinesEx(ToRectangle(inner), Math.Min(innerRadius * 2 / innerShort, 1), 0, w, outline);
        }
        else DrawRectangleLinesEx(ToRectangle(r), w, outline);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.x, b.x), y = Math.Max(a.y, b.y);
        float xMax = Math.Min(a.xMax, b.xMax), yMax = Math.Min(a.yMax, b.yMax);
        return new RectF(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    private static void Scissor(RectF r) =>
        BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    private static Rectangle ToRectangle(RectF r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        Fonts.Dispose();
        Cache.Dispose();
        _world.Dispose();
        _single.Dispose();
        _shader.Dispose();
        _rounded.Dispose();
    }
}
