using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Interaction;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

/// <summary>
/// Can a player with a colour-vision deficiency tell every path from its card? The painted faces
/// are read across the edges of their paths, lit as a laid card is lit at each moment of the day,
/// seen through simulated protanopia, deuteranopia and tritanopia (and normal vision), and the
/// luminance contrast between the path and the ground beside it must reach 3:1
/// (<see cref="ColourVision.Threshold"/>) on at least nine edges in ten of every face.
/// </summary>
[Collection("Engine")]
public sealed class ColourVisionTests : IDisposable
{
    private const string Scene = "ColourVisionTest";
    private readonly HeadlessHost _host = new(buildFrames: true);

    public ColourVisionTests()
    {
        SkinResources.Register();
        SceneManager.Register(Scene, _ => new GameObject("Holder"));
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// The full-size face (the texture the GPU gets; a hand card in a large window) and a small
    /// one, about as small as a laid card shows on the board of a 1280x720 window at the default
    /// view (across the card, foreshortened by the tilt): an outline too thin to survive there
    /// does not count as an edge.
    /// </summary>
    private static readonly (string name, int width, int height)[] Sizes =
    [
        ("full size", CardGeometry.FaceWidth, CardGeometry.FaceHeight),
        ("48 px a cell", (int)MathF.Round(48 * CardGeometry.Width), (int)MathF.Round(48 * CardGeometry.Length)),
    ];

    /// <summary>Moments of the cycle: every 1/96 of it and every key of the two colour gradients.</summary>
    private static float[] Moments() =>
    [
        .. Enumerable.Range(0, 96).Select(k => k / 96f)
            .Concat([0.20f, 0.26f, 0.34f, 0.40f, 0.42f, 0.58f, 0.60f, 0.66f, 0.74f, 0.80f])
            .Distinct().Order(),
    ];

    /// <summary>
    /// What a laid card's face receives at each moment, per colour channel, read from the frames
    /// the engine builds of a scene with the day-light manager (its sun and light), a camera over
    /// the board and a laid card of every skin. The lighting shader multiplies the texel, as
    /// stored (sRGB-encoded), by the material colour and, unless the material is unlit, by the
    /// ambient colour plus the light colour times the cosine of the light on the face.
    /// </summary>
    private Dictionary<string, Vector3[]> FaceLight(float[] moments)
    {
        SceneManager.LoadScene(Scene);
        _host.RunFrames(1);
        var manager = DayLightManager.Create();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(103, 20, 100.5f);
        camera.transform.rotation = Mathx.Euler(90, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 6;

        var cards = new Dictionary<string, (SpriteRenderer face, Material body)>();
        for (var i = 0; i < SkinPainter.All.Count; i++)
        {
            var folder = SkinPainter.All[i].Folder;
            var card = CardPose.Place(Resources.Load<Prefab>(folder + Const.CardType[31].Model)!, 0, 100 + 2 * i, 100);
            cards[folder] = (card.GetComponent<Card3D>()!.sprite!, card.GetComponent<MeshRenderer>()!.sharedMaterial!);
        }
        _host.RunFrames(1);
        Time.timeScale = 0f;   // the manager applies the moment it is given and holds it

        static Vector3 Received(RenderFrame frame, DrawItem item)
        {
            var tint = new Vector3(item.material.color.r, item.material.color.g, item.material.color.b);
            if (item.material.unlit) return tint;
            // The face side of a card model is its local -z (the side that looks up once laid).
            var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, item.world));
            var diffuse = MathF.Max(0, Vector3.Dot(normal, -frame.lightDirection));
            return tint * (new Vector3(frame.ambientColor.r, frame.ambientColor.g, frame.ambientColor.b)
                           + diffuse * new Vector3(frame.lightColor.r, frame.lightColor.g, frame.lightColor.b));
        }

        var light = cards.Keys.ToDictionary(f => f, _ => new Vector3[moments.Length]);
        var bodies = cards.Keys.ToDictionary(f => f, _ => new Vector3[moments.Length]);
        for (var m = 0; m < moments.Length; m++)
        {
            manager.timeProgress = moments[m];
            _host.RunFrames(1);
            var frame = _host.LastFrame!;
            var drawn = frame.opaque.Concat(frame.translucent).ToList();
            foreach (var (folder, (face, body)) in cards)
            {
                light[folder][m] = Received(frame, drawn.Single(d => d.material.mainTexture == face.sprite!.texture));
                bodies[folder][m] = Received(frame, drawn.First(d => d.material == body));
            }
        }
        // The frames do carry the day: the lit card bodies are dimmer and bluer at midnight than at noon.
        foreach (var (folder, body) in bodies)
        {
            Vector3 midnight = body[0], noon = body[Array.IndexOf(moments, 0.5f)];
            Assert.True(midnight.X < 0.8f * noon.X && midnight.Z / midnight.X > noon.Z / noon.X, $"{folder}: body lit {midnight} at midnight, {noon} at noon");
        }
        return light;
    }

    /// <summary>The faces of the given card types at every size, read once (painting is most of the cost).</summary>
    private static List<(string size, int card, EdgeProfiles profiles)> Faces(SkinPainter painter, IEnumerable<Card> cards)
    {
        var work = Sizes.SelectMany(s => cards.Select(c => (s.name, s.width, s.height, c))).ToList();
        var read = new (string, int, EdgeProfiles)[work.Count];
        Parallel.For(0, work.Count, i =>
        {
            var (size, w, h, card) = work[i];
            read[i] = (size, card.ID, EdgeProfiles.Read(painter, card.Exits, w, h));
        });
        return [.. read];
    }

    [Fact]
    public void EveryPathStandsOutFromItsCardInEverySkinAtEveryMomentOfTheDayUnderEachColourVision()
    {
        var moments = Moments();
        var light = FaceLight(moments);
        var failures = new List<string>();
        foreach (var painter in SkinPainter.All)
        {
            var faces = Faces(painter, Const.CardType);
            Assert.All(faces, f => Assert.True(f.profiles.Count >= 10, $"{painter.Folder} card {f.card} ({f.size}): only {f.profiles.Count} edges read"));
            // Moments under the same light give the same contrasts: each different light is measured once.
            foreach (var moment in light[painter.Folder].Select((l, i) => (l, t: moments[i])).GroupBy(x => x.l))
                foreach (var vision in ColourVision.All)
                    foreach (var (size, card, profiles) in faces)
                    {
                        var (share, median) = profiles.Measure(vision, moment.Key);
                        if (share < ColourVision.Share)
                            failures.Add($"{painter.Folder} card {card} ({string.Concat(Const.CardType[card].Exits)}), {size}, {vision}, " +
                                         $"at {string.Join(" ", moment.Select(x => x.t.ToString("0.###")))} of the day: " +
                                         $"{share:P0} of its edges at 3:1, median {median:0.00}:1");
                    }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} faces fall short:\n{string.Join("\n", failures.Take(30))}");
    }

    /// <summary>
    /// The measure itself, on a card whose light blue path differs from its light green ground by
    /// hue alone (1.23:1). It must fail that card under every vision; a dark outline along the path
    /// makes it pass, but only one wide enough to show on the board's small cards.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0.006f, true, false)]
    [InlineData(0.03f, true, true)]
    public void APathToldByHueAloneFailsAndAnOutlineWideEnoughToShowPasses(float outline, bool passesFullSize, bool passesSmall)
    {
        var painter = new HueOnlyPainter(outline);
        var faces = Faces(painter, [Const.CardType[0], Const.CardType[10], Const.CardType[22]]);
        foreach (var vision in ColourVision.All)
            foreach (var (size, card, profiles) in faces)
            {
                var (share, median) = profiles.Measure(vision, Vector3.One);
                var expected = size == Sizes[0].name ? passesFullSize : passesSmall;
                Assert.True(expected == share >= ColourVision.Share,
                    $"outline {outline}, card {card}, {size}, {vision}: {share:P0} at 3:1, median {median:0.00}:1");
            }
    }

    /// <summary>Paths of one light blue on a ground of one light green, with a dark outline of the given width.</summary>
    private sealed class HueOnlyPainter(float outline) : SkinPainter
    {
        private static readonly SKColor Ground = new(0x9B, 0xCF, 0x77);
        private static readonly SKColor Path = new(0x5C, 0xB7, 0xEC);
        private static readonly SKColor Outline = new(0x1C, 0x2C, 0x48);

        public override string Folder => "HueOnly";
        public override SKColor BodyColor => Ground;
        public override SKColor EffectColor => Path;

        protected override void DrawFaceBackground(SKCanvas c, Random rnd)
        {
            using var p = Fill(Ground);
            c.DrawRect(CardGeometry.FaceRect, p);
        }

        protected override void DrawPaths(SKCanvas c, PathNetwork net, Random rnd)
        {
            if (outline > 0) StrokeAll(c, net, Outline, 0.2f + 2 * outline);
            StrokeAll(c, net, Path, 0.2f);
        }

        protected override void DrawDeadEnd(SKCanvas c, SKPoint at, SKPoint direction, Random rnd)
        {
            if (outline > 0)
                using (var p = Fill(Outline)) c.DrawCircle(at, 0.15f + outline, p);
            using (var p = Fill(Path)) c.DrawCircle(at, 0.15f, p);
        }

        protected override void DrawBack(SKCanvas c, float w, float h, Random rnd) { }
        protected override void DrawSky(SKCanvas c, float w, float h, Random rnd) { }
        protected override void DrawMarker(SKCanvas c, float size) { }
    }
}

/// <summary>
/// Simulated dichromacy and luminance contrast. The simulation is the model of Machado, Oliveira
/// and Fernandes, "A Physiologically-based Model for Simulation of Color Vision Deficiency" (IEEE
/// Transactions on Visualization and Computer Graphics 15(6), 2009, 1291-1298), at severity 1.0:
/// one 3x3 matrix per deficiency on linear sRGB. Contrast is the WCAG 2 ratio of relative
/// luminances, (L1 + 0.05) / (L2 + 0.05), and the threshold is WCAG 2.1's for non-text contrast
/// (success criterion 1.4.11): 3:1 for the graphical parts one needs to understand the content,
/// against the colours beside them.
/// <para>
/// Luminance rather than a colour difference (CIEDE2000, OKLab): a dichromat keeps one hue axis,
/// but how much of it differs from player to player (most have an anomalous trichromacy between
/// normal vision and these full-severity simulations), and a colour difference has no agreed
/// "seen at a glance" level for shapes, only the just-noticeable one. A 3:1 step of lightness
/// reads under all three deficiencies, for low vision and on a dim screen alike.
/// </para>
/// </summary>
internal static class ColourVision
{
    public const double Threshold = 3.0;

    /// <summary>Share of a face's edges that must reach the threshold: the rest may be crossed by
    /// the skin's decorations (a fish, a spark, a stepping stone, a firefly).</summary>
    public const double Share = 0.9;

    public enum Kind { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Kind[] All = [Kind.Normal, Kind.Protanopia, Kind.Deuteranopia, Kind.Tritanopia];

    // Rows give the simulated red, green and blue from the linear red, green and blue.
    private static readonly float[][] Matrices =
    [
        [1, 0, 0, 0, 1, 0, 0, 0, 1],
        [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    ];

    /// <summary>sRGB-encoded value (0..1) to linear light.</summary>
    public static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>Relative luminance of an sRGB-encoded colour (0..1 a channel) as the given vision sees it.</summary>
    public static float Luminance(Kind kind, float r, float g, float b)
    {
        float lr = Linear(r), lg = Linear(g), lb = Linear(b);
        var m = Matrices[(int)kind];
        float sr = Math.Clamp(m[0] * lr + m[1] * lg + m[2] * lb, 0, 1);
        float sg = Math.Clamp(m[3] * lr + m[4] * lg + m[5] * lb, 0, 1);
        float sb = Math.Clamp(m[6] * lr + m[7] * lg + m[8] * lb, 0, 1);
        return 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
    }

    public static double Contrast(float a, float b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}

/// <summary>
/// Colours read across the edges of the paths of one painted face: from a point on a path's middle
/// line straight out sideways, a pixel at a time (at most 0.005 cells), over the path and on to the ground beside it;
/// likewise out of a dead end's disc, all round but back up its path. A profile that runs into
/// another path, near the hub, or onto the card's frame is left out. The path band and the ground
/// band are the same for every skin: each paints its path (with its edging) within 0.14 cells of
/// the middle line and its dead end within 0.19 of the end, and leaves the ground beyond them.
/// </summary>
internal sealed class EdgeProfiles
{
    private const float PathReach = 0.14f, GroundFrom = 0.2f, GroundTo = 0.28f;
    private const float DeadEndReach = 0.19f, DeadEndGroundFrom = 0.25f, DeadEndGroundTo = 0.32f;
    /// <summary>Kept clear of: the card's frame, the hub where paths meet, a dead end's disc.</summary>
    private const float FrameInset = 0.07f, HubClearance = 0.2f, DeadEndClearance = 0.26f;

    private readonly List<(float[] rgb, int pathEnd, int groundStart)> _profiles = new();

    public int Count => _profiles.Count;

    public static EdgeProfiles Read(SkinPainter painter, IReadOnlyList<int> exits, int width, int height)
    {
        using var face = painter.PaintFace(exits, width, height);
        var pixels = face.Bytes;
        var toPixels = CardGeometry.FaceToPixels(width, height);
        var net = PathNetwork.Build(exits);
        var inner = CardGeometry.FaceRect;
        inner.Inflate(-FrameInset, -FrameInset);
        var result = new EdgeProfiles();
        var step = MathF.Min(0.005f, 1f / toPixels.ScaleY);

        // offPath: how far the point is from the path the profile leaves (none for a dead end's).
        bool Clear(SKPoint p, float? offPath) =>
            inner.Contains(p)
            && (net.Hub is not { } hub || PathNetwork.Distance(hub, p) > HubClearance)
            && (offPath is not { } off
                || ((net.DeadEnd is not { } end || PathNetwork.Distance(end, p) > DeadEndClearance)
                    && net.DistanceTo(p) > off - 0.02f));

        void Add(SKPoint from, SKPoint direction, float reach, float groundFrom, float groundTo, bool fromPath)
        {
            var n = (int)MathF.Round(groundTo / step) + 1;
            var rgb = new float[n * 3];
            for (var k = 0; k < n; k++)
            {
                var p = from + PathNetwork.Scale(direction, k * step);
                if (!Clear(p, fromPath ? k * step : null)) return;
                var px = toPixels.MapPoint(p);
                int x = Math.Clamp((int)px.X, 0, width - 1), y = Math.Clamp((int)px.Y, 0, height - 1);
                var i = (y * width + x) * 4;
                // Inside its frame the face is opaque, so premultiplied and straight colours agree.
                rgb[3 * k] = pixels[i] / 255f;
                rgb[3 * k + 1] = pixels[i + 1] / 255f;
                rgb[3 * k + 2] = pixels[i + 2] / 255f;
            }
            result._profiles.Add((rgb, (int)MathF.Round(reach / step), (int)MathF.Round(groundFrom / step)));
        }

        foreach (var path in net.Paths)
        {
            using var measure = new SKPathMeasure(path);
            for (var d = 0.05f; d < measure.Length; d += 0.03f)
            {
                if (!measure.GetPositionAndTangent(d, out var at, out var tangent)) continue;
                var side = new SKPoint(-tangent.Y, tangent.X);
                Add(at, side, PathReach, GroundFrom, GroundTo, true);
                Add(at, PathNetwork.Scale(side, -1), PathReach, GroundFrom, GroundTo, true);
            }
        }
        if (net.DeadEnd is { } deadEnd)
            for (var a = 0; a < 360; a += 10)
            {
                var dir = new SKPoint(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180));
                if (dir.X * -net.DeadEndDirection.X + dir.Y * -net.DeadEndDirection.Y > 0.6f) continue;
                Add(deadEnd, dir, DeadEndReach, DeadEndGroundFrom, DeadEndGroundTo, false);
            }
        return result;
    }

    /// <summary>
    /// Under the given light (multiplying the stored colour, as the shader does) and vision: the
    /// share of profiles whose path band holds a colour at 3:1 or more against the ground beside
    /// it (the median of the ground band), and the median of those strongest contrasts.
    /// </summary>
    public (double share, double median) Measure(ColourVision.Kind vision, Vector3 light)
    {
        var best = new List<double>(_profiles.Count);
        foreach (var (rgb, pathEnd, groundStart) in _profiles)
        {
            var n = rgb.Length / 3;
            var y = new float[n];
            for (var k = 0; k < n; k++)
                y[k] = ColourVision.Luminance(vision,
                    Math.Min(1, rgb[3 * k] * light.X), Math.Min(1, rgb[3 * k + 1] * light.Y), Math.Min(1, rgb[3 * k + 2] * light.Z));
            var ground = y[groundStart..].Order().ElementAt((n - groundStart) / 2);
            double strongest = 0;
            for (var k = 0; k <= pathEnd; k++) strongest = Math.Max(strongest, ColourVision.Contrast(y[k], ground));
            best.Add(strongest);
        }
        if (best.Count == 0) return (1, double.NaN);
        best.Sort();
        return (best.Count(c => c >= ColourVision.Threshold) / (double)best.Count, best[best.Count / 2]);
    }
}
