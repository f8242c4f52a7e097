
namespace Pathlink.Localization;

/// <summary>
/// The language file format: entries cut apart by the separator "()" + CR LF, each written as
/// key = text with optional double quotes around both and an optional trailing ";".
/// </summary>
public static class LanguageFile
{
    public const string Separator = "()\r\n";

    /// <summary>The codes whose texts are also kept in the second (right-to-left) map.</summary>
    public static bool IsRightToLeft(string code) => code is "ar-AE" or "he-IL";

    /// <summary>
    /// True for a code that may become part of a resource path: letters, a dash, letters
    /// ("en-US"), or "systemLanguage", the code that stands for an undetermined device language.
    /// </summary>
    public static bool IsSafeCode(string? code) =>
        code != null && (code == "systemLanguage" || IsLetterPair(code));

    /// <summary>2 to 8 ASCII letters, a dash, 2 to 8 ASCII letters (checked by hand: the regular
    /// expression engine costs the start-up a library load for this one pattern).</summary>
    private static bool IsLetterPair(string code)
    {
        int dash = code.IndexOf('-');
        return dash is >= 2 and <= 8 && code.Length - dash - 1 is >= 2 and <= 8
            && code.AsSpan(0, dash).ContainsAnyExcept(AsciiLetters) == false
            && code.AsSpan(dash + 1).ContainsAnyExcept(AsciiLetters) == false;
    }

    private static readonly System.Buffers.SearchValues<char> AsciiLetters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    /// <summary>
    /// Parses <paramref name="text"/> into the maps, in file order. A later entry with the same key
    /// replaces the earlier one; pieces without a usable "=" are skipped. When a piece cannot be
    /// handled, the entries stored so far stay and an <see cref="InvalidDataException"/> with the
    /// message "Parse language {code} error:[{stored}]{piece}" is thrown, the cause attached.
    /// </summary>
    public static void Parse(string text, string code,
        IDictionary<string, string> dict, IDictionary<string, string> dictOrg, IDictionary<int, string> messges)
    {
        var n = 0;
        foreach (var piece in text.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece.Length == 0) continue;
            try
            {
                var p = piece.IndexOf('=');
                if (p <= 0) continue;
                var stripped = piece.TrimEnd(';');
                var key = Strip(stripped[..p]);
                var value = Strip(stripped[(p + 1)..]).Replace("\\n", "\n");
                dict[key] = value;
                if (IsRightToLeft(code)) dictOrg[key] = value;
                messges[n + 1] = value;
                n++;
            }
            catch (Exception e)
            {
                throw new InvalidDataException(string.Format("Parse language {0} error:[{1}]{2}", code, n, piece), e);
            }
        }
    }

    /// <summary>Texts longer than this are no label of the game (the longest is a few hundred letters).</summary>
    public const int MaxTextLength = 2000;

    /// <summary>
    /// Parses a whole language file for use: null when it can be used, else what is wrong with it
    /// (it cannot be parsed, holds no entry, or is not valid text). Texts over
    /// <see cref="MaxTextLength"/> are left out and their keys listed in <paramref name="refused"/>.
    /// A file that cannot be used may leave some entries in the maps.
    /// </summary>
    public static string? TryParse(string text, string code,
        IDictionary<string, string> dict, IDictionary<string, string> dictOrg, IDictionary<int, string> messges, out List<string> refused)
    {
        refused = new List<string>();
        // Bytes that were not UTF-8 come out as replacement characters: the file is damaged.
        if (text.Contains('\uFFFD')) return "it is not valid UTF-8 text";
        try
        {
            Parse(text, code, dict, dictOrg, messges);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        // Pieces not cut apart by the separator (other line ends, say) run together into one text.
        if (dict.Count == 0) return "it holds no text";
        foreach (var (key, value) in dict)
            if (value.Length > MaxTextLength) refused.Add(key);
        foreach (var key in refused)
        {
            dict.Remove(key);
            dictOrg.Remove(key);
        }
        foreach (var (number, value) in messges.ToList())
            if (value.Length > MaxTextLength) messges.Remove(number);
        if (dict.Count == 0) return $"no text in it is shorter than {MaxTextLength} letters: its entries are not cut apart as they should be";
        return null;
    }

    private static string Strip(string s) => s.Trim('"', ' ');
}
