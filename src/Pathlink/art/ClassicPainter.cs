/*
 * Paints one skin's pictures in pen-and-ink style: card faces with their roads, the card back, the
 * sky and the marker. The class keeps no changing state; it overrides the hooks of SkinPainter and
 * draws with helpers such as Stroke, Fill, Rand and StrokeAll. Face hooks work in card cells with
 * y downwards, the back and sky in the units of w and h, and the marker in fractions of its size.
 * Each hook paints over what the canvas already holds, so a face needs its background first, then
 * the roads, then the hub or dead end.
 */
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>"Classic": paper and ink. Paths are inked roads with a dashed centre line.</summary>
public sealed class ClassicPainter : SkinPainter
{
    /// <summary>
    /// All base colours are opaque. WithAlpha returns a changed copy, so the shared values stay as
    /// they are.
    /// </summary>
    private static readonly SKColor Paper = new(0xF3, 0xEA, 0xD2);
    private static readonly SKColor PaperLight = new(0xFB, 0xF6, 0xE8);
    private static readonly SKColor PaperDark = new(0xE0, 0xD0, 0xAA);
    private static readonly SKColor Ink = new(0x2A, 0x2B, 0x3A);
    private static readonly SKColor Sepia = new(0x8C, 0x6A, 0x44);
    private static readonly SKColor Stamp = new(0xB0, 0x32, 0x2A);
    private static readonly SKColor Wash = new(0xE2, 0xBE, 0x7E);

    public override string Folder => "Classic";
    public override SKColor BodyColor => new(0xE6, 0xD8, 0xB6);
    public override SKColor EffectColor => new(0x3A, 0x3C, 0x55);

    protected override void DrawFaceBackground(SKCanvas c, Random rnd)
    {
        // FaceRect runs from -0.47 to 0.47 across and -0.47 to 1.47 down. Its corners lie about
        // 1.08 from CardCentre, so the 1.1 radius brings them almost to PaperDark without reaching
        // the clamped area.
        var r = CardGeometry.FaceRect;
        using (var shader = SKShader.CreateRadialGradient(CardGeometry.CardCentre, 1.1f,
                   [PaperLight, Paper, PaperDark], [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(r, p);

        // Paper fibres and specks.
        using (var fibre = Stroke(PaperDark.WithAlpha(150), 0.004f))
            for (var i = 0; i < 90; i++)
            {
                // Each Rand call advances rnd, so adding, removing or reordering one changes every
                // later random detail drawn from the same generator.
                var x = Rand(rnd, r.Left, r.Right);
                var y = Rand(rnd, r.Top, r.Bottom);
                var a = Rand(rnd, 0, MathF.PI * 2);
                var l = Rand(rnd, 0.02f, 0.06f);
                c.DrawLine(x, y, x + MathF.Cos(a) * l, y + MathF.Sin(a) * l, fibre);
            }
        using (var speck = Fill(Sepia.WithAlpha(60)))
            for (var i = 0; i < 40; i++)
                c.DrawCircle(Rand(rnd, r.Left, r.Right), Rand(rnd, r.Top, r.Bottom), Rand(rnd, 0.002f, 0.006f), speck);

        // Double ink frame and the fold between the two halves.
        var outer = r;
        // SKRect is a struct, so outer is a copy and r keeps the full face. A negative inflate
        // shrinks: the left edge moves from -0.47 to -0.435, and for inner to -0.413.
        outer.Inflate(-0.035f, -0.035f);
        using (var p = Stroke(Ink.WithAlpha(200), 0.012f))
            c.DrawRoundRect(outer, CornerRadius * 0.6f, CornerRadius * 0.6f, p);
        var inner = outer;
        inner.Inflate(-0.022f, -0.022f);
        using (var p = Stroke(Ink.WithAlpha(120), 0.004f))
            c.DrawRoundRect(inner, CornerRadius * 0.4f, CornerRadius * 0.4f, p);
        using (var p = Stroke(Ink.WithAlpha(90), 0.006f, SKStrokeCap.Butt))
        {
            // Butt caps keep the dashes at 0.03 and the gaps at 0.025; round caps would add 0.003
            // to each end and narrow the gaps to 0.019. The fold lies at y = 0.5, midway between
            // the half centres at 0 and 1.
            p.PathEffect = SKPathEffect.CreateDash([0.03f, 0.025f], 0);
            c.DrawLine(inner.Left + 0.03f, 0.5f, inner.Right - 0.03f, 0.5f, p);
        }
    }

    protected override void DrawFaceDecor(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Little map hatchings, like hills drawn with a pen.
        using var p = Stroke(Sepia.WithAlpha(130), 0.006f);
        foreach (var s in FreeSpots(net, rnd, 5, 0.2f, 0.12f))
        {
            using var hill = new SKPath();
            hill.MoveTo(s.X - 0.05f, s.Y + 0.02f);
            // The control point only pulls the curve, so the top of the hill is at s.Y - 0.015,
            // not s.Y - 0.05.
            hill.QuadTo(s.X, s.Y - 0.05f, s.X + 0.05f, s.Y + 0.02f);
            c.DrawPath(hill, p);
            // The middle hatch starts at s.Y - 0.005 and the outer two at s.Y + 0.007, which keeps
            // all three under the curve. They end on the hill's base line, leaning 0.008 to the
            // left.
            for (var i = -1; i <= 1; i++)
                c.DrawLine(s.X + i * 0.018f, s.Y - 0.005f + MathF.Abs(i) * 0.012f, s.X + i * 0.018f - 0.008f, s.Y + 0.02f, p);
        }
    }

    protected override void DrawPaths(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Widest first, each narrower stroke leaving a border of the one below: 0.2 of ink under
        // 0.15 of wash shows 0.025 of ink on either side. Finishing one layer for the whole
        // network before the next lets roads merge at a hub without ink edges crossing them.
        StrokeAll(c, net, Sepia.WithAlpha(70), 0.23f, 0.015f);
        StrokeAll(c, net, Ink, 0.2f);
        StrokeAll(c, net, Wash, 0.15f);
        StrokeAll(c, net, new SKColor(0xEC, 0xD0, 0x9A), 0.07f, 0.01f);
        using var dash = Stroke(Ink.WithAlpha(210), 0.016f, SKStrokeCap.Butt);
        // The phase of 0.02 starts a curve partway into a dash, so its first dash is 0.03 long
        // instead of 0.05.
        dash.PathEffect = SKPathEffect.CreateDash([0.05f, 0.035f], 0.02f);
        StrokeAll(c, net, dash);
    }

    protected override void DrawHub(SKCanvas c, SKPoint hub, PathNetwork net, Random rnd)
    {
        // Uses the road's own wash colour, and at radius 0.085 is slightly wider than the road's
        // 0.075 half-width, so it hides the dashes that run into the hub before the ring and dot
        // go on.
        using (var p = Fill(Wash)) c.DrawCircle(hub, 0.085f, p);
        using (var p = Stroke(Ink, 0.018f)) c.DrawCircle(hub, 0.062f, p);
        using (var p = Fill(Ink)) c.DrawCircle(hub, 0.022f, p);
    }

    protected override void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd)
    {
        // A "no entry" disc: an inked circle with a paper bar across the road.
        using (var p = Fill(Ink)) c.DrawCircle(at, 0.14f, p);
        // Leaves an ink rim of 0.025, equal to the road's ink border.
        using (var p = Fill(Stamp)) c.DrawCircle(at, 0.115f, p);
        Bar(c, at, direction, 0.075f, 0.045f, PaperLight);
    }

    protected override void DrawBack(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), h * 0.6f,
                   [PaperLight, Paper, PaperDark], [0f, 0.7f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);

        // Diamond lattice in light ink.
        using (var p = Stroke(Sepia.WithAlpha(70), 1.4f))
            for (float d = -h; d < w + h; d += 22)
            {
                // Each d gives two 45-degree lines, one to the right and one to the left. The
                // range has to start at -h and run to w + h: the line from (-h, 0) only just
                // reaches the bottom left corner, and a start at 0 would leave the lower corners
                // with lines in one direction only.
                c.DrawLine(d, 0, d + h, h, p);
                c.DrawLine(d, 0, d - h, h, p);
            }

        var frame = new SKRect(10, 10, w - 10, h - 10);
        using (var p = Stroke(Ink, 4)) c.DrawRoundRect(frame, 10, 10, p);
        frame.Inflate(-8, -8);
        using (var p = Stroke(Ink.WithAlpha(170), 1.5f)) c.DrawRoundRect(frame, 6, 6, p);

        // A compass rose in the middle.
        var cx = w / 2;
        var cy = h / 2;
        using (var p = Fill(PaperLight)) c.DrawCircle(cx, cy, 74, p);
        using (var p = Stroke(Ink, 3)) c.DrawCircle(cx, cy, 74, p);
        using (var p = Stroke(Ink.WithAlpha(160), 1.2f)) c.DrawCircle(cx, cy, 64, p);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Even steps are the long horizontal and vertical points, odd steps the short diagonal
            // ones. Even the long ones stop at 60, inside the thin ring at 64.
            var len = i % 2 == 0 ? 60f : 36f;
            using var star = new SKPath();
            star.MoveTo(cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len);
            star.LineTo(cx + MathF.Cos(a + 0.35f) * 12, cy + MathF.Sin(a + 0.35f) * 12);
            star.LineTo(cx, cy);
            star.Close();
            using (var p = Fill(Ink)) c.DrawPath(star, p);
            // The other half of the same point, mirrored about its axis; ink on one side and
            // colour on the other give it a folded look.
            using var other = new SKPath();
            other.MoveTo(cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len);
            other.LineTo(cx + MathF.Cos(a - 0.35f) * 12, cy + MathF.Sin(a - 0.35f) * 12);
            other.LineTo(cx, cy);
            other.Close();
            using (var p = Fill(i % 2 == 0 ? Stamp : Sepia)) c.DrawPath(other, p);
        }
        // Covers the centre, where all the triangles meet.
        using (var p = Fill(PaperLight)) c.DrawCircle(cx, cy, 6, p);
        using (var p = Stroke(Ink, 2)) c.DrawCircle(cx, cy, 6, p);

        // Corner flourishes.
        using (var p = Stroke(Ink, 2.2f))
            foreach (var (x, y, sx, sy) in new[] { (30f, 30f, 1f, 1f), (w - 30, 30f, -1f, 1f), (30f, h - 30, 1f, -1f), (w - 30, h - 30, -1f, -1f) })
            {
                // The signs sx and sy point inwards from the corner, so one curve serves all four.
                // At the top left it runs from (30, 64) to (64, 30), with the small circle at (40,
                // 40).
                using var f = new SKPath();
                f.MoveTo(x, y + sy * 34);
                f.CubicTo(x, y + sy * 8, x + sx * 8, y, x + sx * 34, y);
                c.DrawPath(f, p);
                c.DrawCircle(x + sx * 10, y + sy * 10, 3, p);
            }
    }

    protected override void DrawSky(SKCanvas c, float w, float h, Random rnd)
    {
        // An ink wash on a drawing board, so that the paper cards stand out on it.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(0x2C, 0x34, 0x48), new SKColor(0x44, 0x50, 0x66), new SKColor(0x5E, 0x6A, 0x7C)],
                   [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);
        for (var i = 0; i < 10; i++)
        {
            using var p = Fill(new SKColor(0x1E, 0x24, 0x34, 60));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40);
            c.DrawOval(Rand(rnd, 0, w), Rand(rnd, 0, h), Rand(rnd, 80, 200), Rand(rnd, 40, 90), p);
        }

        // A surveyor's grid and pen-drawn clouds in pale ink.
        using (var p = Stroke(PaperLight.WithAlpha(22), 1))
        {
            for (float x = 0; x < w; x += 48) c.DrawLine(x, 0, x, h, p);
            for (float y = 0; y < h; y += 48) c.DrawLine(0, y, w, y, p);
        }
        using var ink = Stroke(PaperLight.WithAlpha(110), 2);
        for (var i = 0; i < 7; i++)
        {
            var cx = Rand(rnd, 40, w - 40);
            // Clouds stay in the upper 45 percent of the sky. The ranges only run upwards when w
            // is above 80 and h above about 67.
            var cy = Rand(rnd, 30, h * 0.45f);
            var s = Rand(rnd, 0.6f, 1.3f);
            using var cloud = new SKPath();
            cloud.MoveTo(cx - 60 * s, cy);
            cloud.CubicTo(cx - 60 * s, cy - 22 * s, cx - 30 * s, cy - 30 * s, cx - 18 * s, cy - 16 * s);
            cloud.CubicTo(cx - 12 * s, cy - 40 * s, cx + 26 * s, cy - 40 * s, cx + 26 * s, cy - 16 * s);
            cloud.CubicTo(cx + 44 * s, cy - 28 * s, cx + 64 * s, cy - 10 * s, cx + 60 * s, cy);
            c.DrawPath(cloud, ink);
            // The cloud path is left open at the bottom; this line, a little wider and 4 lower,
            // serves as its base.
            c.DrawLine(cx - 70 * s, cy + 4, cx + 70 * s, cy + 4, ink);
        }
    }

    protected override void DrawMarker(SKCanvas c, float size)
    {
        var cx = size / 2;
        // The disc sits above the middle: with its outline it spans about 0.04 to 0.80 of the
        // height, so the free space is at the bottom of the picture.
        using (var p = Fill(Stamp.WithAlpha(60))) c.DrawCircle(cx, size * 0.42f, size * 0.36f, p);
        using (var p = Stroke(Stamp, size * 0.045f)) c.DrawCircle(cx, size * 0.42f, size * 0.36f, p);
        using var chev = Chevron(cx, size * 0.44f, size * 0.2f, size * 0.22f);
        using (var p = Stroke(Ink, size * 0.09f)) c.DrawPath(chev, p);
    }
}
