namespace Pathlink.Engine;

/// <summary>A picture's mipmap chain, made on the CPU: a software renderer builds a shader for each
/// texture shape it makes mipmaps for, which costs far more than the few milliseconds of averaging.</summary>
public static class MipChain
{
    /// <summary>Bytes of an RGBA picture with all its halvings down to one pixel, and how many levels that is.</summary>
    public static long Size(int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return total;
    }

    /// <summary>Writes the RGBA picture followed by its halvings down to one pixel into
    /// <paramref name="chain"/> (<see cref="Size"/> bytes), each level the average of
    /// 2 x 2 pixels of the one above (an odd last row or column is left out, as the GPU's own box
    /// filter does), laid one after another as the GPU takes them.</summary>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        Size(width, height, out int levels);
        pixels[..(width * height * 4)].CopyTo(chain);
        int from = 0, to = width * height * 4, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(chain.Slice(from, sw * sh * 4), sw, sh, chain.Slice(to, dw * dh * 4));
            from = to;
            to += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>One halving: each pixel of <paramref name="half"/> (max(1, w / 2) x max(1, h / 2))
    /// the rounded average of 2 x 2 pixels of <paramref name="level"/>.</summary>
    public static void Halve(ReadOnlySpan<byte> level, int sw, int sh, Span<byte> half)
    {
        int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4;
                int c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++)
                    half[o + k] = (byte)((level[a + k] + level[b + k] + level[c + k] + level[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>The mipmap chain as a new array.</summary>
    public static byte[] Build(byte[] pixels, int width, int height, out int levels)
    {
        var chain = new byte[Size(width, height, out levels)];
        Build(pixels, width, height, chain);
        return chain;
    }

}
