namespace Pathlink.Engine;

/// <summary>A picture as a pixel buffer: RGBA, 8 bits per channel, rows from the top down.</summary>
public sealed class Texture2D : GpuResource
{
    private readonly Lock _gate = new();
    private byte[]? _pixels;
    private Func<byte[]>? _source;
    private CompressedPicture? _blocks;
    private int _blocksVersion;

    public int width { get; }
    public int height { get; }
    /// <summary>Bilinear filtering (true) or nearest-neighbour (false).</summary>
    public bool bilinear { get; set; } = true;
    /// <summary>Build mipmaps on upload, for textures seen much smaller than their size.</summary>
    public bool mipmaps { get; set; } = true;
    /// <summary>Stored block-compressed on the GPU where it can be: a quarter to an eighth of the
    /// memory, at a slight loss of detail that detailed paintings (the card faces) hide, and
    /// smooth gradients and sharp interface art do not.</summary>
    public bool compressed { get; set; }

    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        this.name = name;
    }

    /// <summary>
    /// A picture that can be made again: <paramref name="source"/> gives the same pixels each time
    /// it is called (a painting). Once the backend has its copy, the pixels here are dropped
    /// (<see cref="DropPixels"/>) and made again only if they are read or uploaded again.
    /// </summary>
    public Texture2D(int width, int height, byte[] pixels, Func<byte[]> source, string name = "")
        : this(width, height, pixels, name)
    {
        _source = source;
    }

    /// <summary>
    /// A picture that is made only when its pixels (or its compressed copy) are first needed:
    /// <paramref name="source"/> gives the pixels of a <paramref name="width"/> x
    /// <paramref name="height"/> picture, the same each time it is called (a painting).
    /// </summary>
    public static Texture2D FromSource(int width, int height, Func<byte[]> source, string name = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        return new Texture2D(source, width, height, name);
    }

    /// <summary>
    /// A painting kept only block-compressed (with its mipmaps), made from pixels that stay the
    /// caller's (the painter's own memory): nothing of their size is allocated here. The pixels
    /// are made again from <paramref name="source"/> if they are ever read or uploaded plain.
    /// </summary>
    public static Texture2D CompressedPainting(int width, int height, ReadOnlySpan<byte> rgba, Func<byte[]> source, string name = "")
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        // A new texture is filtered and mipmapped.
        return FromCompressed(BlockCompression.CompressChain(rgba, width, height, mipmaps: true), source, name);
    }

    /// <summary>
    /// A painting kept only block-compressed, from a compressed copy made before (one kept on disk
    /// from an earlier run): the same texture <see cref="CompressedPainting"/> made from its
    /// pixels. The pixels are made from <paramref name="source"/> if they are ever read or
    /// uploaded plain.
    /// </summary>
    public static Texture2D FromCompressed(CompressedPicture blocks, Func<byte[]> source, string name = "")
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(source);
        if (blocks.Width <= 0 || blocks.Height <= 0) throw new ArgumentOutOfRangeException(nameof(blocks), "texture size must be positive");
        var texture = new Texture2D(source, blocks.Width, blocks.Height, name) { compressed = true };
        int levels = 1;
        if (texture.mipmaps && texture.bilinear) MipChain.Size(blocks.Width, blocks.Height, out levels);
        if (blocks.Levels != levels || blocks.Data.LongLength != BlockCompression.ChainSize(blocks.Width, blocks.Height, blocks.Levels, blocks.Alpha))
            throw new ArgumentException("the compressed copy does not match the picture's size", nameof(blocks));
        texture._blocks = blocks;
        texture._blocksVersion = texture.Version;
        return texture;
    }

    private Texture2D(Func<byte[]> source, int width, int height, string name)
    {
        this.width = width;
        this.height = height;
        _source = source;
        this.name = name;
    }

    /// <summary>width * height * 4 bytes, row 0 at the top, straight (not premultiplied) alpha.
    /// Dropped pixels are made again from the source on this read. Change a texture that has a
    /// source through <see cref="SetPixel"/>, which keeps the change.</summary>
    public byte[] pixels
    {
        get
        {
            lock (_gate)
            {
                if (_pixels != null) return _pixels;
                var made = _source!();
                if (made.Length != width * height * 4)
                    throw new InvalidOperationException($"the source of texture '{name}' gave {made.Length} bytes for {width} x {height}");
                return _pixels = made;
            }
        }
    }

    /// <summary>
    /// The picture block-compressed for the GPU (with its mipmaps when <see cref="mipmaps"/> and
    /// <see cref="bilinear"/>), made on the first call after a change. Painting threads call
    /// <see cref="PrepareCompressed"/> so that the render thread finds it made.
    /// </summary>
    internal CompressedPicture CompressedBlocks
    {
        get
        {
            lock (_gate)
                if (_blocks != null && _blocksVersion == Version) return _blocks;
            int version = Version;
            var made = BlockCompression.CompressChain(pixels, width, height, mipmaps && bilinear);
            lock (_gate)
            {
                _blocks = made;
                _blocksVersion = version;
            }
            return made;
        }
    }

    /// <summary>Makes the compressed copy now, on the calling thread, for a texture marked
    /// <see cref="compressed"/>; the backend uploads it later without compressing on its own thread.
    /// The pixels of a picture that can be made again are dropped then: the copy is a quarter of
    /// their size or less, and is all the upload needs.</summary>
    public void PrepareCompressed()
    {
        if (!compressed) return;
        _ = CompressedBlocks;
        lock (_gate)
            if (_source != null) _pixels = null;
    }

    /// <summary>Whether the compressed copy is held now.</summary>
    internal bool HoldsCompressed
    {
        get { lock (_gate) return _blocks != null; }
    }

    /// <summary>Frees the compressed copy (the backend does it once it has uploaded it).</summary>
    internal void DropCompressed()
    {
        lock (_gate) _blocks = null;
    }

    /// <summary>Whether the pixels can be dropped and made again from a source.</summary>
    public bool CanDropPixels
    {
        get { lock (_gate) return _source != null; }
    }

    /// <summary>Whether the pixel buffer is held now (false after <see cref="DropPixels"/> until the next read).</summary>
    public bool HoldsPixels
    {
        get { lock (_gate) return _pixels != null; }
    }

    /// <summary>Frees the pixel buffer and the compressed copy of a texture that has a source (the
    /// backend does it after its upload); nothing happens to one without. Returns whether anything
    /// was dropped.</summary>
    public bool DropPixels()
    {
        lock (_gate)
        {
            if (_source == null || (_pixels == null && _blocks == null)) return false;
            _pixels = null;
            _blocks = null;
            return true;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var p = pixels;
        int i = (y * width + x) * 4;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>Changes one pixel. A texture changed this way keeps its pixels from then on: its
    /// source would make the picture as it was.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = pixels;
        lock (_gate)
        {
            _source = null;
            _blocks = null;
        }
        int i = (y * width + x) * 4;
        p[i] = ToByte(c.r); p[i + 1] = ToByte(c.g); p[i + 2] = ToByte(c.b); p[i + 3] = ToByte(c.a);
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
