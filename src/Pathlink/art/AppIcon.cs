using System.Buffers.Binary;
using GameData;
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>
/// The program's icon: the start card of the default skin, laid on its diagonal so it fills the
/// square, painted by the skin's own painter at each size asked for (small sizes from a larger
/// painting, so their paths stay smooth). Written as the PNG files of a desktop's icon theme, a
/// Windows .ico and a macOS .icns; the window's icon is the same picture.
/// </summary>
public static class AppIcon
{
    /// <summary>The skin the icon is painted in: the default one, whatever the player chose.</summary>
    public const string Skin = "Skin3";

    /// <summary>The start card's type.</summary>
    private const int StartCard = 31;

    /// <summary>The sizes of the hicolor icon theme on Linux desktops.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    /// <summary>The sizes Windows picks from for title bars, the taskbar, Explorer and Alt+Tab.</summary>
    public static readonly int[] WindowsSizes = [16, 20, 24, 32, 40, 48, 64, 256];
    /// <summary>The window's own icon (the title bar and task switchers of X11 and Windows desktops).</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];
    /// <summary>The entries of a macOS icon file: its type code and its size in pixels.</summary>
    public static readonly (string type, int size)[] MacEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The icon at <paramref name="size"/> x <paramref name="size"/> pixels, premultiplied RGBA.</summary>
    public static SKBitmap Paint(int size)
    {
        if (size is < 8 or > 2048) throw new ArgumentOutOfRangeException(nameof(size));
        var painter = SkinPainter.ForFolder(Skin) ?? SkinPainter.All[0];
        float ratio = (float)CardGeometry.FaceWidth / CardGeometry.FaceHeight;
        // Turned by 45 degrees, a card of length L and width rL spans (1 + r) L / sqrt 2 each way.
        float margin = size <= 24 ? 0.02f : 0.05f;
        float length = size * (1 - 2 * margin) * MathF.Sqrt(2) / (1 + ratio);
        int paintHeight = Math.Max(128, (int)MathF.Ceiling(length * 2));
        using var face = painter.PaintFace(Const.CardType[StartCard].Exits, Math.Max(1, (int)MathF.Round(paintHeight * ratio)), paintHeight);
        using var image = SKImage.FromBitmap(face);

        var icon = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(icon);
        c.Clear(SKColors.Transparent);
        c.Translate(size / 2f, size / 2f);
        c.RotateDegrees(45);
        var rect = SKRect.Create(-length * ratio / 2, -length / 2, length * ratio, length);
        if (size >= 32)
        {
            // A soft shadow under the card lifts it off any background.
            using var shadow = new SKPaint
            {
                Color = new SKColor(0, 0, 0, 90),
                IsAntialias = true,
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size / 40f),
            };
            float radius = SkinPainter.CornerRadius * length / 2;
            var under = rect;
            under.Offset(size / 64f, size / 48f);
            c.DrawRoundRect(under, radius, radius, shadow);
        }
        c.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        c.Flush();
        return icon;
    }

    /// <summary>The icon at a size as PNG bytes.</summary>
    public static byte[] Png(int size)
    {
        using var bitmap = Paint(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A Windows icon file: 32-bit bitmaps with their alpha for the small sizes and a PNG
    /// for 256, as Windows' own icons are made.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.Select(s => s >= 256 ? Png(s) : Dib(s)).ToList();
        using var stream = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)sizes.Count);
        stream.Write(b[..6]);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            b.Clear();
            b[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            b[1] = b[0];
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            stream.Write(b);
            offset += images[i].Length;
        }
        foreach (var image in images) stream.Write(image);
        return stream.ToArray();
    }

    /// <summary>One icon image as a device-independent bitmap: a header, the BGRA rows bottom-up,
    /// then the one-bit mask (all clear: the alpha decides).</summary>
    private static byte[] Dib(int size)
    {
        using var bitmap = Paint(size);
        var pixels = Straight(bitmap);
        int maskRow = (size + 31) / 32 * 4;
        var dib = new byte[40 + size * size * 4 + maskRow * size];
        BinaryPrimitives.WriteUInt32LittleEndian(dib, 40);
        BinaryPrimitives.WriteInt32LittleEndian(dib.AsSpan(4), size);
        BinaryPrimitives.WriteInt32LittleEndian(dib.AsSpan(8), size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(dib.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(dib.AsSpan(14), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(dib.AsSpan(20), (uint)(size * size * 4 + maskRow * size));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int from = ((size - 1 - y) * size + x) * 4, to = 40 + (y * size + x) * 4;
                dib[to] = pixels[from + 2];
                dib[to + 1] = pixels[from + 1];
                dib[to + 2] = pixels[from];
                dib[to + 3] = pixels[from + 3];
            }
        return dib;
    }

    /// <summary>A macOS icon file of PNG entries.</summary>
    public static byte[] Icns()
    {
        var pngs = new Dictionary<int, byte[]>();
        var entries = MacEntries.Select(e => (e.type, png: pngs.TryGetValue(e.size, out var p) ? p : pngs[e.size] = Png(e.size))).ToList();
        int total = 8 + entries.Sum(e => 8 + e.png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }

    /// <summary>The window's icon at its sizes: RGBA rows top-down, straight alpha.</summary>
    public static List<(int size, byte[] rgba)> ForWindow() =>
        WindowSizes.Select(s =>
        {
            var key = $"AppIcon/{s}";
            if (PictureStore.TryPlain(key, out int width, out int height, out var kept) && width == s && height == s) return (s, kept);
            byte[] rgba;
            using (var bitmap = Paint(s))
                rgba = Straight(bitmap);
            PictureStore.KeepPlain(key, s, s, rgba);
            return (s, rgba);
        }).ToList();

    /// <summary>The bitmap's pixels as RGBA rows top-down with straight alpha.</summary>
    private static byte[] Straight(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        if (!bitmap.CopyTo(straight, SKColorType.Rgba8888)) throw new InvalidOperationException("the icon's pixels could not be converted");
        return straight.Bytes;
    }

    /// <summary>Writes "pathlink-N.png" for every theme size, "pathlink.ico" and "pathlink.icns" into
    /// <paramref name="dir"/>; 0 on success, 1 (with a message) when the folder cannot be written.</summary>
    public static int Write(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int size in ThemeSizes) File.WriteAllBytes(Path.Combine(dir, $"pathlink-{size}.png"), Png(size));
            File.WriteAllBytes(Path.Combine(dir, "pathlink.ico"), Ico(WindowsSizes));
            File.WriteAllBytes(Path.Combine(dir, "pathlink.icns"), Icns());
            output.WriteLine($"{dir}: pathlink-N.png for N = {string.Join(", ", ThemeSizes)}, pathlink.ico, pathlink.icns");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{CommandLine.ProgramName}: --icons: cannot write to '{dir}': {e.Message}");
            return 1;
        }
    }
}
