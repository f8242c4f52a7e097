using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Tests.Window;
using Color = Pathlink.Engine.Color;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// Screenshots of a board of forty cards at eight moments of the day and in the four view presets,
/// in a light and a dark skin; at every moment the path of a straight card stands out from its card.
/// </summary>
[Collection("Window")]
public sealed class ViewShotTests : IDisposable
{
    /// <summary>
    /// The colour difference (CIE 1976 ΔE in L*a*b*) a path keeps against its card at the darkest
    /// moment. The skins tell paths from cards by hue as much as by lightness (Skin3's water and
    /// grass are about equally light), so the difference of colour is the measure; about 2.3 is
    /// the smallest difference the eye sees, and 20 and more reads at a glance.
    /// </summary>
    private const double MinimumDifference = 20.0;
    private const int StraightCard = 10;   // exits 0 and 3: one path along the card's middle

    private readonly ShotFolder _shots = new();

    // Writing a screenshot costs a tenth of a second: the suite looks at midnight, sunrise, noon
    // and sunset; with the shots kept to be looked at, at all eight eighths of the day.
    private static readonly int MomentStep = Environment.GetEnvironmentVariable("PATHLINK_KEEP_SHOTS") is { Length: > 0 } ? 1 : 2;

    public void Dispose() => _shots.Dispose();

    [WindowFact]
    public void PathsStayReadableAtEveryMomentOfTheDayAndInEveryView()
    {
        var report = new List<string>();
        foreach (var skin in new[] { "Skin3", "Skin2" })
        {
            var results = WindowSession.Shared.RunEngine((loop, platform) =>
            {
                loop.InputPolled += input => { input.MousePosition = new Vector2(-100, -100); input.MouseInside = false; };
                var game = GameBoard.Start(skin);
                platform.FrameCap = 0;
                try
                {
                    // The opening deal, then forty cards on the board and the orbit's first swing settled.
                    for (int i = 0; i < 100 && !GameBoard.DealDone(); i++) loop.Step(0.1f);
                    game.LayCards(40);
                    game.SettleOrbit();
                    // The view frames the forty cards: one frame long enough for it to come to rest there.
                    Time.maximumDeltaTime = 1f;
                    loop.Step(1f);
                    loop.Step(1 / 60f);
                    var shots = new List<(string name, Measure measure)>();
                    for (int moment = 0; moment < 8; moment += MomentStep)
                    {
                        game.daylight.timeProgress = moment / 8f - 1 / 3600f;
                        loop.Step(1 / 60f);
                        shots.Add(Shot(platform, game, $"{skin}-day{moment}"));
                    }
                    for (int preset = 1; preset <= 4; preset++)
                    {
                        game.player.SwitchCamera();
                        // One frame as long as the turn lands on the preset (the turn itself is tested headless),
                        // and another for the view to frame the board as it is seen from there.
                        Time.maximumDeltaTime = PlayerController.SwitchSeconds;
                        loop.Step(PlayerController.SwitchSeconds);
                        loop.Step(1f);
                        loop.Step(1 / 60f);
                        shots.Add(Shot(platform, game, $"{skin}-view{preset % 4}"));
                    }
                    return shots;
                }
                finally { platform.FrameCap = platform.TargetFps; }
            });
            foreach (var (name, m) in results)
                report.Add($"{name}: path {m.path} card {m.card} ΔE {m.difference:0.0} luminance ratio {m.ratio:0.00}:1");
            var least = results.Min(r => r.measure.difference);
            Assert.True(least >= MinimumDifference, $"a path against its card fell to ΔE {least:0.0} in {skin}\n{string.Join("\n", report)}");
        }
        File.WriteAllLines(Path.Combine(_shots.Path, "contrast.txt"), report);
        if (Environment.GetEnvironmentVariable("PATHLINK_KEEP_SHOTS") is { Length: > 0 } keep)
            File.WriteAllLines(Path.Combine(keep, "contrast.txt"), report);
    }

    private readonly record struct Measure(string path, string card, double difference, double ratio);

    private (string, Measure) Shot(Pathlink.Engine.Raylib.RaylibPlatform platform, GameBoard game, string name)
    {
        var file = Path.Combine(_shots.Path, name + ".png");
        Assert.True(platform.SaveScreenshot(file));
        using var picture = new Picture(file);
        return (name, PathContrast(picture, game));
    }

    /// <summary>
    /// The path against the face of the straight card nearest the middle of the view: the median
    /// colour of pixels on the path's centre line against that of pixels between the path and the
    /// card's long edges, as a difference of colour and as a ratio of luminance.
    /// </summary>
    private static Measure PathContrast(Picture picture, GameBoard game)
    {
        var cam = Camera.main!;
        var card = game.Straight();
        float faceZ = -0.062f;
        var path = new List<Color>();
        var face = new List<Color>();
        for (float t = -0.2f; t <= 1.2f; t += 0.05f)
        {
            path.Add(Sample(picture, cam, card.TransformPoint(new Vector3(0, -t, faceZ))));
            foreach (var side in new[] { -0.3f, 0.3f })
                face.Add(Sample(picture, cam, card.TransformPoint(new Vector3(side, -t, faceZ))));
        }
        var a = Median(path);
        var b = Median(face);
        double la = Luminance(a), lb = Luminance(b);
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        double difference = Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
        return new Measure(Hex(a), Hex(b), difference, (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05));
    }

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>The colour of median luminance among the samples.</summary>
    private static Color Median(List<Color> samples) => samples.OrderBy(Luminance).ElementAt(samples.Count / 2);

    /// <summary>CIE L*a*b* of an sRGB colour (D65 white).</summary>
    private static (double l, double a, double b) Lab(Color c)
    {
        double r = Linear(c.r), g = Linear(c.g), bl = Linear(c.b);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * bl;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static Color Sample(Picture picture, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        int x = (int)MathF.Round(s.X), y = picture.Height - 1 - (int)MathF.Round(s.Y);
        Assert.InRange(x, 0, picture.Width - 1);
        Assert.InRange(y, 0, picture.Height - 1);
        return picture[x, y];
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
}
