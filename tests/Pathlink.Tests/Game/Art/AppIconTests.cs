/*
 * Checks the icons that AppIcon paints and packs, first as single painted bitmaps, then as the
 * byte layouts of the Windows and Mac containers, and last as files written through Program.Run.
 * The container tests read the bytes by hand, little-endian for Windows and big-endian for Mac.
 * Each walks its entries in the order of AppIcon's own size table while a running offset proves
 * that nothing overlaps or is left over.
 */
using System.Buffers.Binary;
using Pathlink.Art;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

/// <summary>The program's icon: the start card painted at each size, and the icon files of each system.</summary>
public sealed class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void TheCardFillsTheMiddleAndLeavesTheCornersClear(int size)
    {
        using var icon = AppIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(255, icon.GetPixel(size / 2, size / 2).Alpha);
        // Laid on its diagonal, the card leaves the other two corners empty.
        Assert.Equal(0, icon.GetPixel(size - 1, 0).Alpha);
        Assert.Equal(0, icon.GetPixel(0, size - 1).Alpha);
        // Paths and ground: more than one colour on the card.
        var colours = new HashSet<SKColor>();
        // Walks the middle half of the card's diagonal. At size 16 that is pixels 4 to 11, so at
        // least four of eight must differ.
        for (int i = size / 4; i < size * 3 / 4; i++) colours.Add(icon.GetPixel(i, i));
        Assert.True(colours.Count > 3, $"{colours.Count} colours along the card");
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeAtTheOffsetsItNames()
    {
        var ico = AppIcon.Ico(AppIcon.WindowsSizes);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(AppIcon.WindowsSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Image data starts right after the 6-byte header and the 16-byte directory entries; with
        // three sizes that would be byte 54.
        int end = 6 + 16 * AppIcon.WindowsSizes.Length;
        for (int i = 0; i < AppIcon.WindowsSizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = AppIcon.WindowsSizes[i], length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]), at = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            // The width field is a single byte, so 256 does not fit and the format writes it as 0.
            Assert.Equal(size >= 256 ? 0 : size, entry[0]);
            Assert.Equal(end, at);
            var image = ico.AsSpan(at, length);
            if (size >= 256) Assert.True(image[..4].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }), "the 256-pixel image is a PNG");
            else
            {
                // A bitmap of twice the height (colour and mask), 32 bits a pixel, rows and mask included.
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
                Assert.Equal((size, size * 2, 32), (BinaryPrimitives.ReadInt32LittleEndian(image[4..]), BinaryPrimitives.ReadInt32LittleEndian(image[8..]), (int)BinaryPrimitives.ReadUInt16LittleEndian(image[14..])));
                // Mask rows hold one bit a pixel, padded to 4 bytes. For size 48 that is 8 bytes a
                // row, so 40 + 9216 + 384 = 9640.
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
                // The middle pixel (bottom-up rows) is the card's, opaque.
                Assert.Equal(255, image[40 + ((size / 2) * size + size / 2) * 4 + 3]);
            }
            end += length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void TheMacIconHoldsPngEntriesOfTheSizesItsTypesMean()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in AppIcon.MacEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length counts its own 8-byte header (type and length), so the PNG is 8
            // bytes shorter and the next entry starts at + length.
            using var png = SKBitmap.Decode(icns.AsSpan(at + 8, length - 8));
            Assert.Equal((size, size), (png.Width, png.Height));
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void TheIconsOptionWritesTheFilesOfEverySystem()
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-icons-").FullName;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, Program.Run(["--icons", dir], output, error));
            Assert.Equal("", error.ToString());
            foreach (int size in AppIcon.ThemeSizes)
            {
                using var png = SKBitmap.Decode(Path.Combine(dir, $"pathlink-{size}.png"));
                Assert.Equal(size, png.Width);
            }
            // Compares with a freshly packed icon, so Ico must give identical bytes on every call.
            Assert.Equal(AppIcon.Ico(AppIcon.WindowsSizes), File.ReadAllBytes(Path.Combine(dir, "pathlink.ico")));
            Assert.True(new FileInfo(Path.Combine(dir, "pathlink.icns")).Length > 10_000);
        }
        finally { Directory.Delete(dir, true); }
    }
}
