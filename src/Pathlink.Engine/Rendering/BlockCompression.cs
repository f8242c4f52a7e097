using System.Runtime.CompilerServices;

namespace Pathlink.Engine;

/// <summary>
/// S3TC block compression of RGBA pictures: BC1 (8 bytes for each 4 x 4 block) for opaque ones,
/// BC3 (16 bytes: an alpha block, then a colour block) where any pixel is translucent. A texture
/// stored this way takes an eighth (BC1) or a quarter (BC3) of the room of plain RGBA, in the GPU's
/// memory or, under a software renderer, in the process's own.
/// </summary>
/// <remarks>
/// Each block's colours are fitted along their principal axis, the two end colours refined once by
/// least squares, and every pixel given the nearest of the four colours the block can show. Blocks
/// past the right or bottom edge of a picture whose size is not a multiple of 4 repeat its last
/// column or row.
/// </remarks>
[SkipLocalsInit]
public static unsafe class BlockCompression
{
    /// <summary>Bytes of one compressed level.</summary>
    public static int LevelSize(int width, int height, bool alpha) =>
        ((width + 3) / 4) * ((height + 3) / 4) * (alpha ? 16 : 8);

    /// <summary>Bytes of a chain of <paramref name="levels"/> compressed levels from <paramref name="width"/> x <paramref name="height"/> down.</summary>
    public static long ChainSize(int width, int height, int levels, bool alpha)
    {
        long size = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            size += LevelSize(w, h, alpha);
        return size;
    }

    /// <summary>
    /// An RGBA picture compressed, with its halvings down to one pixel when <paramref name="mipmaps"/>
    /// (the chain of <see cref="MipChain"/>), levels laid one after another as the GPU takes them.
    /// </summary>
    public static CompressedPicture CompressChain(byte[] rgba, int width, int height, bool mipmaps) =>
        CompressChain(rgba.AsSpan(), width, height, mipmaps);

    /// <summary>
    /// The same from pixels anywhere (a painting's own memory, say). Only the result is allocated
    /// on the managed heap: the halvings are made one from the other in two buffers a quarter of
    /// the picture's size, outside it, freed at once; the chain is never held whole.
    /// </summary>
    public static CompressedPicture CompressChain(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer is smaller than the picture", nameof(rgba));
        int levels = 1;
        if (mipmaps) MipChain.Size(width, height, out levels);
        bool alpha = !IsOpaque(rgba[..(width * height * 4)]);
        var data = new byte[ChainSize(width, height, levels, alpha)];
        int quarter = Math.Max(1, width / 2) * Math.Max(1, height / 2) * 4;
        byte* buffers = levels > 1 ? (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)quarter * 2) : null;
        try
        {
            fixed (byte* source = rgba)
            fixed (byte* dst = data)
            {
                byte* current = source, next = buffers, spare = buffers + quarter;
                long to = 0;
                for (int level = 0, w = width, h = height; level < levels; level++)
                {
                    CompressRows(current, w, h, alpha, dst + to, 0, (h + 3) / 4);
                    to += LevelSize(w, h, alpha);
                    if (level + 1 == levels) break;
                    MipChain.Halve(new ReadOnlySpan<byte>(current, w * h * 4), w, h, new Span<byte>(next, quarter));
                    w = Math.Max(1, w / 2);
                    h = Math.Max(1, h / 2);
                    var made = next;
                    next = current == source ? spare : current;
                    current = made;
                }
            }
        }
        finally
        {
            if (buffers != null) System.Runtime.InteropServices.NativeMemory.Free(buffers);
        }
        return new CompressedPicture(width, height, levels, alpha, data);
    }

    /// <summary>Whether every pixel of an RGBA picture is fully opaque.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Compresses one RGBA level into <paramref name="output"/> (<see cref="LevelSize"/> bytes).</summary>
    public static void Compress(ReadOnlySpan<byte> rgba, int width, int height, bool alpha, Span<byte> output)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer is smaller than the picture", nameof(rgba));
        if (output.Length < LevelSize(width, height, alpha)) throw new ArgumentException("output is smaller than the compressed level", nameof(output));
        fixed (byte* src = rgba)
        fixed (byte* dst = output)
            CompressRows(src, width, height, alpha, dst, 0, (height + 3) / 4);
    }

    /// <summary>Compresses the block rows [<paramref name="firstRow"/>, <paramref name="endRow"/>) of
    /// one level; rows are independent, so callers may share a level out between threads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CompressRows(byte* rgba, int width, int height, bool alpha, byte* output, int firstRow, int endRow)
    {
        int blocksWide = (width + 3) / 4, blockSize = alpha ? 16 : 8;
        var block = stackalloc byte[64];
        for (int by = firstRow; by < endRow; by++)
            for (int bx = 0; bx < blocksWide; bx++)
            {
                for (int y = 0; y < 4; y++)
                {
                    int sy = Math.Min(by * 4 + y, height - 1);
                    for (int x = 0; x < 4; x++)
                    {
                        int sx = Math.Min(bx * 4 + x, width - 1);
                        *(uint*)(block + (y * 4 + x) * 4) = *(uint*)(rgba + ((long)sy * width + sx) * 4);
                    }
                }
                byte* o = output + ((long)by * blocksWide + bx) * blockSize;
                if (alpha)
                {
                    AlphaBlock(block, o);
                    ColourBlock(block, o + 8);
                }
                else ColourBlock(block, o);
            }
    }

    /// <summary>Eight alpha values between the block's lowest and highest, 3 bits per pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AlphaBlock(byte* block, byte* o)
    {
        int lo = 255, hi = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = block[i * 4 + 3];
            lo = Math.Min(lo, a);
            hi = Math.Max(hi, a);
        }
        o[0] = (byte)hi;
        o[1] = (byte)lo;
        ulong bits = 0;
        if (hi > lo)
        {
            int range = hi - lo;
            for (int i = 0; i < 16; i++)
            {
                // Step k of 7 from the lowest value; code 0 is the highest, 1 the lowest, 2..7 between.
                int k = ((block[i * 4 + 3] - lo) * 7 + range / 2) / range;
                int code = k == 7 ? 0 : k == 0 ? 1 : 8 - k;
                bits |= (ulong)code << (3 * i);
            }
        }
        for (int i = 0; i < 6; i++) o[2 + i] = (byte)(bits >> (8 * i));
    }

    /// <summary>Two 5:6:5 end colours and 2 bits per pixel choosing them or the two colours a third
    /// and two thirds of the way between (the four-colour form, the only one BC3 knows).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ColourBlock(byte* block, byte* o)
    {
        var p = stackalloc int[48];
        int minR = 255, minG = 255, minB = 255, maxR = 0, maxG = 0, maxB = 0;
        float mr = 0, mg = 0, mb = 0;
        for (int i = 0; i < 16; i++)
        {
            int r = block[i * 4], g = block[i * 4 + 1], b = block[i * 4 + 2];
            p[i * 3] = r; p[i * 3 + 1] = g; p[i * 3 + 2] = b;
            minR = Math.Min(minR, r); minG = Math.Min(minG, g); minB = Math.Min(minB, b);
            maxR = Math.Max(maxR, r); maxG = Math.Max(maxG, g); maxB = Math.Max(maxB, b);
            mr += r; mg += g; mb += b;
        }
        if (minR == maxR && minG == maxG && minB == maxB)
        {
            ushort c = To565(minR, minG, minB);
            Write(o, c, c, 0);
            return;
        }
        mr /= 16; mg /= 16; mb /= 16;

        // Covariance of the colours, then its principal axis by a few power steps.
        float crr = 0, crg = 0, crb = 0, cgg = 0, cgb = 0, cbb = 0;
        for (int i = 0; i < 16; i++)
        {
            float r = p[i * 3] - mr, g = p[i * 3 + 1] - mg, b = p[i * 3 + 2] - mb;
            crr += r * r; crg += r * g; crb += r * b; cgg += g * g; cgb += g * b; cbb += b * b;
        }
        float ar = maxR - minR, ag = maxG - minG, ab = maxB - minB;
        for (int step = 0; step < 4; step++)
        {
            float nr = crr * ar + crg * ag + crb * ab;
            float ng = crg * ar + cgg * ag + cgb * ab;
            float nb = crb * ar + cgb * ag + cbb * ab;
            float length = MathF.Max(MathF.Abs(nr), MathF.Max(MathF.Abs(ng), MathF.Abs(nb)));
            if (length < 1e-6f) break;
            ar = nr / length; ag = ng / length; ab = nb / length;
        }

        // The first end colours: the mean moved along the axis as far as the pixels reach either way.
        float norm = 1 / MathF.Sqrt(ar * ar + ag * ag + ab * ab);
        ar *= norm; ag *= norm; ab *= norm;
        float lowT = 0, highT = 0;
        for (int i = 0; i < 16; i++)
        {
            float t = (p[i * 3] - mr) * ar + (p[i * 3 + 1] - mg) * ag + (p[i * 3 + 2] - mb) * ab;
            lowT = MathF.Min(lowT, t);
            highT = MathF.Max(highT, t);
        }
        ushort c0 = To565(mr + ar * highT, mg + ag * highT, mb + ab * highT);
        ushort c1 = To565(mr + ar * lowT, mg + ag * lowT, mb + ab * lowT);
        uint indices = Indices(p, c0, c1, out int error);

        // A block already within about two levels per channel and pixel is left as it is.
        if (error > 16 * 12 && Refine(p, indices, out ushort r0, out ushort r1) && (r0 != c0 || r1 != c1))
        {
            uint refined = Indices(p, r0, r1, out int refinedError);
            if (refinedError < error) { c0 = r0; c1 = r1; indices = refined; }
        }

        // The four-colour form needs the first end colour to be the greater number.
        if (c0 < c1)
        {
            (c0, c1) = (c1, c0);
            indices ^= 0x55555555; // 0 <-> 1 and 2 <-> 3
        }
        else if (c0 == c1) indices = 0;
        Write(o, c0, c1, indices);
    }

    /// <summary>The nearest of the block's four colours for each pixel, and the summed squared error.
    /// The four lie evenly on one line, so the nearest is the one nearest along that line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Indices(int* p, ushort c0, ushort c1, out int error)
    {
        var palette = stackalloc int[12];
        Expand(c0, palette);
        Expand(c1, palette + 3);
        for (int k = 0; k < 3; k++)
        {
            palette[6 + k] = (2 * palette[k] + palette[3 + k] + 1) / 3;
            palette[9 + k] = (palette[k] + 2 * palette[3 + k] + 1) / 3;
        }
        int dr = palette[0] - palette[3], dg = palette[1] - palette[4], db = palette[2] - palette[5];
        int length = dr * dr + dg * dg + db * db;
        // Steps of a third from the second end colour (0) to the first (3).
        float scale = length > 0 ? 3f / length : 0;
        uint indices = 0;
        error = 0;
        for (int i = 0; i < 16; i++)
        {
            int along = (p[i * 3] - palette[3]) * dr + (p[i * 3 + 1] - palette[4]) * dg + (p[i * 3 + 2] - palette[5]) * db;
            int step = (int)Math.Clamp(along * scale + 0.5f, 0f, 3.5f);
            // Step 3 is code 0 (the first end colour), 0 is code 1, 2 is code 2, 1 is code 3.
            int code = (0b00_10_11_01 >> (2 * step)) & 3;
            int er = p[i * 3] - palette[code * 3], eg = p[i * 3 + 1] - palette[code * 3 + 1], eb = p[i * 3 + 2] - palette[code * 3 + 2];
            error += er * er + eg * eg + eb * eb;
            indices |= (uint)code << (2 * i);
        }
        return indices;
    }

    /// <summary>
    /// The two end colours that fit the pixels best for the given choices, by least squares: each
    /// pixel is a * c0 + b * c1 with (a, b) fixed by its choice.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Refine(int* p, uint indices, out ushort c0, out ushort c1)
    {
        float aa = 0, bb = 0, ab = 0;
        float axr = 0, axg = 0, axb = 0, bxr = 0, bxg = 0, bxb = 0;
        for (int i = 0; i < 16; i++)
        {
            uint code = (indices >> (2 * i)) & 3;
            float a = code switch { 0 => 1f, 1 => 0f, 2 => 2f / 3, _ => 1f / 3 };
            float b = 1 - a;
            aa += a * a; bb += b * b; ab += a * b;
            axr += a * p[i * 3]; axg += a * p[i * 3 + 1]; axb += a * p[i * 3 + 2];
            bxr += b * p[i * 3]; bxg += b * p[i * 3 + 1]; bxb += b * p[i * 3 + 2];
        }
        float det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f) { c0 = c1 = 0; return false; }
        float f = 1 / det;
        c0 = To565((axr * bb - bxr * ab) * f, (axg * bb - bxg * ab) * f, (axb * bb - bxb * ab) * f);
        c1 = To565((bxr * aa - axr * ab) * f, (bxg * aa - axg * ab) * f, (bxb * aa - axb * ab) * f);
        return true;
    }

    private static ushort To565(float r, float g, float b) =>
        To565((int)MathF.Round(r), (int)MathF.Round(g), (int)MathF.Round(b));

    private static ushort To565(int r, int g, int b)
    {
        r = Math.Clamp(r, 0, 255); g = Math.Clamp(g, 0, 255); b = Math.Clamp(b, 0, 255);
        return (ushort)(((r * 31 + 127) / 255) << 11 | ((g * 63 + 127) / 255) << 5 | (b * 31 + 127) / 255);
    }

    private static void Expand(ushort c, int* rgb)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }

    private static void Write(byte* o, ushort c0, ushort c1, uint indices)
    {
        o[0] = (byte)c0; o[1] = (byte)(c0 >> 8);
        o[2] = (byte)c1; o[3] = (byte)(c1 >> 8);
        o[4] = (byte)indices; o[5] = (byte)(indices >> 8); o[6] = (byte)(indices >> 16); o[7] = (byte)(indices >> 24);
    }
}

/// <summary>A block-compressed picture: BC3 when <see cref="Alpha"/>, else BC1; <see cref="Levels"/>
/// levels from the full size down, one after another in <see cref="Data"/>.</summary>
public sealed record CompressedPicture(int Width, int Height, int Levels, bool Alpha, byte[] Data);
