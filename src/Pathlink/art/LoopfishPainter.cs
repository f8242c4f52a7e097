/*
 * Paints the water-and-meadow skin with Skia by overriding the drawing hooks of SkinPainter, each
 * of which adds one layer or element to the canvas it is given. The face methods work in small
 * card units, with streams 0.16 wide, while the back and the sky are laid out in the units of
 * their w and h, and the marker in proportion to its size. DrawFish serves the pond, the streams
 * and the back, so a change to its shape shows in all three. Variation comes from the Random
 * passed in, so adding, removing or reordering draws from it changes what is painted after that
 * point.
 */
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>"Skin3": water and fish. Paths are streams with sandy banks through a meadow.</summary>
public sealed class LoopfishPainter : SkinPainter
{
    private static readonly SKColor Grass = new(0x8E, 0xC8, 0x6C);
    private static readonly SKColor GrassLight = new(0xB4, 0xDC, 0x8A);
    private static readonly SKColor GrassDark = new(0x5E, 0x9E, 0x4A);
    private static readonly SKColor Sand = new(0xEC, 0xDC, 0xA8);
    private static readonly SKColor SandDark = new(0xC2, 0xA8, 0x6E);
    private static readonly SKColor Water = new(0x2C, 0x84, 0xC8);
    private static readonly SKColor WaterLight = new(0x5C, 0xB8, 0xEC);
    // Deep water in the streams and ponds: dark enough to stand out from the meadow by lightness
    // alone (3:1 and more), not only by its blue. The exit marker keeps the brighter Water.
    private static readonly SKColor Stream = new(0x17, 0x4F, 0x88);
    private static readonly SKColor Pond = new(0x12, 0x44, 0x78);
    // The meadow darkens only a little towards the card's ends, where the streams leave it.
    private static readonly SKColor MeadowEdge = new(0x76, 0xB3, 0x5B);
    private static readonly SKColor Foam = new(0xE8, 0xF8, 0xFF);
    private static readonly SKColor Koi = new(0xF5, 0x8A, 0x22);
    private static readonly SKColor Pebble = new(0x9A, 0x9C, 0x98);
    private static readonly SKColor Lily = new(0x3E, 0x9A, 0x46);

    public override string Folder => "Skin3";
    public override SKColor BodyColor => new(0xE4, 0xD4, 0xA2);
    public override SKColor EffectColor => new(0x8A, 0xD4, 0xFF);

    protected override void DrawFaceBackground(SKCanvas c, Random rnd)
    {
        var r = CardGeometry.FaceRect;
        // The stops are fractions of the 1.1 radius: plain Grass is reached 0.66 from the centre
        // and MeadowEdge at 1.1, and Clamp holds that last colour beyond it.
        using (var shader = SKShader.CreateRadialGradient(CardGeometry.CardCentre, 1.1f,
                   [GrassLight, Grass, MeadowEdge], [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(r, p);
        for (var i = 0; i < 12; i++)
        {
            var at = new SKPoint(Rand(rnd, r.Left, r.Right), Rand(rnd, r.Top, r.Bottom));
            // Each patch fades to the same colour at alpha 0, and Clamp extends that clear colour
            // outwards, so filling the whole face rectangle tints only the circle around the
            // chosen point.
            using var shader = SKShader.CreateRadialGradient(at, Rand(rnd, 0.1f, 0.25f),
                [GrassLight.WithAlpha(90), GrassLight.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(r, p);
        }
        var edge = r;
        // A negative inflate pulls each side in by 0.02. SKRect is a struct, so r keeps the full
        // face.
        edge.Inflate(-0.02f, -0.02f);
        using (var p = Stroke(GrassDark.WithAlpha(150), 0.012f))
            c.DrawRoundRect(edge, CornerRadius * 0.8f, CornerRadius * 0.8f, p);
        // Butt caps keep the dashes at their stated length. Round caps would add half the stroke
        // width at each end, turning a 0.02 dash and 0.03 gap into 0.026 and 0.024.
        using (var p = Stroke(GrassDark.WithAlpha(90), 0.006f, SKStrokeCap.Butt))
        {
            p.PathEffect = SKPathEffect.CreateDash([0.02f, 0.03f], 0);
            c.DrawLine(edge.Left + 0.02f, 0.5f, edge.Right - 0.02f, 0.5f, p);
        }
    }

    protected override void DrawFaceDecor(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Grass tufts and a few flowers, clear of the banks.
        using var blade = Stroke(GrassDark, 0.008f);
        // Five blades fan out from each spot, their tips spread twice as far as their roots. The
        // middle one rises 0.035 straight up; the outer ones (i = -2 and 2) lean 0.016 outwards
        // and rise only 0.019.
        foreach (var s in FreeSpots(net, rnd, 14, 0.16f))
            for (var i = -2; i <= 2; i++)
                c.DrawLine(s.X + i * 0.008f, s.Y, s.X + i * 0.016f, s.Y - 0.035f + MathF.Abs(i) * 0.008f, blade);
        foreach (var s in FreeSpots(net, rnd, 5, 0.17f))
        {
            var petal = rnd.Next(2) == 0 ? SKColors.White : new SKColor(0xFF, 0xE0, 0x5A);
            using var p = Fill(petal);
            for (var i = 0; i < 5; i++)
            {
                // Petals sit 72 degrees apart, 0.012 from the centre with radius 0.009. Neighbours
                // overlap, but a hole of radius 0.003 stays in the middle, which the darker disc
                // drawn afterwards covers.
                var a = i * MathF.PI * 2 / 5;
                c.DrawCircle(s.X + MathF.Cos(a) * 0.012f, s.Y + MathF.Sin(a) * 0.012f, 0.009f, p);
            }
            using var mid = Fill(new SKColor(0xF0, 0x9A, 0x20));
            c.DrawCircle(s, 0.007f, mid);
        }
    }

    protected override void DrawPaths(SKCanvas c, PathNetwork net, Random rnd)
    {
        // Layers go from widest to narrowest, so each one shows only as a rim around the next:
        // 0.01 of dark sand, then 0.0325 of sand on each side of the water. Each layer is laid for
        // the whole net before the next, so that no bank crosses the water where streams meet.
        StrokeAll(c, net, GrassDark.WithAlpha(120), 0.27f, 0.012f);
        StrokeAll(c, net, SandDark, 0.245f);
        StrokeAll(c, net, Sand, 0.225f);
        StrokeAll(c, net, Stream, 0.16f);
        StrokeAll(c, net, WaterLight, 0.07f, 0.012f);

        // Ripples drifting along the stream, a little off its middle.
        using var ripple = Stroke(Foam.WithAlpha(170), 0.01f);
        // The random phase is drawn once, so the ripples of all the paths on a card start at the
        // same point of the 0.15 dash cycle.
        ripple.PathEffect = SKPathEffect.CreateDash([0.04f, 0.11f], Rand(rnd, 0, 0.1f));
        foreach (var path in net.Paths)
            for (var k = -1; k <= 1; k += 2)
            {
                // k is -1, then 1. The shift of 0.035 is half the width of the light band, which
                // puts a ripple line along each of its edges.
                using var shifted = Offset(path, 0.035f * k);
                c.DrawPath(shifted, ripple);
            }
    }

    protected override void DrawHub(SKCanvas c, SKPoint hub, PathNetwork net, Random rnd)
    {
        // The disc's radius of 0.07 is less than the stream's half width of 0.08, so it brightens
        // the water at the hub without reaching the banks.
        using (var p = Fill(WaterLight)) c.DrawCircle(hub, 0.07f, p);
        using (var p = Stroke(Foam.WithAlpha(180), 0.008f)) c.DrawCircle(hub, 0.045f, p);
    }

    protected override void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd)
    {
        // The stream ends in a still pond ringed with stones, a lily pad on it.
        using (var p = Fill(SandDark)) c.DrawCircle(at, 0.165f, p);
        // Each disc covers the middle of the one before it, so the order must stay from large to
        // small; 0.015 of dark sand remains visible here.
        using (var p = Fill(Sand)) c.DrawCircle(at, 0.15f, p);
        using (var p = Fill(Pond)) c.DrawCircle(at, 0.115f, p);
        using (var p = Fill(Stream.WithAlpha(200))) c.DrawCircle(at, 0.085f, p);
        for (var i = 0; i < 11; i++)
        {
            var a = i * MathF.PI * 2 / 11;
            // Stones of radius 0.026 on a ring of 0.14 reach from 0.114 to 0.166, which covers the
            // sandy rim between the pond's edge at 0.115 and the outer edge at 0.165.
            var stone = at + new SKPoint(MathF.Cos(a) * 0.14f, MathF.Sin(a) * 0.14f);
            using (var p = Fill(Pebble)) c.DrawCircle(stone, 0.026f, p);
            using (var p = Fill(new SKColor(0xC8, 0xCA, 0xC4))) c.DrawCircle(stone.X - 0.006f, stone.Y - 0.006f, 0.011f, p);
        }
        // Stones across the mouth of the stream close it off clearly.
        var n = new SKPoint(-direction.Y, direction.X);
        // Stepping back against direction finds the mouth, so direction must point from the stream
        // into the pond. It must also have length 1, since both this distance and the spacing of
        // the stones along n scale with it.
        var mouth = at - PathNetwork.Scale(direction, 0.14f);
        for (var i = -2; i <= 2; i++)
        {
            // The stones are 0.048 across and 0.04 apart, so they overlap into a closed row. It
            // reaches 0.104 to each side, past the stream's half width of 0.08.
            var stone = mouth + PathNetwork.Scale(n, i * 0.04f);
            using (var p = Fill(new SKColor(0x70, 0x72, 0x6E))) c.DrawCircle(stone, 0.024f, p);
            using (var p = Fill(new SKColor(0xB8, 0xBA, 0xB4))) c.DrawCircle(stone.X - 0.006f, stone.Y - 0.006f, 0.01f, p);
        }
        using (var pad = new SKPath())
        {
            var pc = at + new SKPoint(0.03f, 0.025f);
            pad.AddCircle(pc.X, pc.Y, 0.038f);
            using var notch = new SKPath();
            // The wedge runs from the pad's centre to 0.05 on the right, beyond the pad's radius
            // of 0.038, so the cut opens through the rim.
            notch.MoveTo(pc);
            notch.LineTo(pc.X + 0.05f, pc.Y - 0.02f);
            notch.LineTo(pc.X + 0.05f, pc.Y + 0.02f);
            notch.Close();
            using var leaf = pad.Op(notch, SKPathOp.Difference);
            using var p = Fill(Lily);
            // Op returns null when the path operation fails; the pond is then drawn without its
            // lily pad.
            if (leaf != null) c.DrawPath(leaf, p);
        }
        DrawFish(c, at + new SKPoint(-0.03f, -0.035f), new SKPoint(0.7f, -0.7f), 0.08f, Koi);
    }

    protected override void DrawFaceOverlay(SKCanvas c, PathNetwork net, Random rnd)
    {
        // A koi in each of the longer streams, swimming along it.
        var longest = net.Paths.Select((p, i) => (len: Length(p), i)).OrderByDescending(t => t.len).ToList();
        // A card with a dead end gets no fish here, as DrawDeadEnd puts one in the pond. Otherwise
        // the two longest paths get one each, or fewer if there are fewer paths.
        var fish = net.DeadEnd != null ? 0 : Math.Min(2, longest.Count);
        for (var k = 0; k < fish; k++)
        {
            var path = net.Paths[longest[k].i];
            var (pos, tan) = Along(path, Rand(rnd, 0.3f, 0.55f));
            // Half the fish swim against the path's own direction, so that they don't all follow
            // the way the paths were built.
            if (rnd.Next(2) == 0) tan = new SKPoint(-tan.X, -tan.Y);
            DrawFish(c, pos, tan, 0.13f, k == 0 ? Koi : SKColors.White);
        }
    }

    /// <summary>A small koi seen from above, its head along <paramref name="dir"/>.</summary>
    private static void DrawFish(SKCanvas c, SKPoint at, SKPoint dir, float length, SKColor body)
    {
        // From here the fish is drawn around the origin with its head towards positive x. Save and
        // Restore must stay paired, or the move and turn would carry over to whatever is drawn
        // next.
        c.Save();
        c.Translate(at.X, at.Y);
        // Only the angle of dir counts, so it need not have length 1; the pond passes (0.7, -0.7),
        // which points up and to the right.
        c.RotateRadians(MathF.Atan2(dir.Y, dir.X));
        // The shadow's offset is a fixed distance in card units, not a share of length, so a
        // caller drawing at another scale must scale the canvas, as DrawBack does.
        using (var shadow = Fill(new SKColor(0x10, 0x40, 0x70, 90)))
            c.DrawOval(0.006f, 0.008f, length * 0.5f, length * 0.2f, shadow);
        using var tail = new SKPath();
        // The tail starts at 0.35 of the length behind the centre, inside the body oval that ends
        // at 0.42, so the body drawn over it hides the joint.
        tail.MoveTo(-length * 0.35f, 0);
        tail.LineTo(-length * 0.62f, -length * 0.2f);
        tail.LineTo(-length * 0.55f, 0);
        tail.LineTo(-length * 0.62f, length * 0.2f);
        tail.Close();
        using (var p = Fill(body)) c.DrawPath(tail, p);
        using (var p = Fill(body)) c.DrawOval(0, 0, length * 0.42f, length * 0.17f, p);
        // A white spot would vanish on a white body, so that fish gets a red one.
        var spot = body == SKColors.White ? new SKColor(0xE8, 0x40, 0x20) : SKColors.White;
        using (var p = Fill(spot)) c.DrawOval(length * 0.05f, 0, length * 0.12f, length * 0.09f, p);
        using (var p = Fill(new SKColor(0x20, 0x20, 0x28)))
        {
            c.DrawCircle(length * 0.3f, -length * 0.07f, length * 0.03f, p);
            c.DrawCircle(length * 0.3f, length * 0.07f, length * 0.03f, p);
        }
        c.Restore();
    }

    /// <summary>The path shifted sideways by a distance, sampled finely.</summary>
    private static SKPath Offset(SKPath path, float distance)
    {
        // The caller owns the returned path and must dispose it.
        var result = new SKPath();
        using var m = new SKPathMeasure(path);
        var first = true;
        // Only the first contour is measured, so the path must be a single one. Samples fall 0.01
        // apart, and a remainder shorter than that at the end is left out.
        for (float d = 0; d <= m.Length; d += 0.01f)
        {
            m.GetPositionAndTangent(d, out var pos, out var tan);
            // The unit tangent turned by a quarter gives the sideways direction. For a path
            // heading right, (1, 0), a positive distance shifts it down the canvas and a negative
            // one up.
            var pt = new SKPoint(pos.X - tan.Y * distance, pos.Y + tan.X * distance);
            if (first) result.MoveTo(pt);
            else result.LineTo(pt);
            first = false;
        }
        return result;
    }

    protected override void DrawBack(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(0x1C, 0x6C, 0xB0), new SKColor(0x0E, 0x3E, 0x78)], null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);

        // Rows of waves.
        using (var p = Stroke(Foam.WithAlpha(70), 2.2f))
            for (float y = 20; y < h; y += 26)
            {
                // Every second row moves by half a wave: y = 20 gives 0, y = 46 gives 14 and y =
                // 72 gives 0 again.
                var shift = (int)(y / 26) % 2 * 14f;
                // Starting left of the canvas and running past its right side leaves no gap at
                // either edge, whatever the row's shift.
                for (float x = -28 + shift; x < w + 28; x += 28)
                {
                    using var wave = new SKPath();
                    // Skia's angles run clockwise from the right, so 200 to 340 degrees is the
                    // upper part of the circle, a crest.
                    wave.AddArc(new SKRect(x - 14, y - 14, x + 14, y + 14), 200, 140);
                    c.DrawPath(wave, p);
                }
            }

        // Two koi circling each other in a round pool.
        var cx = w / 2;
        var cy = h / 2;
        // The opaque disc hides the waves beneath the fish. Its radius is fixed, so the back must
        // be well over 156 units in both directions to hold the pool.
        using (var p = Fill(new SKColor(0x0A, 0x30, 0x60))) c.DrawCircle(cx, cy, 78, p);
        using (var p = Stroke(Sand, 6)) c.DrawCircle(cx, cy, 78, p);
        using (var p = Stroke(Foam.WithAlpha(120), 2)) c.DrawCircle(cx, cy, 66, p);
        c.Save();
        c.Translate(cx, cy);
        // Scaling by 100 lets DrawFish work in card units: a length of 0.62 becomes 62, and the
        // shadow's offset grows with it.
        c.Scale(100, 100);
        DrawFish(c, new SKPoint(0, -0.3f), new SKPoint(1, 0.35f), 0.62f, Koi);
        // Position and heading are those of the first fish negated, so the pair is symmetric about
        // the pool's centre and appears to circle clockwise.
        DrawFish(c, new SKPoint(0, 0.3f), new SKPoint(-1, -0.35f), 0.62f, SKColors.White);
        c.Restore();

        var frame = new SKRect(8, 8, w - 8, h - 8);
        // Both strokes follow the same line, so the narrower dark one leaves 1.75 of sand on
        // either side.
        using (var p = Stroke(Sand, 5)) c.DrawRoundRect(frame, 12, 12, p);
        using (var p = Stroke(SandDark, 1.5f)) c.DrawRoundRect(frame, 12, 12, p);
    }

    protected override void DrawSky(SKCanvas c, float w, float h, Random rnd)
    {
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(0x5E, 0xB4, 0xEA), new SKColor(0xA8, 0xDC, 0xF6), new SKColor(0xE4, 0xF6, 0xFF)],
                   [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, p);
        for (var i = 0; i < 9; i++)
        {
            var cx = Rand(rnd, 0, w);
            // Cloud centres stay in the upper 60 percent of the sky. The range runs upwards only
            // while h is above about 67.
            var cy = Rand(rnd, 40, h * 0.6f);
            var s = Rand(rnd, 0.6f, 1.4f);
            using var p = Fill(SKColors.White.WithAlpha(210));
            // The blur softens each shape separately, and the shapes are translucent, so a cloud
            // is whitest where its three parts overlap.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawOval(cx, cy, 70 * s, 20 * s, p);
            c.DrawCircle(cx - 25 * s, cy - 12 * s, 26 * s, p);
            c.DrawCircle(cx + 18 * s, cy - 16 * s, 32 * s, p);
        }
    }

    protected override void DrawMarker(SKCanvas c, float size)
    {
        // All measures are shares of size, so the marker looks alike at any resolution. At size
        // 100 the outer ring, stroke included, spans 6 to 78 from the top.
        var cx = size / 2;
        using (var p = Fill(WaterLight.WithAlpha(120))) c.DrawCircle(cx, size * 0.42f, size * 0.34f, p);
        using (var p = Stroke(Foam, size * 0.04f)) c.DrawCircle(cx, size * 0.42f, size * 0.34f, p);
        using (var p = Stroke(Foam.WithAlpha(160), size * 0.03f)) c.DrawCircle(cx, size * 0.42f, size * 0.24f, p);
        using var chev = Chevron(cx, size * 0.44f, size * 0.18f, size * 0.2f);
        using (var p = Stroke(Water, size * 0.085f)) c.DrawPath(chev, p);
    }
}
