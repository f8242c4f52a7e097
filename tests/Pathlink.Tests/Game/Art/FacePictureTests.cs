/*
 * Paints card faces with the skins' painters and judges them by the pixels that come back, without
 * comparing them to stored pictures. The exit test samples a small patch near each edge midpoint
 * through Samples, then learns the path and ground colours from those same samples. The other
 * tests compare whole faces by hash, by average colour or by single pixels. Average, Mean and
 * Distance supply the colour arithmetic, and bitmaps are disposed once they have been read.
 */
using GameData;
using Pathlink.Art;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

/// <summary>What the painted faces show, read back from their pixels.</summary>
public class FacePictureTests
{
    private const int W = 124, H = 256;

    public static TheoryData<string> Skins => new(SkinPainter.All.Select(p => p.Folder));

    /// <summary>
    /// The result is indexed by position in Const.CardType, then by exit 0 to 5. Callers look it up
    /// by card ID, so a card's ID must equal its position in that list.
    /// </summary>
    private static SKColor[][] Samples(SkinPainter painter)
    {
        // Average colour a little way inside each of the six edge midpoints of every face.
        var matrix = CardGeometry.FaceToPixels(W, H);
        return Const.CardType.Select(card =>
        {
            using var face = painter.PaintFace(card.Exits, W, H);
            return Enumerable.Range(0, 6).Select(e =>
            {
                // The sample point is moved 0.13 face units inward from the edge midpoint and only
                // then mapped to pixels.
                var p = CardGeometry.ExitPoint(e) + Scale(CardGeometry.Inward(e), 0.13f);
                var px = matrix.MapPoint(p);
                return Average(face, (int)px.X, (int)px.Y, 5);
            }).ToArray();
        }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void EachEdgeMidpointShowsAPathExactlyWhenTheCardHasThatExit(string folder)
    {
        var samples = Samples(SkinPainter.ForFolder(folder)!);
        for (var e = 0; e < 6; e++)
        {
            // Both lists must hold at least one card for each exit, because averaging an empty
            // list throws.
            var with = Const.CardType.Where(c => c.Exits.Contains(e)).Select(c => samples[c.ID][e]).ToList();
            var without = Const.CardType.Where(c => !c.Exits.Contains(e)).Select(c => samples[c.ID][e]).ToList();
            var pathColour = Mean(with);
            var groundColour = Mean(without);
            // If the two means were close, the nearest-colour test below would decide by noise.
            Assert.True(Distance(pathColour, groundColour) > 60, $"{folder} exit {e}: path and ground look alike");
            foreach (var card in Const.CardType)
            {
                var s = samples[card.ID][e];
                var looksLikePath = Distance(s, pathColour) < Distance(s, groundColour);
                Assert.True(card.Exits.Contains(e) == looksLikePath, $"{folder} card {card.ID} at exit {e}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void AllThirtyTwoFacesDiffer(string folder)
    {
        var painter = SkinPainter.ForFolder(folder)!;
        var pictures = Const.CardType.Select(c =>
        {
            using var face = painter.PaintFace(c.Exits, W / 2, H / 2);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(face.Bytes));
        }).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void TheFourSkinsLookDifferentAndTheSameFaceIsPaintedTheSameEachTime()
    {
        var means = SkinPainter.All.Select(p =>
        {
            using var face = p.PaintFace(Const.CardType[31].Exits, W, H);
            // Centre (62, 128) with radius 60 covers x 2 to 122 and y 68 to 188.
            return Average(face, W / 2, H / 2, W / 2 - 2);
        }).ToList();
        for (var i = 0; i < means.Count; i++)
            for (var j = i + 1; j < means.Count; j++)
                Assert.True(Distance(means[i], means[j]) > 40, $"{SkinPainter.All[i].Folder} and {SkinPainter.All[j].Folder} look alike");

        using var once = SkinPainter.All[2].PaintFace([0, 3], W, H);
        using var again = SkinPainter.All[2].PaintFace([0, 3], W, H);
        Assert.Equal(once.Bytes, again.Bytes);
    }

    [Fact]
    public void CornersOutsideTheRoundedCardAreTransparentAndTheFaceIsOpaque()
    {
        foreach (var painter in SkinPainter.All)
        {
            using var face = painter.PaintFace([1, 4], W, H);
            Assert.Equal(0, face.GetPixel(0, 0).Alpha);
            Assert.Equal(0, face.GetPixel(W - 1, H - 1).Alpha);
            Assert.Equal(255, face.GetPixel(W / 2, H / 4).Alpha);
        }
    }

    private static SKPoint Scale(SKPoint p, float k) => new(p.X * k, p.Y * k);

    /// <summary>
    /// The square is clipped to the bitmap, so radius 5 averages 121 pixels inside and fewer at an
    /// edge. A square wholly outside would leave n at zero and the division would throw. Alpha is
    /// ignored.
    /// </summary>
    private static SKColor Average(SKBitmap bmp, int cx, int cy, int r)
    {
        long red = 0, green = 0, blue = 0, n = 0;
        for (var y = Math.Max(0, cy - r); y <= Math.Min(bmp.Height - 1, cy + r); y++)
            for (var x = Math.Max(0, cx - r); x <= Math.Min(bmp.Width - 1, cx + r); x++)
            {
                var c = bmp.GetPixel(x, y);
                red += c.Red;
                green += c.Green;
                blue += c.Blue;
                n++;
            }
        return new SKColor((byte)(red / n), (byte)(green / n), (byte)(blue / n));
    }

    private static SKColor Mean(IReadOnlyCollection<SKColor> colours) => new(
        (byte)colours.Average(c => c.Red), (byte)colours.Average(c => c.Green), (byte)colours.Average(c => c.Blue));

    /// <summary>
    /// Straight-line distance in RGB, from 0 to about 441. Byte differences are computed as int, so
    /// they can go negative before squaring without wrapping.
    /// </summary>
    private static double Distance(SKColor a, SKColor b) =>
        Math.Sqrt(Math.Pow(a.Red - b.Red, 2) + Math.Pow(a.Green - b.Green, 2) + Math.Pow(a.Blue - b.Blue, 2));
}
