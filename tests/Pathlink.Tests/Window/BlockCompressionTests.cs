/*
 * Checks BlockCompression in two ways: by packing generated RGBA pictures and unpacking the blocks
 * with a decoder written out here, and by drawing compressed textures in the shared window and
 * sampling a screenshot. The byte tests go from Make through Compress to Decode and compare the
 * result with the source; the window test takes its pictures from Halves. Pictures are tightly
 * packed, four bytes a pixel, row after row. Decode reads colour blocks in the four-colour form
 * whatever the order of the end colours, so its verdict on opaque pictures leans on
 * EveryOpaqueBlockUsesTheFourColourForm.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Color = Pathlink.Engine.Color;
using Material = Pathlink.Engine.Material;
using Texture2D = Pathlink.Engine.Texture2D;

namespace Pathlink.Tests.Window;

/// <summary>Block compression of pictures: what comes back out of the blocks, and compressed
/// textures drawn in a real window.</summary>
[Collection("Window")]
public sealed class BlockCompressionTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// The edge at x = 6 falls inside the second block (columns 4 to 7), so one block has to hold
    /// both black and white. 30 x 13 leaves the last column and row of blocks only partly covered
    /// by the picture.
    /// </summary>
    public static TheoryData<string, int, int, double> Pictures => new()
    {
        // picture, width, height, the largest mean error per channel allowed (0..255)
        { "solid", 8, 8, 4 },
        { "gradient", 64, 16, 5 },
        { "hard edge", 16, 16, 1 },
        { "noise", 32, 32, 40 },
        { "translucent", 16, 16, 4 },
        { "odd size", 30, 13, 3 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void WhatComesBackIsCloseToThePicture(string kind, int width, int height, double allowed)
    {
        var rgba = Make(kind, width, height);
        // The format follows from the pixels, not from the name of the picture: 8 bytes a block
        // when opaque, 16 with alpha.
        bool alpha = !BlockCompression.IsOpaque(rgba);
        Assert.Equal(kind == "translucent", alpha);
        // Decode reads this many bytes back: 30 x 13 opaque is 8 by 4 blocks of 8 bytes, 256 in
        // all.
        var blocks = new byte[BlockCompression.LevelSize(width, height, alpha)];
        BlockCompression.Compress(rgba, width, height, alpha, blocks);
        var back = Decode(blocks, width, height, alpha);

        double error = 0;
        // The mean runs over all four channels. An opaque picture decodes to alpha 255 exactly, so
        // its alpha bytes add nothing to the error but still count in the divisor.
        for (int i = 0; i < rgba.Length; i++) error += Math.Abs(rgba[i] - back[i]);
        Assert.True(error / rgba.Length <= allowed, $"{kind}: mean error {error / rgba.Length:F2}");
        // No pixel drifts far from its own colour except in noise, where a block has only four colours.
        if (kind != "noise")
            for (int i = 0; i < rgba.Length; i++)
                Assert.True(Math.Abs(rgba[i] - back[i]) <= 24, $"{kind}: byte {i} was {rgba[i]}, came back {back[i]}");
    }

    [Fact]
    public void EveryOpaqueBlockUsesTheFourColourForm()
    {
        // In the three-colour form (first end colour not the greater) code 3 means transparent black.
        var rgba = Make("noise", 64, 64);
        var blocks = new byte[BlockCompression.LevelSize(64, 64, false)];
        BlockCompression.Compress(rgba, 64, 64, false, blocks);
        for (int b = 0; b < blocks.Length; b += 8)
        {
            // A block opens with its two end colours, 16 bits each with the low byte first,
            // followed by 32 bits of codes. The shift binds tighter than the or.
            int c0 = blocks[b] | blocks[b + 1] << 8, c1 = blocks[b + 2] | blocks[b + 3] << 8;
            uint codes = BitConverter.ToUInt32(blocks, b + 4);
            // Equal end colours are allowed only when every code is 0, because code 0 means the
            // first end colour in both forms.
            Assert.True(c0 > c1 || codes == 0, $"block {b / 8}: {c0} <= {c1} with codes {codes:X8}");
        }
    }

    [Theory]
    [InlineData(30, 13)]
    [InlineData(64, 16)]
    [InlineData(2, 1)]
    public void AChainIsEveryLevelOfTheMipmapChainCompressed(int width, int height)
    {
        var rgba = Make("gradient", width, height);
        // Build puts the levels one behind the other in a single array; from is the byte at which
        // the current level starts.
        var chain = MipChain.Build(rgba, width, height, out int levels);
        var expected = new List<byte>();
        long from = 0;
        // Each side halves rounding down and stops at 1, so 30 x 13 is followed by 15 x 6, 7 x 3,
        // 3 x 1 and 1 x 1.
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            var blocks = new byte[BlockCompression.LevelSize(w, h, false)];
            // The span reaches to the end of the chain, so w and h alone tell Compress where this
            // level stops.
            BlockCompression.Compress(chain.AsSpan((int)from), w, h, false, blocks);
            expected.AddRange(blocks);
            from += w * h * 4;
        }
        var packed = BlockCompression.CompressChain(rgba, width, height, mipmaps: true);
        // The gradient is opaque, so the chain must choose the format without alpha by itself.
        Assert.Equal((levels, false), (packed.Levels, packed.Alpha));
        Assert.Equal(expected, packed.Data);
    }

    [WindowFact]
    public void ACompressedPictureDrawsLikeThePictureAtEverySize()
    {
        // 60 x 30 (not a multiple of 4 down the chain): red left half, blue right half, both opaque;
        // drawn large, then small enough to be sampled from its smallest levels.
        var picture = new Texture2D(60, 30, Halves(60, 30, (255, 0, 0, 255), (0, 0, 255, 255)), "halves") { compressed = true };
        // Both halves are the same green and differ only in alpha, so a lost alpha channel would
        // show as green where the ground should be.
        var translucent = new Texture2D(60, 30, Halves(60, 30, (0, 255, 0, 255), (0, 255, 0, 0)), "translucent") { compressed = true };
        var ground = new Material("ground", Color.White) { unlit = true };
        RenderFrame Frame(RaylibPlatform p)
        {
            var f = new RenderFrame { width = p.Width, height = p.Height, camera = Straight, ambientColor = Color.White };
            // The ground lies behind the quads, on the far side from the camera, and gives the
            // clear half a known white to show.
            f.opaque.Add(new DrawItem(TestScene.Quad(40, 40), ground, Matrix4x4.CreateTranslation(0, 0, 5)));
            f.translucent.Add(new DrawItem(TestScene.Quad(1.2f, 0.6f), new Material("large", Color.White, picture) { unlit = true, transparent = true }, Matrix4x4.CreateTranslation(-1, 0.8f, 0)));
            // Same 2:1 shape as the large quad at a twentieth of its size, which is what pushes
            // sampling down the chain.
            f.translucent.Add(new DrawItem(TestScene.Quad(0.06f, 0.03f), new Material("small", Color.White, picture) { unlit = true, transparent = true }, Matrix4x4.CreateTranslation(0, -1.2f, 0)));
            f.translucent.Add(new DrawItem(TestScene.Quad(1.2f, 0.6f), new Material("see-through", Color.White, translucent) { unlit = true, transparent = true }, Matrix4x4.CreateTranslation(1, 0.8f, 0)));
            return f;
        }

        var (path, compressed, points) = WindowSession.Shared.Run(p =>
        {
            // The window is shared with other tests, so only the growth of the counter belongs to
            // this one.
            int before = p.CompressedTextures;
            var f = Frame(p);
            p.Render(f);
            var shot = Path.Combine(_shots.Path, "compressed.png");
            Assert.True(p.SaveScreenshot(shot));
            int count = p.CompressedTextures - before;
            // World points in the middle of each half: the quad around x = -1 is 1.2 wide and
            // spans -1.6 to -0.4, which puts its halves' centres at -1.3 and -0.7. Projecting them
            // keeps the test independent of the window's size.
            var at = new[] { new Vector3(-1.3f, 0.8f, 0), new Vector3(-0.7f, 0.8f, 0), new Vector3(0, -1.2f, 0), new Vector3(0.7f, 0.8f, 0), new Vector3(1.3f, 0.8f, 0) }
                .Select(v => TestScene.Project(Straight, v, p.Width, p.Height)).Select(v => (x: (int)v.X, y: (int)v.Y)).ToArray();
            // Released only after the screenshot and the count, which both need the textures
            // alive.
            picture.Release();
            translucent.Release();
            p.Render(new RenderFrame { width = p.Width, height = p.Height });
            return (shot, count, at);
        });

        // Three quads but two textures: the large and the small one share a picture, which must be
        // uploaded once.
        Assert.Equal(2, compressed);
        using var picture2 = new Picture(path);
        var white = Color.White;
        Assert.True(Picture.Distance(picture2[points[0].x, points[0].y], new Color(1, 0, 0)) < 0.06f, "red half");
        Assert.True(Picture.Distance(picture2[points[1].x, points[1].y], new Color(0, 0, 1)) < 0.06f, "blue half");
        // The small copy mixes the two halves (a missing level would draw black).
        var small = picture2[points[2].x, points[2].y];
        // Red and blue must both be present, while the low green rules out the white ground
        // showing through.
        Assert.True(small.r > 0.2f && small.b > 0.2f && small.g < 0.1f, $"smallest levels: {small}");
        Assert.True(Picture.Distance(picture2[points[3].x, points[3].y], new Color(0, 1, 0)) < 0.06f, "opaque green");
        Assert.True(Picture.Distance(picture2[points[4].x, points[4].y], white) < 0.06f, "clear half shows the ground");
    }

    /// <summary>
    /// Used both to render and to project the sample points, so a change here moves the two
    /// together.
    /// </summary>
    private static readonly CameraView Straight = new()
    {
        position = new Vector3(0, 0, -6), target = Vector3.Zero, up = Vector3.UnitY, size = 45, near = 0.1f, far = 100,
    };

    private static byte[] Halves(int width, int height, (byte r, byte g, byte b, byte a) left, (byte r, byte g, byte b, byte a) right)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // With a width of 60 the colours change at column 30, inside the block of columns
                // 28 to 31, so some blocks mix both.
                var c = x < width / 2 ? left : right;
                int i = (y * width + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, c.a);
            }
        return px;
    }

    /// <summary>
    /// The gradient divides by width - 1 and the translucent picture by height - 1, so those sides
    /// must be at least 2. Any unlisted name gets the last pattern, whose values stay within a byte
    /// at 30 x 13 (at most 232 and 216) but would wrap from x = 32.
    /// </summary>
    private static byte[] Make(string kind, int width, int height)
    {
        var px = new byte[width * height * 4];
        // A fixed seed gives the same noise in every run, so a failure can be repeated.
        var random = new Random(7);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                (int r, int g, int b, int a) = kind switch
                {
                    "solid" => (90, 170, 60, 255),
                    "gradient" => (x * 255 / (width - 1), 80, 255 - x * 255 / (width - 1), 255),
                    "hard edge" => x < 6 ? (0, 0, 0, 255) : (255, 255, 255, 255),
                    "noise" => (random.Next(256), random.Next(256), random.Next(256), 255),
                    "translucent" => (40, 120, 200, y * 255 / (height - 1)),
                    _ => (x * 8, y * 18, 90, 255),
                };
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)r, (byte)g, (byte)b, (byte)a);
            }
        return px;
    }

    /// <summary>The picture as a GPU reads it back out of BC1 or BC3 blocks.</summary>
    private static byte[] Decode(byte[] blocks, int width, int height, bool alpha)
    {
        var px = new byte[width * height * 4];
        // Sides round up to whole blocks: 30 pixels need 8 blocks, 13 need 4.
        int blocksWide = (width + 3) / 4, size = alpha ? 16 : 8;
        for (int by = 0; by < (height + 3) / 4; by++)
            for (int bx = 0; bx < blocksWide; bx++)
            {
                int o = (by * blocksWide + bx) * size;
                var alphas = new int[8];
                ulong alphaCodes = 0;
                if (alpha)
                {
                    alphas[0] = blocks[o];
                    alphas[1] = blocks[o + 1];
                    // If the first end is greater, codes 2 to 7 are six steps between the ends:
                    // 255 and 0 give 218 for code 2. Otherwise codes 2 to 5 are four steps, and 6
                    // and 7 are fixed at 0 and 255.
                    for (int k = 2; k < 8; k++)
                        alphas[k] = alphas[0] > alphas[1] ? ((8 - k) * alphas[0] + (k - 1) * alphas[1]) / 7
                            : k < 6 ? ((6 - k) * alphas[0] + (k - 1) * alphas[1]) / 5 : k == 6 ? 0 : 255;
                    // Six bytes, lowest first, make 48 bits: 3 for each of the 16 pixels.
                    for (int k = 0; k < 6; k++) alphaCodes |= (ulong)blocks[o + 2 + k] << (8 * k);
                    // Steps over the alpha half, so that the colour half is read the same way in
                    // both formats.
                    o += 8;
                }
                int c0 = blocks[o] | blocks[o + 1] << 8, c1 = blocks[o + 2] | blocks[o + 3] << 8;
                var palette = new int[4, 3];
                Expand(c0, palette, 0);
                Expand(c1, palette, 1);
                for (int k = 0; k < 3; k++)
                {
                    palette[2, k] = (2 * palette[0, k] + palette[1, k]) / 3;
                    palette[3, k] = (palette[0, k] + 2 * palette[1, k]) / 3;
                }
                uint codes = BitConverter.ToUInt32(blocks, o + 4);
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int px0 = bx * 4 + x, py = by * 4 + y;
                        // Blocks at the right and bottom edges cover pixels outside the picture,
                        // which have no place in the output.
                        if (px0 >= width || py >= height) continue;
                        int n = y * 4 + x, i = (py * width + px0) * 4;
                        // Pixel n owns bits 2n and 2n + 1, counted along the rows from the top
                        // left. The mask also removes the sign the cast may bring in.
                        int code = (int)(codes >> (2 * n)) & 3;
                        px[i] = (byte)palette[code, 0];
                        px[i + 1] = (byte)palette[code, 1];
                        px[i + 2] = (byte)palette[code, 2];
                        px[i + 3] = alpha ? (byte)alphas[(int)(alphaCodes >> (3 * n)) & 7] : (byte)255;
                    }
            }
        return px;
    }

    /// <summary>
    /// Unpacks 5, 6 and 5 bits to bytes by repeating the top bits in the low ones, so the range is
    /// filled to both ends: 31 gives 248 | 7 = 255 and 0 stays 0.
    /// </summary>
    private static void Expand(int c, int[,] palette, int row)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        palette[row, 0] = (r << 3) | (r >> 2);
        palette[row, 1] = (g << 2) | (g >> 4);
        palette[row, 2] = (b << 3) | (b >> 2);
    }
}
