using SkiaSharp;

namespace Pathlink.Art;

/// <summary>
/// Paints the pictures of one skin: card faces, card back, sky, open-exit marker and the spark of
/// its placement effect. Faces are painted in card cells (see <see cref="CardGeometry"/>); the
/// other pictures in pixels. Every picture is deterministic: the same skin and exits give the
/// same pixels.
/// </summary>
public abstract class SkinPainter
{
    /// <summary>Corner radius of the card in cells; the slab mesh uses the same.</summary>
    public const float CornerRadius = 0.08f;

    public const int BackWidth = 248, BackHeight = 512;
    public const int SkyWidth = 1024, SkyHeight = 512;
    public const int MarkerSize = 128;
    public const int SparkSize = 64;

    /// <summary>The skin's resource folder name.</summary>
    public abstract string Folder { get; }

    /// <summary>Colour of the card's rim (the sides of the slab).</summary>
    public abstract SKColor BodyColor { get; }

    /// <summary>Main colour of the placement effect.</summary>
    public abstract SKColor EffectColor { get; }

    /// <summary>Whether the marker and the effect add light (glows) rather than cover.</summary>
    public virtual bool GlowingEffects => false;

    public static readonly IReadOnlyList<SkinPainter> All =
        [new ClassicPainter(), new EmberPainter(), new LoopfishPainter(), new FairyForestPainter()];

    public static SkinPainter? ForFolder(string folder) => All.FirstOrDefault(p => p.Folder == folder);

    // ---- faces ----------------------------------------------------------------------------

    public SKBitmap PaintFace(IReadOnlyList<int> exits, int width = 0, int height = 0)
    {
        if (width <= 0) width = CardGeometry.FaceWidth;
        if (height <= 0) height = CardGeometry.FaceHeight;
        var net = PathNetwork.Build(exits);
        var bmp = NewBitmap(width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.SetMatrix(CardGeometry.FaceToPixels(width, height));
        using (var clip = new SKRoundRect(CardGeometry.FaceRect, CornerRadius, CornerRadius))
            c.ClipRoundRect(clip, SKClipOperation.Intersect, antialias: true);
        var rnd = new Random(Seed(exits));
        DrawFaceBackground(c, rnd);
        DrawFaceDecor(c, net, rnd);
        DrawPaths(c, net, rnd);
        if (net.Hub is { } hub) DrawHub(c, hub, net, rnd);
        if (net.DeadEnd is { } end) DrawDeadEnd(c, end, net.DeadEndDirection, rnd);
        DrawFaceOverlay(c, net, rnd);
        foreach (var p in net.Paths) p.Dispose();
        return bmp;
    }

    protected abstract void DrawFaceBackground(SKCanvas c, Random rnd);
    /// <summary>Decorations under the paths (grass, cracks, moss), kept clear of the paths.</summary>
    protected virtual void DrawFaceDecor(SKCanvas c, PathNetwork net, Random rnd) { }
    protected abstract void DrawPaths(SKCanvas c, PathNetwork net, Random rnd);
    protected virtual void DrawHub(SKCanvas c, SKPoint hub, PathNetwork net, Random rnd) { }
    /// <summary>The end of a single path: must read as "this path stops here" at a glance.</summary>
    protected abstract void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd);
    /// <summary>Things above the paths (fish, fireflies, sparks) and the frame.</summary>
    protected virtual void DrawFaceOverlay(SKCanvas c, PathNetwork net, Random rnd) { }

    // ---- other pictures -------------------------------------------------------------------

    public SKBitmap PaintBack()
    {
        var bmp = NewBitmap(BackWidth, BackHeight);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var r = new SKRect(0, 0, BackWidth, BackHeight);
        var radius = CornerRadius * BackWidth / CardGeometry.Width;
        using (var clip = new SKRoundRect(r, radius, radius))
            c.ClipRoundRect(clip, SKClipOperation.Intersect, antialias: true);
        DrawBack(c, BackWidth, BackHeight, new Random(Seed([]) ^ 0x5A5A));
        return bmp;
    }

    public SKBitmap PaintSky()
    {
        var bmp = NewBitmap(SkyWidth, SkyHeight);
        using var c = new SKCanvas(bmp);
        DrawSky(c, SkyWidth, SkyHeight, new Random(Seed([]) ^ 0x3C3C));
        return bmp;
    }

    /// <summary>The open-exit marker, seen from above: its top edge faces the laid card.</summary>
    public SKBitmap PaintMarker()
    {
        var bmp = NewBitmap(MarkerSize, MarkerSize);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        DrawMarker(c, MarkerSize);
        return bmp;
    }

    /// <summary>One particle of the placement effect: a soft dot on transparent ground.</summary>
    public SKBitmap PaintSpark()
    {
        var bmp = NewBitmap(SparkSize, SparkSize);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float h = SparkSize / 2f;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(h, h), h,
            [SKColors.White, EffectColor, EffectColor.WithAlpha(0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(h, h, h, paint);
        return bmp;
    }

    /// <summary>The ring that spreads out from a laid card: a soft band in the effect colour.</summary>
    public SKBitmap PaintRing()
    {
        const int size = 256;
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float h = size / 2f;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(h, h), h,
            [EffectColor.WithAlpha(0), EffectColor.WithAlpha(0), EffectColor.WithAlpha(200), SKColors.White.WithAlpha(230), EffectColor.WithAlpha(0)],
            [0f, 0.7f, 0.86f, 0.92f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(h, h, h, paint);
        return bmp;
    }

    /// <summary>The glow around the chosen card of a hand, the same for every skin: a soft frame, clear inside.</summary>
    public static SKBitmap PaintShine(int width = 160, int height = 256)
    {
        var bmp = NewBitmap(width, height);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var inset = 22f;
        var r = new SKRect(inset, inset, width - inset, height - inset);
        using (var glow = Stroke(new SKColor(0xFF, 0xD8, 0x50, 220), 14))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawRoundRect(r, 16, 16, glow);
        }
        using (var line = Stroke(new SKColor(0xFF, 0xF4, 0xC8), 4))
            c.DrawRoundRect(r, 14, 14, line);
        return bmp;
    }

    protected abstract void DrawBack(SKCanvas c, float w, float h, Random rnd);
    protected abstract void DrawSky(SKCanvas c, float w, float h, Random rnd);
    protected abstract void DrawMarker(SKCanvas c, float size);

    // ---- helpers for the skins -------------------------------------------------------------

    protected int Seed(IReadOnlyList<int> exits)
    {
        var mask = 0;
        foreach (var e in exits) mask |= 1 << e;
        var h = 17;
        foreach (var ch in Folder) h = h * 31 + ch;
        return h * 131 + mask;
    }

    protected static SKBitmap NewBitmap(int w, int h) =>
        new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    protected static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    protected static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Draws every path of the network with one paint, so overlaps merge into one shape.</summary>
    protected static void StrokeAll(SKCanvas c, PathNetwork net, SKPaint paint)
    {
        foreach (var p in net.Paths) c.DrawPath(p, paint);
    }

    protected static void StrokeAll(SKCanvas c, PathNetwork net, SKColor color, float width, float blur = 0)
    {
        using var paint = Stroke(color, width);
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        StrokeAll(c, net, paint);
    }

    /// <summary>A soft glowing dot: a blurred halo with a bright core.</summary>
    protected static void Glow(SKCanvas c, SKPoint at, float radius, SKColor halo, SKColor core)
    {
        using (var p = Fill(halo))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.8f);
            c.DrawCircle(at, radius * 1.6f, p);
        }
        using (var p = Fill(core)) c.DrawCircle(at, radius * 0.45f, p);
    }

    /// <summary>Random points of the face that keep a distance from every path.</summary>
    protected static IEnumerable<SKPoint> FreeSpots(PathNetwork net, Random rnd, int count, float clearance, float inset = 0.06f)
    {
        var r = CardGeometry.FaceRect;
        var found = 0;
        for (var tries = 0; tries < count * 30 && found < count; tries++)
        {
            var p = new SKPoint(
                r.Left + inset + (float)rnd.NextDouble() * (r.Width - 2 * inset),
                r.Top + inset + (float)rnd.NextDouble() * (r.Height - 2 * inset));
            if (net.Hub is { } hub && PathNetwork.Distance(hub, p) < clearance + 0.12f) continue;
            if (net.DeadEnd is { } end && PathNetwork.Distance(end, p) < clearance + 0.16f) continue;
            if (net.DistanceTo(p) < clearance) continue;
            found++;
            yield return p;
        }
    }

    /// <summary>Position and unit tangent at a fraction of a path's length.</summary>
    protected static (SKPoint pos, SKPoint tangent) Along(SKPath path, float fraction)
    {
        using var m = new SKPathMeasure(path);
        m.GetPositionAndTangent(m.Length * fraction, out var pos, out var tan);
        return (pos, tan);
    }

    protected static float Length(SKPath path)
    {
        using var m = new SKPathMeasure(path);
        return m.Length;
    }

    protected static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    protected static float Rand(Random rnd, float min, float max) => min + (float)rnd.NextDouble() * (max - min);

    /// <summary>A bar across a path end, perpendicular to the direction of arrival.</summary>
    protected static void Bar(SKCanvas c, SKPoint at, SKPoint direction, float halfLength, float thickness, SKColor color)
    {
        var n = new SKPoint(-direction.Y, direction.X);
        using var p = Stroke(color, thickness);
        c.DrawLine(at - PathNetwork.Scale(n, halfLength), at + PathNetwork.Scale(n, halfLength), p);
    }

    /// <summary>A chevron pointing down the picture (away from the laid card), centred at (cx, cy).</summary>
    protected static SKPath Chevron(float cx, float cy, float halfWidth, float height)
    {
        var p = new SKPath();
        p.MoveTo(cx - halfWidth, cy - height / 2);
        p.LineTo(cx, cy + height / 2);
        p.LineTo(cx + halfWidth, cy - height / 2);
        return p;
    }
}
