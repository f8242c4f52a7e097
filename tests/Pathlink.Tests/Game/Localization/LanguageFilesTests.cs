/*
 * Checks the language files that ship with the game, with no engine host or manager involved. Each
 * theory runs once for every code in LanguageResources.Shipped, which Codes hands over. Key and
 * text checks go through Parse, which turns a file into a key-to-text dictionary with the game's
 * own LanguageFile.Parse, while the encoding check works on the raw bytes.
 */
using System.Text;
using Pathlink.Localization;

namespace Pathlink.Tests.Game.Localization;

/// <summary>The shipped language files themselves.</summary>
public class LanguageFilesTests
{
    // Keys the game's code looks up by name; every language must have them.
    private static readonly string[] CodeKeys =
    [
        "KEY.TOTAL_SCORE", "KEY.BEST_SCORE", "KEY.VICTORY", "KEY.FAILED", "KEY.SCORE", "KEY.NEW_RECORD",
        "KEY.No_more_cards", "KEY.No_more_possible_moves", "KEY.You_cant_block_all_exits",
        "KEY.Classic", "KEY.Catch_The_Cindrake", "KEY.Loopfish", "KEY.Fairy_Forest",
    ];

    public static TheoryData<string> Codes => new(LanguageResources.Shipped);

    [Fact]
    public void TheFiveLanguagesShip() =>
        Assert.Equal(["en-US", "ru-RU", "de-DE", "fr-FR", "es-ES"], LanguageResources.Shipped);

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryFileHasExactlyTheEnglishKeysWithNonEmptyTexts(string code)
    {
        var english = Parse("en-US");
        var dict = Parse(code);

        // The first argument is the superset: the English file must hold every key in CodeKeys.
        // The equality below then carries that over to the other languages.
        Assert.Subset(english.Keys.ToHashSet(), CodeKeys.ToHashSet());
        Assert.Equal(english.Keys.Order(), dict.Keys.Order());
        Assert.All(dict, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        Assert.All(dict.Keys, k => Assert.Matches("^KEY\\.[A-Za-z0-9_]+$", k));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void NoTextKeepsDecorationOrLeavesAMarkUnclosed(string code)
    {
        (char open, char close)[] pairs = [('¡', '!'), ('¿', '?'), ('«', '»'), ('„', '“'), ('(', ')')];
        foreach (var (key, text) in Parse(code))
        {
            Assert.False(text.Contains('"') || text.EndsWith(';'), $"{code} {key}: file decoration left in \"{text}\"");
            // Only openers need a partner, so "Hola!" passes with 0 <= 1 while "¡Hola" fails with
            // 1 <= 0.
            foreach (var (open, close) in pairs)
                Assert.True(text.Count(c => c == open) <= text.Count(c => c == close), $"{code} {key}: '{open}' without '{close}' in \"{text}\"");
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryFileIsUtf8WithEveryLineEndedBySeparator(string code)
    {
        var bytes = LanguageResources.Bytes(code)!;
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte-order mark");
        // This decoder throws on a bad byte, where the Encoding.UTF8 used in Parse would quietly
        // put in a replacement character.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);

        Assert.EndsWith(LanguageFile.Separator, text);
        var lines = text.Split(LanguageFile.Separator, StringSplitOptions.RemoveEmptyEntries);
        // A line feed left inside a piece means an entry was not ended by the separator and ran
        // into the next one.
        Assert.All(lines, line => Assert.DoesNotContain('\n', line));
    }

    private static Dictionary<string, string> Parse(string code)
    {
        var dict = new Dictionary<string, string>();
        var text = Encoding.UTF8.GetString(LanguageResources.Bytes(code)!);
        LanguageFile.Parse(text, code, dict, new Dictionary<string, string>(), new Dictionary<int, string>());
        return dict;
    }
}
