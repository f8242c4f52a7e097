using SkiaSharp;

namespace Pathlink.Art;

/// <summary>
/// The shape of a card and where its paths run, in card cells. A card is two cells; the first half
/// (exits 5, 0, 1) is centred on (0, 0) and the second half (exits 2, 3, 4) on (0, 1). Face pictures
/// are painted in these units with y growing downwards, so picture y = -(model local y).
/// </summary>
public static class CardGeometry
{
    /// <summary>Gap left on every side of a card so that neighbouring cards show a seam.</summary>
    public const float Margin = 0.03f;

    /// <summary>Width and length of the card slab in world units.</summary>
    public const float Width = 1f - 2 * Margin;
    public const float Length = 2f - 2 * Margin;

    /// <summary>Thickness of the slab in world units.</summary>
    public const float Thickness = 0.06f;

    /// <summary>Face picture size in pixels; its aspect equals the slab's so nothing stretches.</summary>
    public const int FaceHeight = 512;
    public static readonly int FaceWidth = (int)MathF.Round(FaceHeight * Width / Length);

    /// <summary>Pixels per card cell on the face picture.</summary>
    public static float FacePixelsPerCell => FaceHeight / Length;

    /// <summary>The painted area of the face in picture cells: left, top, right, bottom.</summary>
    public static SKRect FaceRect => new(-0.5f + Margin, -0.5f + Margin, 0.5f - Margin, 1.5f - Margin);

    /// <summary>Centre of each half and of the whole card in picture cells.</summary>
    public static readonly SKPoint FirstCentre = new(0, 0);
    public static readonly SKPoint SecondCentre = new(0, 1);
    public static readonly SKPoint CardCentre = new(0, 0.5f);

    /// <summary>
    /// The middle of the cell edge at which each exit leaves, in picture cells. Paths start on the
    /// cell boundary (just outside the painted face) so that laid neighbours join across the seam.
    /// </summary>
    public static SKPoint ExitPoint(int exit) => exit switch
    {
        0 => new SKPoint(0, -0.5f),
        1 => new SKPoint(0.5f, 0),
        2 => new SKPoint(0.5f, 1),
        3 => new SKPoint(0, 1.5f),
        4 => new SKPoint(-0.5f, 1),
        5 => new SKPoint(-0.5f, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(exit), exit, "a card has exits 0..5"),
    };

    /// <summary>Unit direction from an exit into the card.</summary>
    public static SKPoint Inward(int exit) => exit switch
    {
        0 => new SKPoint(0, 1),
        1 or 2 => new SKPoint(-1, 0),
        3 => new SKPoint(0, -1),
        4 or 5 => new SKPoint(1, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(exit), exit, "a card has exits 0..5"),
    };

    public static bool OnFirstHalf(int exit) => exit is 5 or 0 or 1;

    /// <summary>Maps picture cells onto the pixels of a face picture of the standard size.</summary>
    public static SKMatrix FaceToPixels(float width, float height)
    {
        var r = FaceRect;
        float sx = width / r.Width, sy = height / r.Height;
        return SKMatrix.CreateScaleTranslation(sx, sy, -r.Left * sx, -r.Top * sy);
    }
}

/// <summary>
/// The path network of one card face: one smooth curve per exit, all meeting at a hub (three or
/// more exits), one curve from exit to exit (two), or a path into a dead end (one).
/// </summary>
public sealed class PathNetwork
{
    public IReadOnlyList<int> Exits { get; }
    /// <summary>One path per curve, in picture cells.</summary>
    public IReadOnlyList<SKPath> Paths { get; }
    /// <summary>Where three or more paths meet; null otherwise.</summary>
    public SKPoint? Hub { get; }
    /// <summary>Where the single path of a dead end stops; null otherwise.</summary>
    public SKPoint? DeadEnd { get; }
    /// <summary>Unit direction in which the path arrives at the dead end.</summary>
    public SKPoint DeadEndDirection { get; }
    /// <summary>Points along every path, about every 0.02 cells, for spacing decorations.</summary>
    public IReadOnlyList<SKPoint> Samples { get; }

    private PathNetwork(IReadOnlyList<int> exits, List<SKPath> paths, SKPoint? hub, SKPoint? deadEnd, SKPoint deadEndDir)
    {
        Exits = exits;
        Paths = paths;
        Hub = hub;
        DeadEnd = deadEnd;
        DeadEndDirection = deadEndDir;
        var samples = new List<SKPoint>();
        foreach (var p in paths)
        {
            using var m = new SKPathMeasure(p);
            var len = m.Length;
            for (float d = 0; d <= len; d += 0.02f)
                if (m.GetPosition(d, out var pt)) samples.Add(pt);
        }
        Samples = samples;
    }

    public static PathNetwork Build(IReadOnlyList<int> exits)
    {
        if (exits.Count == 0) throw new ArgumentException("a card face needs at least one exit", nameof(exits));
        foreach (var e in exits)
            if (e is < 0 or > 5) throw new ArgumentOutOfRangeException(nameof(exits), e, "a card has exits 0..5");

        var paths = new List<SKPath>();
        if (exits.Count == 1)
        {
            var e = exits[0];
            var start = CardGeometry.ExitPoint(e);
            var end = CardGeometry.OnFirstHalf(e) ? CardGeometry.FirstCentre : CardGeometry.SecondCentre;
            var p = new SKPath();
            p.MoveTo(start);
            p.LineTo(end);
            paths.Add(p);
            return new PathNetwork(exits, paths, null, end, CardGeometry.Inward(e));
        }

        if (exits.Count == 2)
        {
            SKPoint a = CardGeometry.ExitPoint(exits[0]), b = CardGeometry.ExitPoint(exits[1]);
            var k = Math.Clamp(Distance(a, b) * 0.42f, 0.2f, 0.7f);
            var p = new SKPath();
            p.MoveTo(a);
            p.CubicTo(a + Scale(CardGeometry.Inward(exits[0]), k), b + Scale(CardGeometry.Inward(exits[1]), k), b);
            paths.Add(p);
            return new PathNetwork(exits, paths, null, null, default);
        }

        var hub = HubFor(exits);
        foreach (var e in exits)
        {
            var a = CardGeometry.ExitPoint(e);
            var dist = Distance(a, hub);
            var c1 = a + Scale(CardGeometry.Inward(e), dist * 0.45f);
            var toward = c1 - hub;
            var len = MathF.Max(1e-4f, toward.Length);
            var c2 = hub + Scale(toward, dist * 0.3f / len);
            var p = new SKPath();
            p.MoveTo(a);
            p.CubicTo(c1, c2, hub);
            paths.Add(p);
        }
        return new PathNetwork(exits, paths, hub, null, default);
    }

    private static SKPoint HubFor(IReadOnlyList<int> exits)
    {
        if (exits.All(CardGeometry.OnFirstHalf)) return CardGeometry.FirstCentre;
        if (!exits.Any(CardGeometry.OnFirstHalf)) return CardGeometry.SecondCentre;
        float x = 0, y = 0;
        foreach (var e in exits)
        {
            var p = CardGeometry.ExitPoint(e);
            x += p.X;
            y += p.Y;
        }
        var avg = new SKPoint(x / exits.Count, y / exits.Count);
        return Lerp(avg, CardGeometry.CardCentre, 0.35f);
    }

    /// <summary>Shortest distance from a point to any path of the network.</summary>
    public float DistanceTo(SKPoint p)
    {
        var best = float.MaxValue;
        foreach (var s in Samples) best = MathF.Min(best, Distance(s, p));
        return best;
    }

    internal static float Distance(SKPoint a, SKPoint b) => (a - b).Length;
    internal static SKPoint Scale(SKPoint p, float k) => new(p.X * k, p.Y * k);
    internal static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
