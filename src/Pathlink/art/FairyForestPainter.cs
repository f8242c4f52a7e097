/*
 * Paints another skin of the card game through the same SkinPainter steps: face, back, sky and
 * open-exit marker. Face steps use card units, with a trail 0.17 wide, and lay moss, trail, stones
 * and fireflies over one another. The back, sky and marker use the units of the size they are
 * given. Paint order stands in for depth throughout, so moving a draw call can hide a shape or
 * uncover one. No state is kept between steps besides the static colours, and chance comes from
 * the Random passed in.
 */
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>"Skin4": moss and fireflies. Paths are earthen trails with stepping stones through moss.</summary>
public sealed class FairyForestPainter : SkinPainter
{
    private static readonly SKColor Moss = new(0x24, 0x46, 0x28);
    private static readonly SKColor MossLight = new(0x3C, 0x6E, 0x38);
    private static readonly SKColor MossDark = new(0x12, 0x28, 0x16);
    private static readonly SKColor Earth = new(0xC4, 0xA4, 0x6C);
    private static readonly SKColor EarthDark = new(0x4A, 0x36, 0x1E);
    private static readonly SKColor StoneTop = new(0xDA, 0xCE, 0xAA);
    private static readonly SKColor StoneSide = new(0x8E, 0x82, 0x66);
    private static readonly SKColor Firefly = new(0xEE, 0xFF, 0x8C);
    private static readonly SKColor FireflyHalo = new(0xB8, 0xF0, 0x40);
    private static readonly SKColor Bark = new(0x3A, 0x26, 0x14);
    private static readonly SKColor Wood = new(0x9A, 0x70, 0x42);
    // The stump's cut face is pale fresh wood, so that the dead end stands out from the dark moss
    // by lightness, not only by its brown.
    private static readonly SKColor CutWood = new(0xDA, 0xBE, 0x8C);
    private static readonly SKColor GrowthRing = new(0xAE, 0x8A, 0x5A);

    public override string Folder => "Skin4";
    public override SKColor BodyColor => new(0x2C, 0x4A, 0x2C);
    public override SKColor EffectColor => new(0xD8, 0xFF, 0x60);
    public override bool GlowingEffects => true;

    protected override void DrawFaceBackground(SKCanvas c, Random rnd)
    {
        var r = CardGeometry.FaceRect;
        using (var shader = SKShader.CreateRadialGradient(CardGeometry.CardCentre, 1.1f,
                   [MossLight, Moss, MossDark], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(r, p);

        // Cushions of moss: many soft blobs in three greens.
        SKColor[] tones = [MossLight.WithAlpha(120), new SKColor(0x4E, 0x86, 0x3E, 90), MossDark.WithAlpha(120)];
        // The alphas of 90 to 120 let overlapping blobs mix and the gradient show through; opaque
        // ones would read as separate dots.
        for (var i = 0; i < 160; i++)
        {
            using var p = Fill(tones[rnd.Next(tones.Length)]);
            c.DrawCircle(Rand(rnd, r.Left, r.Right), Rand(rnd, r.Top, r.Bottom), Rand(rnd, 0.01f, 0.035f), p);
        }
        var edge = r;
        // Shrinks a copy, as SKRect is a value type.
        edge.Inflate(-0.022f, -0.022f);
        using (var p = Stroke(new SKColor(0x0C, 0x1C, 0x0E, 170), 0.014f))
            c.DrawRoundRect(edge, CornerRadius * 0.8f, CornerRadius * 0.8f, p);
        using (var p = Stroke(MossDark.WithAlpha(200), 0.008f, SKStrokeCap.Butt))
        {
            // Dashes of 0.015 with gaps of 0.02. The butt caps keep those lengths; round caps on
            // this 0.008 line would narrow each gap to 0.012.
            p.PathEffect = SKPathEffect.CreateDash([0.015f, 0.02f], 0);
            c.DrawLine(edge.Left + 0.02f, 0.5f, edge.Right - 0.02f, 0.5f, p);
        }
    }

    protected override void DrawFaceDecor(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Ferns and toadstools in the free moss.
        using var frond = Stroke(new SKColor(0x6E, 0xA8, 0x4A), 0.007f);
        foreach (var s in FreeSpots(net, rnd, 5, 0.17f))
        {
            // Canvas y grows downwards, so -PI / 2 points up; the fern leans up to 0.6 radians
            // (about 34 degrees) either way.
            var a = Rand(rnd, -0.6f, 0.6f) - MathF.PI / 2;
            var tip = s + new SKPoint(MathF.Cos(a) * 0.08f, MathF.Sin(a) * 0.08f);
            c.DrawLine(s, tip, frond);
            for (var k = 1; k <= 4; k++)
            {
                var at = PathNetwork.Lerp(s, tip, k / 5f);
                // Leaflets shorten towards the tip, from 0.025 at k = 1 to 0.01 at k = 4. Each
                // pair stands 1.1 radians off the stem, so it slants forward.
                var l = 0.03f * (1 - k / 6f);
                c.DrawLine(at, at + new SKPoint(MathF.Cos(a - 1.1f) * l, MathF.Sin(a - 1.1f) * l), frond);
                c.DrawLine(at, at + new SKPoint(MathF.Cos(a + 1.1f) * l, MathF.Sin(a + 1.1f) * l), frond);
            }
        }
        foreach (var s in FreeSpots(net, rnd, 2, 0.18f))
        {
            // The stalk comes first because the cap covers its top: the cap ends 0.01 below s and
            // the stalk 0.025 below, so 0.015 of it shows.
            using (var p = Fill(new SKColor(0xE8, 0xDC, 0xC0))) c.DrawRect(s.X - 0.007f, s.Y - 0.005f, 0.014f, 0.03f, p);
            using (var p = Fill(new SKColor(0xC8, 0x30, 0x28))) c.DrawOval(s.X, s.Y - 0.008f, 0.03f, 0.018f, p);
            using (var p = Fill(SKColors.White))
            {
                c.DrawCircle(s.X - 0.012f, s.Y - 0.012f, 0.004f, p);
                c.DrawCircle(s.X + 0.01f, s.Y - 0.014f, 0.004f, p);
            }
        }
    }

    protected override void DrawPaths(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Widest first, as each stroke covers the middle of the last. Earth at 0.17 over EarthDark
        // at 0.205 leaves a dark edge of 0.0175 on each side.
        StrokeAll(c, net, MossDark.WithAlpha(200), 0.25f, 0.02f);
        StrokeAll(c, net, EarthDark, 0.205f);
        StrokeAll(c, net, Earth, 0.17f);
        StrokeAll(c, net, new SKColor(0xD6, 0xBC, 0x88), 0.08f, 0.02f);

        // Moss creeping over the trail's edges.
        using (var tuft = Fill(MossLight))
            foreach (var path in net.Paths)
            {
                var len = Length(path);
                for (var d = 0.02f; d < len; d += 0.035f)
                {
                    var (pos, tan) = Along(path, d / len);
                    var side = new SKPoint(-tan.Y, tan.X);
                    var k = rnd.Next(2) * 2 - 1;
                    // k is -1 or 1 and picks one side for this step. The offset starts at 0.085,
                    // half the width of the Earth stroke, so tufts sit on the trail's edge.
                    var at = pos + PathNetwork.Scale(side, k * Rand(rnd, 0.085f, 0.1f));
                    // Drawn before the distance test, so a skipped tuft uses up as many random
                    // numbers as a drawn one and the limit can change without moving the other
                    // tufts.
                    var size = Rand(rnd, 0.01f, 0.02f);
                    // Only on the outer edge: where trails meet, a tuft would sit on the other trail.
                    if (net.DistanceTo(at) > 0.08f) c.DrawCircle(at, size, tuft);
                }
            }

        // Stepping stones along the middle of the trail.
        foreach (var path in net.Paths)
        {
            var len = Length(path);
            // Stones come every 0.13 and stop 0.04 before the end. A path of length 0.5 gets them
            // at 0.08, 0.21 and 0.34; one of 0.12 or less gets none.
            for (var d = 0.08f; d < len - 0.04f; d += 0.13f)
            {
                var (pos, tan) = Along(path, d / len);
                // Keeps the middle free for the hub's stone: its radius of 0.07 plus a stone's
                // half length of 0.038 makes 0.108, just under 0.11. Without a hub the pattern
                // does not match and no stone is left out. The skip comes before Save, so Save and
                // Restore stay paired.
                if (net.Hub is { } hub && PathNetwork.Distance(hub, pos) < 0.11f) continue;
                c.Save();
                c.Translate(pos.X, pos.Y);
                // Turns the canvas so that the oval's long side follows the trail, give or take
                // 0.3 radians. Restore must undo this for each stone, or the shifts and turns
                // would add up.
                c.RotateRadians(MathF.Atan2(tan.Y, tan.X) + Rand(rnd, -0.3f, 0.3f));
                using (var p = Fill(StoneSide)) c.DrawOval(0.004f, 0.006f, 0.042f, 0.032f, p);
                using (var p = Fill(StoneTop)) c.DrawOval(0, 0, 0.038f, 0.028f, p);
                c.Restore();
            }
        }
    }

    protected override void DrawHub(SKCanvas c, SKPoint hub, PathNetwork net, Random rnd)
    {
        // A flat round stone where the trails meet, with a ring of little white flowers.
        using (var p = Fill(StoneSide)) c.DrawCircle(hub.X + 0.006f, hub.Y + 0.008f, 0.075f, p);
        // The top is smaller than the disc beneath, which is also shifted right and down, so a
        // darker rim shows there as the stone's thickness.
        using (var p = Fill(StoneTop)) c.DrawCircle(hub, 0.07f, p);
        using (var p = Stroke(StoneSide, 0.006f)) c.DrawCircle(hub, 0.045f, p);
    }

    protected override void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd)
    {
        // The trail runs into an old tree stump.
        using (var p = Fill(MossDark)) c.DrawCircle(at.X + 0.01f, at.Y + 0.014f, 0.16f, p);
        using (var p = Fill(Bark)) c.DrawCircle(at, 0.15f, p);
        using (var p = Fill(CutWood)) c.DrawCircle(at, 0.125f, p);
        // Rings at 0.03, 0.055, 0.08 and 0.105; the next, 0.13, would lie outside the cut face,
        // whose radius is 0.125.
        using (var p = Stroke(GrowthRing, 0.007f))
            for (var ring = 0.03f; ring < 0.12f; ring += 0.025f)
                c.DrawCircle(at, ring, p);
        using (var p = Stroke(new SKColor(0x5A, 0x3C, 0x20), 0.008f))
            c.DrawLine(at.X - 0.02f, at.Y - 0.09f, at.X + 0.01f, at.Y + 0.02f, p);
        using (var p = Fill(MossLight))
        {
            // Both tufts sit about 0.122 from the centre, where the cut face meets the bark.
            c.DrawCircle(at.X - 0.1f, at.Y + 0.07f, 0.03f, p);
            c.DrawCircle(at.X - 0.07f, at.Y + 0.1f, 0.025f, p);
        }
        // Steps back against direction by the bark's radius, so with a unit direction the bar lies
        // on the stump's outer edge and not across its middle.
        Bar(c, at - PathNetwork.Scale(direction, 0.15f), direction, 0.09f, 0.03f, Bark);
    }

    protected override void DrawFaceOverlay(SKCanvas c, PathNetwork net, Random rnd)
    {
        foreach (var s in FreeSpots(net, rnd, 6, 0.1f, 0.04f))
            Glow(c, s, Rand(rnd, 0.012f, 0.02f), FireflyHalo.WithAlpha(170), Firefly);
    }

    protected override void DrawBack(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), h * 0.65f,
                   [MossLight, Moss, MossDark], [0f, 0.5f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);

        // Climbing vines with leaves down both sides.
        using var vine = Stroke(new SKColor(0x6E, 0xA8, 0x4A), 3);
        using var leaf = Fill(new SKColor(0x5E, 0x98, 0x3C));
        foreach (var x0 in new[] { 34f, w - 34 })
        {
            using var stem = new SKPath();
            // Each curve of the stem swings 18 right, then 18 left, and returns to x0 after 60. It
            // leaves and arrives along the same slope (18, 15), so the pieces join without a kink.
            stem.MoveTo(x0, 20);
            for (float y = 20; y < h - 20; y += 60)
                stem.CubicTo(x0 + 18, y + 15, x0 - 18, y + 45, x0, y + 60);
            c.DrawPath(stem, vine);
            for (float y = 40; y < h - 30; y += 30)
            {
                // y grows by 30, so y / 30 goes up by one per leaf and the side alternates: y = 40
                // gives 1 and a leaf on the left, y = 70 gives 2 and one on the right.
                var dir = ((int)(y / 30) % 2 == 0) ? 1 : -1;
                c.Save();
                c.Translate(x0 + dir * 8, y);
                // Multiplying shift, turn and offset by dir makes the left leaf a mirror image of
                // the right one, both drooping outwards.
                c.RotateDegrees(dir * 40);
                c.DrawOval(dir * 8, 0, 10, 5, leaf);
                c.Restore();
            }
        }

        // A glowing fairy ring in the middle.
        var cx = w / 2;
        var cy = h / 2;
        using (var p = Fill(FireflyHalo.WithAlpha(60)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 20);
            c.DrawCircle(cx, cy, 70, p);
        }
        for (var i = 0; i < 12; i++)
        {
            // Twelve toadstools 30 degrees apart on a circle of 58, placed but not turned, so they
            // all stand upright. Neighbours are about 30 apart and a cap is 18 wide, so they do
            // not touch.
            var a = i * MathF.PI / 6;
            float x = cx + MathF.Cos(a) * 58, y = cy + MathF.Sin(a) * 58;
            using (var p = Fill(new SKColor(0xE8, 0xDC, 0xC0))) c.DrawRect(x - 2.5f, y - 1, 5, 9, p);
            using (var p = Fill(new SKColor(0xC8, 0x30, 0x28))) c.DrawOval(x, y - 2, 9, 6, p);
        }
        Glow(c, new SKPoint(cx, cy), 16, FireflyHalo.WithAlpha(200), Firefly);
        // The only random part of the back; drawn after vines and ring, so fireflies may shine
        // over them, but their centres stay 20 away from the edges.
        for (var i = 0; i < 22; i++)
            Glow(c, new SKPoint(Rand(rnd, 20, w - 20), Rand(rnd, 20, h - 20)), Rand(rnd, 2, 4.5f), FireflyHalo.WithAlpha(160), Firefly);

        var frame = new SKRect(8, 8, w - 8, h - 8);
        using (var p = Stroke(Bark, 5)) c.DrawRoundRect(frame, 12, 12, p);
        using (var p = Stroke(Wood, 1.5f)) c.DrawRoundRect(frame, 12, 12, p);
    }

    protected override void DrawSky(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(0x0A, 0x14, 0x24), new SKColor(0x16, 0x2E, 0x36), new SKColor(0x24, 0x46, 0x30)],
                   [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);
        using (var star = Fill(SKColors.White.WithAlpha(170)))
            for (var i = 0; i < 90; i++)
                c.DrawCircle(Rand(rnd, 0, w), Rand(rnd, 0, h * 0.5f), Rand(rnd, 0.5f, 1.4f), star);

        // Two rows of fir trees along the bottom, the far row paler.
        foreach (var (colour, baseY, minH, maxH, step) in new[]
                 {
                     (new SKColor(0x16, 0x2C, 0x26), h - 30, 90f, 150f, 46f),
                     (new SKColor(0x0A, 0x18, 0x10), h + 10, 120f, 200f, 58f),
                 })
        {
            using var p = Fill(colour);
            // Starts up to one step left of the picture and runs on past its right side, so both
            // borders show trees cut off and no bare gap.
            for (var x = Rand(rnd, -step, 0); x < w + step; x += Rand(rnd, step * 0.7f, step * 1.2f))
            {
                var height = Rand(rnd, minH, maxH);
                var half = height * 0.28f;
                using var tree = new SKPath();
                for (var tier = 0; tier < 4; tier++)
                {
                    // The tiers overlap. In a tree 100 high they span 0 to 38, 20 to 58, 40 to 78
                    // and 60 to 98 below the tip, while the half width grows from 12.6 to 29.4.
                    var top = baseY - height + tier * height * 0.2f;
                    var bottom = top + height * 0.38f;
                    var spread = half * (0.45f + tier * 0.2f);
                    tree.MoveTo(x, top);
                    tree.LineTo(x + spread, bottom);
                    tree.LineTo(x - spread, bottom);
                    tree.Close();
                }
                // The triangles and this rectangle all run clockwise, so the path's default
                // winding fill merges them into one outline, without holes where they overlap.
                tree.AddRect(new SKRect(x - 3, baseY - height * 0.2f, x + 3, h));
                c.DrawPath(tree, p);
            }
            // For the far row this is the ground at its feet, from h - 38 down; what reaches below
            // the picture is cut off.
            c.DrawRect(0, baseY - 8, w, h, p);
        }
        for (var i = 0; i < 40; i++)
            Glow(c, new SKPoint(Rand(rnd, 0, w), Rand(rnd, h * 0.35f, h)), Rand(rnd, 1.5f, 3.5f), FireflyHalo.WithAlpha(150), Firefly);
    }

    protected override void DrawMarker(SKCanvas c, float size)
    {
        var cx = size / 2;
        using (var p = Fill(FireflyHalo.WithAlpha(110)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.08f);
            c.DrawCircle(cx, size * 0.42f, size * 0.3f, p);
        }
        // Glow, chevron and spark are placed as fractions of size, so they must be changed
        // together to stay aligned.
        using var chev = Chevron(cx, size * 0.44f, size * 0.2f, size * 0.22f);
        using (var p = Stroke(Firefly, size * 0.09f)) c.DrawPath(chev, p);
        Glow(c, new SKPoint(cx, size * 0.2f), size * 0.05f, FireflyHalo, SKColors.White);
    }
}
