/*
 * Paints one skin of the card game by overriding the drawing steps of SkinPainter: face, back, sky
 * and open-exit marker. The face steps work in card units, where a channel is 0.15 wide, while the
 * back, sky and marker work in the units of the size they are given. Each step paints back to
 * front, mostly a wide dark or blurred shape with narrower, brighter ones over it. The steps share
 * nothing but the static colours. Chance comes from the Random passed in, so adding or reordering
 * draws changes what follows them.
 */
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>"Skin2": embers on dark stone. Paths are glowing lava channels cut into slate.</summary>
public sealed class EmberPainter : SkinPainter
{
    private static readonly SKColor Stone = new(0x2E, 0x29, 0x27);
    private static readonly SKColor StoneLight = new(0x45, 0x3D, 0x39);
    private static readonly SKColor StoneDark = new(0x17, 0x13, 0x12);
    private static readonly SKColor Crack = new(0x0E, 0x0B, 0x0A);
    /// <summary>
    /// Serves both as the dark border of the channels and, half transparent, as the crust floating
    /// on them; the crater and the eye on the back use it too, so a change shows in all of these.
    /// </summary>
    private static readonly SKColor Rim = new(0x24, 0x0E, 0x07);
    private static readonly SKColor Lava = new(0xF0, 0x4E, 0x18);
    private static readonly SKColor LavaHot = new(0xFF, 0xB8, 0x30);
    /// <summary>
    /// A pale yellow (255, 244, 192), not pure white: the hottest step after Rim, Lava and LavaHot.
    /// </summary>
    private static readonly SKColor White = new(0xFF, 0xF4, 0xC0);
    private static readonly SKColor Ash = new(0x8A, 0x80, 0x7A);

    public override string Folder => "Skin2";
    public override SKColor BodyColor => new(0x33, 0x2B, 0x28);
    public override SKColor EffectColor => new(0xFF, 0x7A, 0x20);
    public override bool GlowingEffects => true;

    protected override void DrawFaceBackground(SKCanvas c, Random rnd)
    {
        var r = CardGeometry.FaceRect;
        using (var shader = SKShader.CreateRadialGradient(CardGeometry.CardCentre, 1.15f,
                   [StoneLight, Stone, StoneDark], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(r, p);

        // Slabs of slightly different tone.
        for (var i = 0; i < 14; i++)
        {
            var at = new SKPoint(Rand(rnd, r.Left, r.Right), Rand(rnd, r.Top, r.Bottom));
            var tone = rnd.Next(2) == 0 ? StoneLight : StoneDark;
            // The outer stop is the same tone at alpha 0, and Clamp carries it on, so filling the
            // whole face only tints a soft spot around the chosen point.
            using var shader = SKShader.CreateRadialGradient(at, Rand(rnd, 0.12f, 0.3f),
                [tone.WithAlpha(110), tone.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(r, p);
        }

        // Cracks: short random walks.
        using (var p = Stroke(Crack.WithAlpha(200), 0.007f))
            for (var i = 0; i < 9; i++)
            {
                using var crack = new SKPath();
                var x = Rand(rnd, r.Left, r.Right);
                var y = Rand(rnd, r.Top, r.Bottom);
                var a = Rand(rnd, 0, MathF.PI * 2);
                crack.MoveTo(x, y);
                for (var s = 0; s < 6; s++)
                {
                    // The heading drifts by up to 0.7 radians (about 40 degrees) a step, which
                    // bends the line without folding it back sharply. Six steps of 0.05 make a
                    // crack 0.3 long at most.
                    a += Rand(rnd, -0.7f, 0.7f);
                    x += MathF.Cos(a) * 0.05f;
                    y += MathF.Sin(a) * 0.05f;
                    crack.LineTo(x, y);
                }
                c.DrawPath(crack, p);
            }

        // A bevelled edge and the seam between the halves.
        var edge = r;
        // SKRect is a value type, so this shrinks a copy by 0.025 on each side and leaves r as it
        // was.
        edge.Inflate(-0.025f, -0.025f);
        using (var p = Stroke(new SKColor(0x5A, 0x4E, 0x48, 160), 0.01f))
            c.DrawRoundRect(edge, CornerRadius * 0.7f, CornerRadius * 0.7f, p);
        using (var p = Stroke(Crack.WithAlpha(170), 0.01f, SKStrokeCap.Butt))
            c.DrawLine(edge.Left, 0.5f, edge.Right, 0.5f, p);
        // The lit lip of the seam: the dark line covers 0.495 to 0.505 and this one 0.5075 to
        // 0.5125, so they lie side by side.
        using (var p = Stroke(StoneLight.WithAlpha(120), 0.005f, SKStrokeCap.Butt))
            c.DrawLine(edge.Left, 0.51f, edge.Right, 0.51f, p);
    }

    protected override void DrawFaceDecor(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Faint embers glowing in the cracks, away from the channels.
        foreach (var s in FreeSpots(net, rnd, 6, 0.16f))
            Glow(c, s, Rand(rnd, 0.008f, 0.014f), Lava.WithAlpha(120), LavaHot.WithAlpha(220));
    }

    protected override void DrawPaths(SKCanvas c, PathNetwork net, Random rnd)
    {
        // The order matters: each narrower stroke covers the middle of the one before. Rim at 0.2
        // under Lava at 0.15 leaves a dark border of 0.025 on either side.
        StrokeAll(c, net, Lava.WithAlpha(150), 0.3f, 0.05f);
        StrokeAll(c, net, Rim, 0.2f);
        StrokeAll(c, net, Lava, 0.15f);
        StrokeAll(c, net, LavaHot, 0.085f, 0.008f);
        StrokeAll(c, net, White.WithAlpha(220), 0.03f, 0.006f);

        // Dark crust floating on the lava.
        using var crust = Fill(Rim.WithAlpha(170));
        foreach (var path in net.Paths)
        {
            var len = Length(path);
            // Walks the path by distance, and d / len turns that into the fraction Along takes. A
            // path of length 1 gets 5 to 8 flakes; one of 0.1 or less gets none, so a zero length
            // is never divided by.
            for (var d = Rand(rnd, 0.05f, 0.12f); d < len - 0.05f; d += Rand(rnd, 0.12f, 0.2f))
            {
                var (pos, tan) = Along(path, d / len);
                var side = new SKPoint(-tan.Y, tan.X);
                // With a unit tangent, the offset of 0.045 plus the flake's half length of 0.016
                // reaches 0.061 from the middle, inside the lava's half width of 0.075.
                var off = Rand(rnd, -0.045f, 0.045f);
                c.DrawOval(pos + PathNetwork.Scale(side, off), new SKSize(0.016f, 0.011f), crust);
            }
        }
    }

    protected override void DrawHub(SKCanvas c, SKPoint hub, PathNetwork net, Random rnd)
    {
        // The radius lies between the lava's half width (0.075) and the rim's (0.1), so the pool
        // covers the joint but keeps within the dark border.
        using (var p = Fill(LavaHot)) c.DrawCircle(hub, 0.085f, p);
        Glow(c, hub, 0.06f, White.WithAlpha(200), White);
    }

    protected override void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd)
    {
        // The lava cools into a black crater, shut by a bar of grey ash.
        using (var p = Fill(Lava.WithAlpha(170)))
        {
            // The blur has to be set before the circle is drawn. The next disc, of radius 0.16,
            // hides the middle, so just the soft outer part remains as a glow.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.03f);
            c.DrawCircle(at, 0.19f, p);
        }
        using (var p = Fill(Rim)) c.DrawCircle(at, 0.16f, p);
        // This ring spans 0.115 to 0.145, which leaves Rim visible out to 0.16 as the crater's
        // edge.
        using (var p = Stroke(LavaHot, 0.03f)) c.DrawCircle(at, 0.13f, p);
        using (var p = Fill(StoneDark)) c.DrawCircle(at, 0.11f, p);
        Bar(c, at, direction, 0.075f, 0.055f, Ash);
        // Same arguments as the ash bar except 0.02 for 0.055, so it must come second to show as a
        // light streak on it.
        Bar(c, at, direction, 0.075f, 0.02f, new SKColor(0xD8, 0xD0, 0xC8));
    }

    protected override void DrawFaceOverlay(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Sparks rising off the channels.
        foreach (var path in net.Paths)
        {
            var (pos, tan) = Along(path, Rand(rnd, 0.3f, 0.7f));
            var side = new SKPoint(-tan.Y, tan.X);
            // rnd.Next(2) * 2 - 1 gives -1 or 1 and so picks the side. The offset starts at 0.1,
            // the rim's half width, which puts the spark beside its channel.
            var at = pos + PathNetwork.Scale(side, Rand(rnd, 0.1f, 0.16f) * (rnd.Next(2) * 2 - 1));
            Glow(c, at, 0.012f, LavaHot.WithAlpha(160), White);
        }
    }

    /// <summary>
    /// Background, centre and frame follow w and h, but the cracks, rings and eye have fixed sizes
    /// in the same units and need adjusting by hand if the back's size changes.
    /// </summary>
    protected override void DrawBack(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), h * 0.65f,
                   [StoneLight, Stone, StoneDark], [0f, 0.5f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);

        // Glowing cracks running out from the centre.
        var cx = w / 2;
        var cy = h / 2;
        for (var i = 0; i < 9; i++)
        {
            using var crack = new SKPath();
            // Nine cracks 40 degrees apart, each shifted by up to 0.2 radians (about 11 degrees),
            // so neighbours cannot start in the same place. They begin 60 from the centre, and the
            // disc of radius 70 drawn later hides those ends.
            var a = i * MathF.PI * 2 / 9 + Rand(rnd, -0.2f, 0.2f);
            float x = cx + MathF.Cos(a) * 60, y = cy + MathF.Sin(a) * 60;
            crack.MoveTo(x, y);
            for (var s = 0; s < 9; s++)
            {
                a += Rand(rnd, -0.45f, 0.45f);
                x += MathF.Cos(a) * 22;
                y += MathF.Sin(a) * 22;
                crack.LineTo(x, y);
            }
            using (var p = Stroke(Lava.WithAlpha(160), 7)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawPath(crack, p); }
            using (var p = Stroke(LavaHot, 2)) c.DrawPath(crack, p);
        }

        // A ring of runes burning around a cindrake's eye.
        using (var p = Fill(Rim)) c.DrawCircle(cx, cy, 70, p);
        using (var p = Stroke(Lava.WithAlpha(200), 14)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); c.DrawCircle(cx, cy, 62, p); }
        using (var p = Stroke(LavaHot, 3)) c.DrawCircle(cx, cy, 62, p);
        using (var p = Stroke(LavaHot, 2)) c.DrawCircle(cx, cy, 46, p);
        using (var p = Stroke(LavaHot, 2.5f))
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI / 6;
                float ox = cx + MathF.Cos(a) * 54, oy = cy + MathF.Sin(a) * 54;
                // The mark runs along the circle's tangent, 5 to each side. At a = 0 it goes from
                // (ox, oy + 5) to (ox, oy - 5), an upright stroke midway between the rings of
                // radius 62 and 46.
                c.DrawLine(ox - MathF.Sin(a) * 5, oy + MathF.Cos(a) * 5, ox + MathF.Sin(a) * 5, oy - MathF.Cos(a) * 5, p);
            }
        using (var eye = new SKPath())
        {
            eye.MoveTo(cx - 30, cy);
            // A quadratic curve rises only half way to its control point, so the 26 here gives a
            // lid 13 high and an eye 60 by 26.
            eye.QuadTo(cx, cy - 26, cx + 30, cy);
            eye.QuadTo(cx, cy + 26, cx - 30, cy);
            using (var p = Fill(LavaHot)) { c.DrawPath(eye, p); }
        }
        // The slit is 34 tall and the eye 26, so it cuts right through; its ends vanish against
        // the disc of the same colour.
        using (var p = Fill(Rim)) c.DrawOval(cx, cy, 5, 17, p);

        var frame = new SKRect(8, 8, w - 8, h - 8);
        using (var p = Stroke(new SKColor(0x5A, 0x4E, 0x48), 5)) c.DrawRoundRect(frame, 12, 12, p);
        using (var p = Stroke(Lava.WithAlpha(180), 1.5f)) c.DrawRoundRect(frame, 12, 12, p);
    }

    protected override void DrawSky(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(0x0B, 0x07, 0x08), new SKColor(0x24, 0x0E, 0x0A), new SKColor(0x5A, 0x1C, 0x0C)],
                   [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);

        // Smoke banks and a glow on the horizon.
        for (var i = 0; i < 8; i++)
        {
            using var p = Fill(new SKColor(0x30, 0x22, 0x22, 70));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30);
            c.DrawOval(Rand(rnd, 0, w), Rand(rnd, h * 0.2f, h * 0.7f), Rand(rnd, 120, 240), Rand(rnd, 30, 60), p);
        }
        using (var p = Fill(Lava.WithAlpha(90)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40);
            // The centre lies 30 below the picture, so only the top 80 of the oval shows, before
            // blurring, and it reaches past both sides.
            c.DrawOval(w / 2, h + 30, w * 0.7f, 110, p);
        }
        for (var i = 0; i < 70; i++)
        {
            var at = new SKPoint(Rand(rnd, 0, w), Rand(rnd, 0, h));
            // Embers grow towards the bottom: the factor runs from 0.4 at the top to 1.4, giving
            // sizes of 0.4 to 1.2 there and 1.4 to 4.2 below.
            var s = Rand(rnd, 1f, 3f) * (0.4f + at.Y / h);
            Glow(c, at, s, Lava.WithAlpha(150), LavaHot);
        }
    }

    protected override void DrawMarker(SKCanvas c, float size)
    {
        // All measures are fractions of size, so the marker keeps its proportions at any size.
        var cx = size / 2;
        using (var p = Fill(Lava.WithAlpha(150)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.08f);
            c.DrawCircle(cx, size * 0.42f, size * 0.3f, p);
        }
        using var chev = Chevron(cx, size * 0.44f, size * 0.22f, size * 0.24f);
        using (var p = Stroke(LavaHot, size * 0.1f)) c.DrawPath(chev, p);
        using (var p = Stroke(White, size * 0.035f)) c.DrawPath(chev, p);
    }
}
