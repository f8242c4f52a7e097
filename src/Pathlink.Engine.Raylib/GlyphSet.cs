using System.Text;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The codepoints a font is loaded with. raylib rasterises only the glyphs it is asked for, so
/// everything the interface may show has to be listed before the font loads: the Latin, Latin-1,
/// Latin Extended-A and Cyrillic blocks, the punctuation the game uses, and any text added by the
/// game (its language files).
/// </summary>
public sealed class GlyphSet
{
    /// <summary>Punctuation and signs outside the blocks that the interface uses.</summary>
    public const string Punctuation = "—–…«»№‘’‚“”„•←→↑↓✓✔×·€°±";

    private readonly SortedSet<int> _codepoints = new();

    public GlyphSet(bool withDefaults = true)
    {
        if (!withDefaults) return;
        AddRange(0x20, 0x7E);   // ASCII
        AddRange(0xA0, 0xFF);   // Latin-1 supplement
        AddRange(0x100, 0x17F); // Latin Extended-A
        AddRange(0x400, 0x45F); // Cyrillic, Ё and ё included
        Add(Punctuation);
    }

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    public void AddRange(int first, int last)
    {
        for (int c = first; c <= last; c++) _codepoints.Add(c);
    }

    /// <summary>Adds every printable rune of the text (controls and line breaks are skipped).</summary>
    /// <returns>True when something new was added.</returns>
    public bool Add(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!IsPrintable(rune)) continue;
            added |= _codepoints.Add(rune.Value);
        }
        return added;
    }

    public bool Add(int codepoint) => Rune.IsValid(codepoint) && IsPrintable(new Rune(codepoint)) && _codepoints.Add(codepoint);

    /// <summary>The codepoints in ascending order, as raylib's font loader takes them.</summary>
    public int[] ToArray() => _codepoints.ToArray();

    public static bool IsPrintable(Rune rune) =>
        !Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) is not (System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
            or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse);
}
