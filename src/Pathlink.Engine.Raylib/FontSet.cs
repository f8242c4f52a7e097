using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The interface font, rasterised at a few sizes. Each drawing picks the smallest loaded size at
/// least as tall as the text (so glyphs are scaled down, never blown up, within the range) with
/// bilinear filtering; measuring uses the same size, so measured and drawn widths agree.
/// A line of text takes <see cref="LineHeight"/> times the font size, with the glyphs centred in it.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>The rasterised sizes; the largest covers a 96-pixel title scaled up for a 1080-line window.</summary>
    public static readonly int[] Sizes = [20, 36, 64, 128];
    /// <summary>Height of a line box per pixel of font size (the same as the headless estimate).</summary>
    public const float LineHeight = 1.2f;

    private readonly GlyphSet _glyphs;
    private readonly List<string> _candidates;
    private readonly List<int> _pending = new();
    private Font[] _fonts = [];

    /// <summary>The font file in use; null when raylib's built-in font stands in.</summary>
    public string? FilePath { get; private set; }
    public bool IsFallback => FilePath == null;

    public FontSet(GlyphSet glyphs, IEnumerable<string> candidates)
    {
        _glyphs = glyphs;
        _candidates = candidates.ToList();
        Load();
    }

    private void Load()
    {
        int[] codepoints = _glyphs.ToArray();
        string? latinOnly = null;
        foreach (var path in _candidates)
        {
            var fonts = LoadSizes(path, codepoints);
            if (fonts == null) continue;
            if (Covers(fonts[0], 'A') && Covers(fonts[0], 'Ж'))
            {
                Use(fonts, path);
                return;
            }
            if (latinOnly == null && Covers(fonts[0], 'A')) latinOnly = path;
            foreach (var f in fonts) UnloadFont(f);
        }
        if (latinOnly != null)
        {
            Debug.LogWarning($"no font with Cyrillic letters found; using {latinOnly}, Cyrillic text will show as '?'");
            Use(LoadSizes(latinOnly, codepoints)!, latinOnly);
            return;
        }
        Debug.LogWarning("no usable system font found (tried fc-match and the DejaVu paths); " +
                           "using raylib's built-in font, which has Latin letters only");
        var builtIn = GetFontDefault();
        _fonts = [builtIn];
        FilePath = null;
    }

    private void Use(Font[] fonts, string path)
    {
        _fonts = fonts;
        FilePath = path;
        foreach (var f in fonts) SetTextureFilter(f.Texture, TextureFilter.Bilinear);
    }

    private static Font[]? LoadSizes(string path, int[] codepoints)
    {
        var fonts = new List<Font>();
        foreach (int size in Sizes)
        {
            var font = LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!IsFontValid(font) || font.GlyphCount == 0)
            {
                foreach (var f in fonts) UnloadFont(f);
                return null;
            }
            fonts.Add(font);
        }
        return fonts.ToArray();
    }

    /// <summary>True when the font really has the letter (raylib keeps a blank, advance-less slot for missing ones).</summary>
    public static bool Covers(Font font, int codepoint)
    {
        int index = GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount) return false;
        var glyph = font.Glyphs[index];
        return glyph.Value == codepoint && glyph.AdvanceX > 0;
    }

    /// <summary>True when the letter is drawn from the loaded font rather than as a stand-in.</summary>
    public bool HasGlyph(int codepoint) => Covers(_fonts[^1], codepoint);

    private Font Pick(float size)
    {
        if (_fonts.Length == 1) return _fonts[0];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size) return _fonts[i];
        return _fonts[^1];
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0) * LineHeight);
        // Carriage returns of Windows line ends take no room and draw nothing.
        if (text.Contains('\r')) text = text.Replace("\r", "");
        var font = Pick(size);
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
        var font = Pick(size);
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

    /// <summary>Loads the font again when text used letters it lacked. Letters the font file does
    /// not have are tried once only.</summary>
    public bool ReloadIfNeeded()
    {
        if (_pending.Count == 0) return false;
        foreach (int c in _pending) _glyphs.Add(c);
        _pending.Clear();
        var fonts = FilePath == null ? null : LoadSizes(FilePath, _glyphs.ToArray());
        if (fonts == null) return false;
        Unload();
        Use(fonts, FilePath!);
        return true;
    }

    private void Unload()
    {
        if (!IsFallback)
            foreach (var f in _fonts) UnloadFont(f);
        _fonts = [];
    }

    public void Dispose() => Unload();
}
