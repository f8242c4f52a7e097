using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// A measuring helper for the frame benchmark: the content of one frame the engine built (the sky,
/// every world mesh with its texture and colour, the interface's rectangles, pictures and text)
/// drawn again with plain raylib calls and nothing of the engine in between: raylib's default
/// material and shader, its 3D mode, DrawRectangleRounded, DrawTexturePro and DrawTextEx. The
/// meshes and textures are uploaded once when it is made. It is the yardstick a game frame of
/// the same content is compared with, in the same window.
/// </summary>
public sealed unsafe class BareFrame : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuCache _cache = new();
    private readonly List<(RlMesh mesh, RlTexture? texture, Raylib_cs.Color color, Matrix4x4 world, bool additive)> _opaque = new(), _translucent = new();
    private readonly List<UiCommand> _ui;
    private readonly Dictionary<int, RlTexture> _uiTextures = new();
    private readonly RlTexture? _sky;
    private readonly Rectangle _skySource;
    private readonly Raylib_cs.Color _clear, _skyTint;
    private readonly Camera3D? _camera;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private RlMaterial _material;

    /// <summary>Takes what <paramref name="frame"/> holds now; the window must be open.</summary>
    public BareFrame(RenderFrame frame)
    {
        _material = LoadMaterialDefault();
        _clear = GpuCache.ToRaylib(frame.clearColor.WithAlpha(1));
        _skyTint = GpuCache.ToRaylib(frame.skyTint);
        if (frame.skyTexture is { IsReleased: false } sky)
        {
            var texture = _cache.GetTexture(sky);
            _sky = texture;
            var source = FrameRenderer.SkySource(texture.Width, texture.Height, frame.width, frame.height);
            _skySource = new Rectangle(source.x, source.y, source.width, source.height);
        }
        if (frame.camera is { } view)
        {
            _camera = new Camera3D(Mirror(view.position), Mirror(view.target), Mirror(view.up), view.size,
                view.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        }
        foreach (var item in frame.opaque) Add(_opaque, item);
        foreach (var item in frame.translucent) Add(_translucent, item);
        _ui = new List<UiCommand>(frame.ui);
        foreach (var c in _ui)
            if (c.kind == UiCommandKind.Image && c.texture is { IsReleased: false } t) _uiTextures[t.Id] = _cache.GetTexture(t);
        string? fontPath = FontLocator.Candidates().FirstOrDefault(File.Exists);
        _ownsFont = fontPath != null;
        _font = fontPath != null ? LoadFontEx(fontPath, 48, null, 0) : GetFontDefault();
        if (_ownsFont) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Meshes and interface commands held, for the report.</summary>
    public int meshes => _opaque.Count + _translucent.Count;
    public int interfaceCommands => _ui.Count;

    private void Add(List<(RlMesh, RlTexture?, Raylib_cs.Color, Matrix4x4, bool)> into, in DrawItem item)
    {
        if (_cache.GetMesh(item.mesh) is not { } mesh) return;
        RlTexture? texture = item.material.mainTexture is { IsReleased: false } t ? _cache.GetTexture(t) : null;
        into.Add((mesh, texture, GpuCache.ToRaylib(item.material.color), Matrix4x4.Transpose(item.world * MirrorZ), item.material.additive));
    }

    /// <summary>Draws the frame and shows it.</summary>
    public void Draw()
    {
        long start = Split.Begin();
        BeginDrawing();
        DrawContent();
        long issued = Split.Issued();
        EndDrawing();
        Split.Shown(start, issued);
    }

    /// <summary>Where the time of the frames drawn went.</summary>
    public FrameSplit Split { get; } = new();

    private void DrawContent()
    {
        ClearBackground(_clear);
        if (_sky is { } sky)
            DrawTexturePro(sky, _skySource, new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, _skyTint);
        if (_camera is { } camera)
        {
            BeginMode3D(camera);
            foreach (var m in _opaque) DrawOne(m);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var m in _translucent)
            {
                if (m.additive) BeginBlendMode(BlendMode.Additive);
                DrawOne(m);
                if (m.additive) EndBlendMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            EndMode3D();
        }
        foreach (var c in _ui) DrawInterface(c);
    }

    private void DrawOne(in (RlMesh mesh, RlTexture? texture, Raylib_cs.Color color, Matrix4x4 world, bool additive) m)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.texture ?? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color;
        DrawMesh(m.mesh, _material, m.world);
    }

    private void DrawInterface(in UiCommand c)
    {
        var r = new Rectangle(c.rect.x, c.rect.y, c.rect.width, c.rect.height);
        switch (c.kind)
        {
            case UiCommandKind.Rect when c.rect.width > 0 && c.rect.height > 0:
                var shortSide = Math.Min(c.rect.width, c.rect.height);
                var roundness = Math.Clamp(c.cornerRadius * 2 / shortSide, 0, 1);
                if (c.color.a > 0) DrawRectangleRounded(r, roundness, 0, GpuCache.ToRaylib(c.color));
                if (c.outlineWidth > 0 && c.outlineColor.a > 0) DrawRectangleRoundedLinesEx(r, roundness, 0, c.outlineWidth, GpuCache.ToRaylib(c.outlineColor));
                break;
            case UiCommandKind.Image when c.texture != null && _uiTextures.TryGetValue(c.texture.Id, out var texture):
                var uv = c.uv.width == 0 && c.uv.height == 0 ? new RectF(0, 0, 1, 1) : c.uv;
                var source = new Rectangle(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
                DrawTexturePro(texture, source, r, Vector2.Zero, 0, GpuCache.ToRaylib(c.color));
                break;
            case UiCommandKind.Text when !string.IsNullOrEmpty(c.text):
                DrawTextEx(_font, c.text, new Vector2(c.rect.x, c.rect.y), c.fontSize, 0, GpuCache.ToRaylib(c.color));
                break;
        }
    }

    /// <summary>Draws the frame and writes it as a PNG file (to look at what is measured).</summary>
    public void DrawTo(string path)
    {
        Rlgl.LoadIdentity();
        DrawContent();
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, path);
        UnloadImage(image);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(_font);
        MemFree(_material.Maps);
        _cache.Dispose();
    }
}
