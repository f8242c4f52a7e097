/*
 * Follows the two forms a Texture2D can hold, its raw pixels and a block-compressed copy, and
 * checks when each is dropped, kept or made again. A source callback passed at creation can
 * repaint the pixels, and the tests count its calls to prove that repainting waits for a read. No
 * host is needed, as the textures are used directly.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

/// <summary>Textures whose pixels can be dropped once the backend has them and made again on demand.</summary>
public sealed class TextureTests
{
    private static byte[] Filled(byte value, int size) => Enumerable.Repeat(value, size * size * 4).ToArray();

    [Fact]
    public void DroppedPixelsAreMadeAgainFromTheSourceOnlyWhenRead()
    {
        int made = 0;
        var t = new Texture2D(2, 2, Filled(200, 2), () => { made++; return Filled(200, 2); }, "painted");

        Assert.True(t.CanDropPixels);
        Assert.True(t.DropPixels());
        Assert.False(t.HoldsPixels);
        // The pixels are already gone, so a second drop reports that it did nothing.
        Assert.False(t.DropPixels());
        Assert.Equal(0, made);

        Assert.Equal(200 / 255f, t.GetPixel(1, 1).r, 3);
        Assert.Equal(200 / 255f, t.GetPixel(0, 0).g, 3);
        // Two reads, one repaint: the first puts the pixels back and the second finds them there.
        Assert.Equal(1, made);
        Assert.True(t.HoldsPixels);
    }

    [Fact]
    public void AChangedPictureKeepsItsPixelsAndOneWithoutSourceIsNeverDropped()
    {
        var painted = new Texture2D(2, 2, Filled(0, 2), () => Filled(0, 2));
        // The source knows nothing of this pixel, so dropping now would lose the change.
        painted.SetPixel(1, 0, Color.White);
        Assert.False(painted.CanDropPixels);
        Assert.False(painted.DropPixels());
        Assert.Equal(1f, painted.GetPixel(1, 0).r);

        var plain = new Texture2D(2, 2);
        Assert.False(plain.DropPixels());
        Assert.True(plain.HoldsPixels);
    }

    [Fact]
    public void ASourceThatGivesTheWrongSizeIsReportedByName()
    {
        var t = new Texture2D(2, 2, Filled(0, 2), () => new byte[3], "broken");
        t.DropPixels();
        // The source runs at the read, not at the drop, so the error comes up here: 3 bytes where
        // 2 x 2 x 4 = 16 are needed.
        var e = Assert.Throws<InvalidOperationException>(() => t.pixels);
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void TheCompressedCopyIsMadeOnceAndMadeAgainAfterAChange()
    {
        int made = 0;
        var t = new Texture2D(8, 8, Filled(255, 8), () => { made++; return Filled(255, 8); }) { compressed = true };
        t.PrepareCompressed();
        // The copy is all an upload needs: the pixels of a painting go, and are not made again for it.
        Assert.False(t.HoldsPixels);
        var first = t.CompressedBlocks;
        Assert.Same(first, t.CompressedBlocks);
        Assert.Equal(0, made);
        // 8 x 8 opaque: BC1 at 8 bytes a block, 4 + 1 + 1 + 1 blocks down to 1 x 1.
        Assert.Equal((4, false, 7 * 8), (first.Levels, first.Alpha, first.Data.Length));

        // One pixel that is not opaque is enough to turn the new chain to the kind with alpha.
        t.SetPixel(0, 0, new Color(1, 1, 1, 0.5f));
        var changed = t.CompressedBlocks;
        Assert.NotSame(first, changed);
        Assert.True(changed.Alpha);

        // A write straight into the array goes round SetPixel, so MarkChanged follows it to have
        // the compressed copy made anew.
        t.pixels[5] = 0;
        t.MarkChanged();
        Assert.NotSame(changed, t.CompressedBlocks);
    }

    [Fact]
    public void APaintingKeptCompressedHoldsNoPixelsAndPaintsThemAgainWhenRead()
    {
        // Half clear, so the chain is BC3, on a size whose halvings are not multiples of 4.
        var rgba = Filled(255, 12);
        // Index 3 is the first alpha byte and a step of 8 skips a pixel, so every other pixel gets
        // alpha 90.
        for (int i = 3; i < rgba.Length; i += 8) rgba[i] = 90;
        int made = 0;
        var t = Texture2D.CompressedPainting(12, 12, rgba, () => { made++; return (byte[])rgba.Clone(); }, "painting");
        Assert.True(t.compressed && t.HoldsCompressed);
        Assert.False(t.HoldsPixels);
        // Compressed separately from a clone, so the kept blocks have something to be compared
        // with and rgba stays as it was.
        var expected = BlockCompression.CompressChain((byte[])rgba.Clone(), 12, 12, mipmaps: true);
        var blocks = t.CompressedBlocks;
        Assert.Equal((expected.Levels, expected.Alpha), (blocks.Levels, blocks.Alpha));
        Assert.Equal(expected.Data, blocks.Data);
        Assert.Equal(0, made);
        Assert.Equal(rgba, t.pixels);
        Assert.Equal(1, made);
        // Starting at 1 leaves 575 bytes instead of 12 x 12 x 4 = 576, and the wrong length is
        // refused at creation.
        Assert.Throws<ArgumentException>(() => Texture2D.CompressedPainting(12, 12, rgba.AsSpan(1), () => rgba));
    }
}
