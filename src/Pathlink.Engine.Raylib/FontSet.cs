using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The interface font, rasterised at a few sizes. Each drawing picks the smallest size at least as
/// tall as the text (so glyphs are scaled down, never blown up, within the range) with bilinear
/// filtering; measuring uses the same size, so measured and drawn widths agree.
/// A size is rasterised when it is first used. The small sizes carry every letter of the glyph
/// set; the large ones (a title, a score), whose atlases would take tens of megabytes for all of
/// them, carry ASCII and the letters text has shown at them so far.
/// A line of text takes <see cref="LineHeight"/> times the font size, with the glyphs centred in it.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>The rasterised sizes; the largest covers a 96-pixel title scaled up for a 1080-line window.</summary>
    public static readonly int[] Sizes = [20, 36, 64, 128];
    /// <summary>Sizes from this one up carry only ASCII and the letters met so far.</summary>
    public const int FirstLargeSize = 36;
    /// <summary>Height of a line box per pixel of font size (the same as the headless estimate).</summary>
    public const float LineHeight = 1.2f;

    private readonly GlyphSet _glyphs;
    private readonly List<string> _candidates;
    private readonly List<int> _pending = new();
    /// <summary>The loaded font per size; unloaded ones are null. The built-in font is the one entry when it stands in.</summary>
    private Font?[] _fonts = [];
    /// <summary>The letters each large size is (or is to be) loaded with; null for the small sizes, which take the whole set.</summary>
    private readonly GlyphSet?[] _largeGlyphs = new GlyphSet?[Sizes.Length];
    /// <summary>Fonts replaced during a frame, unloaded once it is drawn.</summary>
    private readonly List<Font> _retired = new();

    /// <summary>The font file in use; null when raylib's built-in font stands in.</summary>
    public string? FilePath { get; private set; }
    public bool IsFallback => FilePath == null;
    /// <summary>How many sizes are rasterised now.</summary>
    public int LoadedSizes => _fonts.Count(f => f != null);

    public FontSet(GlyphSet glyphs, IEnumerable<string> candidates)
    {
        _glyphs = glyphs;
        _candidates = candidates.ToList();
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= FirstLargeSize)
            {
                // ASCII to start with: raylib sizes the atlas by the glyphs' area, and for only a
                // few large glyphs it makes one too short to hold them.
                var large = new GlyphSet(withDefaults: false);
                large.AddRange(0x20, 0x7E);
                _largeGlyphs[i] = large;
            }
        Load();
    }

    /// <summary>Finds the font file: the first candidate with Latin and Cyrillic letters, tried at the smallest size.</summary>
    private void Load()
    {
        int[] codepoints = _glyphs.ToArray();
        string? latinOnly = null;
        foreach (var path in _candidates)
        {
            if (LoadSize(path, 0, codepoints) is not { } font) continue;
            if (Covers(font, 'A') && Covers(font, 'Ж'))
            {
                Use(font, path);
                return;
            }
            if (latinOnly == null && Covers(font, 'A')) latinOnly = path;
            UnloadFont(font);
        }
        if (latinOnly != null && LoadSize(latinOnly, 0, codepoints) is { } latin)
        {
            Debug.LogWarning($"no font with Cyrillic letters found; using {latinOnly}, Cyrillic text will show as '?'");
            Use(latin, latinOnly);
            return;
        }
        Debug.LogWarning("no usable font found (tried the program's own and the system's); " +
                           "using raylib's built-in font, which has Latin letters only");
        _fonts = [GetFontDefault()];
        FilePath = null;
    }

    private void Use(Font smallest, string path)
    {
        _fonts = new Font?[Sizes.Length];
        _fonts[0] = smallest;
        FilePath = path;
    }

    /// <summary>Rasterises one size; null when the file gives no usable font.</summary>
    private static Font? LoadSize(string path, int index, int[] codepoints)
    {
        var font = LoadFontEx(path, Sizes[index], codepoints, codepoints.Length);
        if (!IsFontValid(font) || font.GlyphCount == 0)
        {
            if (IsFontValid(font)) UnloadFont(font);
            return null;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // raylib keeps a copy of each letter's picture beside the atlas, for drawing text into
        // images, which the game never does: measuring and drawing read the atlas and the letters'
        // rectangles only. Freed now (unloading the font frees none twice: they are null).
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return font;
    }

    private int[] CodepointsOf(int index) => (_largeGlyphs[index] ?? _glyphs).ToArray();

    /// <summary>True when the font really has the letter (raylib keeps a blank, advance-less slot for missing ones).</summary>
    public static bool Covers(Font font, int codepoint)
    {
        int index = GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount) return false;
        var glyph = font.Glyphs[index];
        return glyph.Value == codepoint && glyph.AdvanceX > 0;
    }

    /// <summary>True when the letter is drawn from the loaded font rather than as a stand-in.</summary>
    public bool HasGlyph(int codepoint) => _fonts[0] is { } font && Covers(font, codepoint);

    /// <summary>The font for text of this size, rasterised now if this is its first use, with the
    /// letters of <paramref name="text"/> when the size is a large one.</summary>
    private Font Pick(float size, string text)
    {
        if (_fonts.Length == 1) return _fonts[0]!.Value;
        int index = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size) { index = i; break; }
        bool grew = false;
        if (_largeGlyphs[index] is { } large)
            foreach (var rune in text.EnumerateRunes())
                if (GlyphSet.IsPrintable(rune) && !large.Contains(rune.Value))
                {
                    // A letter of an accented Latin or a Cyrillic text brings its whole block, so
                    // a change of language rasterises a size again once, not once per new letter.
                    var (first, last) = BlockOf(rune.Value);
                    large.AddRange(first, last);
                    grew = true;
                }
        if (_fonts[index] is { } loaded && !grew) return loaded;
        var font = LoadSize(FilePath!, index, CodepointsOf(index));
        if (font == null) return _fonts[index] ?? _fonts[0]!.Value;
        // The old atlas may already be part of this frame's drawing: it goes once the frame is drawn.
        if (_fonts[index] is { } old) _retired.Add(old);
        _fonts[index] = font;
        return font.Value;
    }

    /// <summary>The range of letters loaded together with this one at a large size.</summary>
    internal static (int first, int last) BlockOf(int codepoint) => codepoint switch
    {
        >= 0xA0 and <= 0x17F => (0xA0, 0x17F),
        >= 0x400 and <= 0x45F => (0x400, 0x45F),
        _ => (codepoint, codepoint),
    };

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0) * LineHeight);
        // Carriage returns of Windows line ends take no room and draw nothing.
        if (text.Contains('\r')) text = text.Replace("\r", "");
        var font = Pick(size, text);
        if (!text.Contains('\n')) return new Vector2(MeasureTextEx(font, text, size, 0).X, size * LineHeight);
        float width = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            if (line.Length > 0) width = Math.Max(width, MeasureTextEx(font, line, size, 0).X);
        }
        return new Vector2(width, lines * size * LineHeight);
    }

    /// <summary>Draws text with the top of its first line box at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (text.Contains('\r')) text = text.Replace("\r", "");
        Notice(text);
        var font = Pick(size, text);
        float y = topLeft.Y + size * (LineHeight - 1f) / 2f;
        if (!text.Contains('\n'))
        {
            DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(y)), size, 0, color);
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length > 0)
                DrawTextEx(font, line, new Vector2(MathF.Round(topLeft.X), MathF.Round(y)), size, 0, color);
            y += size * LineHeight;
        }
    }

    /// <summary>Remembers letters that were asked for but not loaded, to load them after the frame.</summary>
    private void Notice(string text)
    {
        if (IsFallback) return;
        foreach (var rune in text.EnumerateRunes())
            if (!_glyphs.Contains(rune.Value) && GlyphSet.IsPrintable(rune) && !_pending.Contains(rune.Value))
                _pending.Add(rune.Value);
    }

    /// <summary>After a frame: unloads the atlases replaced during it, and loads the small sizes
    /// again when text used letters they lacked. Letters the font file does not have are tried once only.</summary>
    public bool ReloadIfNeeded()
    {
        foreach (var old in _retired) UnloadFont(old);
        _retired.Clear();
        if (_pending.Count == 0) return false;
        foreach (int c in _pending) _glyphs.Add(c);
        _pending.Clear();
        if (FilePath == null) return false;
        bool reloaded = false;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (_largeGlyphs[i] != null || _fonts[i] is not { } old) continue;
            if (LoadSize(FilePath, i, CodepointsOf(i)) is not { } font) continue;
            UnloadFont(old);
            _fonts[i] = font;
            reloaded = true;
        }
        return reloaded;
    }

    private void Unload()
    {
        foreach (var old in _retired) UnloadFont(old);
        _retired.Clear();
        if (!IsFallback)
            foreach (var f in _fonts)
                if (f is { } font) UnloadFont(font);
        _fonts = [];
    }

    public void Dispose() => Unload();
}
