namespace Pathlink.Engine;

/// <summary>A picture as a pixel buffer: RGBA, 8 bits per channel, rows from the top down.</summary>
public sealed class Texture2D : GpuResource
{
    public int width { get; }
    public int height { get; }
    /// <summary>width * height * 4 bytes, row 0 at the top, straight (not premultiplied) alpha.</summary>
    public byte[] pixels { get; }
    /// <summary>Bilinear filtering (true) or nearest-neighbour (false).</summary>
    public bool bilinear { get; set; } = true;
    /// <summary>Build mipmaps on upload, for textures seen much smaller than their size.</summary>
    public bool mipmaps { get; set; } = true;

    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        this.name = name;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Color c, int size = 4, string name = "solid")
    {
        var t = new Texture2D(size, size, null, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, c);
        return t;
    }
}
