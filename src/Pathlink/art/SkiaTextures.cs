using Pathlink.Engine;
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>Turns Skia pictures into the engine's pixel buffers.</summary>
public static class SkiaTextures
{
    /// <summary>Copies a premultiplied Skia bitmap into a straight-alpha RGBA texture, rows top-down.</summary>
    public static Texture2D ToTexture(SKBitmap bitmap, string name)
    {
        var dst = new byte[bitmap.Width * bitmap.Height * 4];
        Straighten(bitmap, dst);
        return new Texture2D(bitmap.Width, bitmap.Height, dst, name);
    }

    /// <summary>
    /// A picture kept by <see cref="PictureStore"/> under <paramref name="key"/> (which names all it
    /// depends on), or, when it has none, painted now and kept for the next run.
    /// </summary>
    public static Texture2D Kept(string key, string name, Func<SKBitmap> paint)
    {
        if (PictureStore.TryPlain(key, out int width, out int height, out var rgba)) return new Texture2D(width, height, rgba, name);
        using var bitmap = paint();
        var texture = ToTexture(bitmap, name);
        PictureStore.KeepPlain(key, texture.width, texture.height, texture.pixels);
        return texture;
    }

    /// <summary>
    /// The bitmap's pixels as straight-alpha RGBA rows top-down, in the bitmap's own memory (it is
    /// changed: for a painting about to be dropped, so nothing of its size is copied).
    /// </summary>
    public static Span<byte> StraightenInPlace(SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.RowBytes != bitmap.Width * 4)
            throw new ArgumentException("expected a packed RGBA bitmap", nameof(bitmap));
        var own = bitmap.GetPixelSpan();
        var pixels = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(own), bitmap.Width * bitmap.Height * 4);
        Straighten(bitmap, pixels);
        return pixels;
    }

    /// <summary>Writes the bitmap's pixels with straight alpha into <paramref name="dst"/>, which may be the bitmap's own memory.</summary>
    private static void Straighten(SKBitmap bitmap, Span<byte> dst)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888)
            throw new ArgumentException("expected an RGBA bitmap", nameof(bitmap));
        int w = bitmap.Width, h = bitmap.Height;
        var src = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var premultiplied = bitmap.AlphaType == SKAlphaType.Premul;
        for (var y = 0; y < h; y++)
        {
            var s = y * rowBytes;
            var d = y * w * 4;
            for (var x = 0; x < w; x++, s += 4, d += 4)
            {
                var a = src[s + 3];
                if (!premultiplied || a == 255 || a == 0)
                {
                    dst[d] = a == 0 && premultiplied ? (byte)0 : src[s];
                    dst[d + 1] = a == 0 && premultiplied ? (byte)0 : src[s + 1];
                    dst[d + 2] = a == 0 && premultiplied ? (byte)0 : src[s + 2];
                }
                else
                {
                    dst[d] = (byte)Math.Min(255, (src[s] * 255 + a / 2) / a);
                    dst[d + 1] = (byte)Math.Min(255, (src[s + 1] * 255 + a / 2) / a);
                    dst[d + 2] = (byte)Math.Min(255, (src[s + 2] * 255 + a / 2) / a);
                }
                dst[d + 3] = a;
            }
        }
    }
}
