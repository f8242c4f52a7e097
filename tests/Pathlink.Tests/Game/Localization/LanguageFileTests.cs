/*
 * Pins down how LanguageFile.Parse reads a language text and which codes IsSafeCode accepts. Parse
 * cuts the text at the separator and fills three dictionaries that the caller passes in: texts by
 * key, the same again for right-to-left languages, and the texts by running number. A table of
 * small files drives the general test, and the others take duplicate keys, the second map and a
 * failure halfway through.
 */
using Pathlink.Localization;

namespace Pathlink.Tests.Game.Localization;

public class LanguageFileTests
{
    /// <summary>
    /// Taken from the parser, so the cases follow the constant; a plain line break in a case is not
    /// a separator.
    /// </summary>
    private const string S = LanguageFile.Separator;

    // File text → the entries it must give, as key/text pairs in file order.
    public static TheoryData<string, string, (string key, string text)[]> Files => new()
    {
        { "two entries", $"KEY.A=\"Alpha\";{S}KEY.B=\"Beta\";{S}", [("KEY.A", "Alpha"), ("KEY.B", "Beta")] },
        { "last entry ends the file after its ;", $"KEY.A=\"a\";{S}KEY.B=\"b\";", [("KEY.A", "a"), ("KEY.B", "b")] },
        { "last entry ends after its quote", $"KEY.A=\"a\"", [("KEY.A", "a")] },
        { "plain line breaks do not cut", "KEY.A=\"a\";\r\nKEY.B=\"b\";\r\n", [("KEY.A", "a\";\r\nKEY.B=\"b\";\r\n")] },
        { "() without the line break stays in the text", $"KEY.A=\"a\";{S}KEY.B=\"b\";()", [("KEY.A", "a"), ("KEY.B", "b\";()")] },
        { "key and = alone give the empty text", $"KEY.A={S}", [("KEY.A", "")] },
        { "a blank after ; keeps the ;", $"KEY.A=\"x\"; {S}", [("KEY.A", "x\";")] },
        { "several ; are all stripped", $"KEY.A=\"x\";;;{S}", [("KEY.A", "x")] },
        { "quotes and blanks stripped at both ends of key and text", $" \"KEY.A\" = \" a b \" {S}", [("KEY.A", "a b")] },
        { "a comment cut off by the separator is skipped", $"language file{S}KEY.A=\"a\";{S}", [("KEY.A", "a")] },
        { "a comment ending in a plain line break joins the key", $"# notes\r\nKEY.A=\"a\";{S}", [("# notes\r\nKEY.A", "a")] },
        { "pieces without a usable = are skipped", $"=\"lost\";{S}no equals{S}KEY.A=\"a\";{S}", [("KEY.A", "a")] },
        { "= inside the text stays", $"KEY.A=\"1+1=2\";{S}", [("KEY.A", "1+1=2")] },
        { "inner line breaks stay, \\n becomes a line feed", $"KEY.A=\"one\r\ntwo\\nthree\";{S}", [("KEY.A", "one\r\ntwo\nthree")] },
        { "empty pieces are dropped", $"{S}{S}KEY.A=\"a\";{S}{S}", [("KEY.A", "a")] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ParsesFileTexts(string what, string text, (string key, string text)[] expected)
    {
        var dict = new Dictionary<string, string>();
        var org = new Dictionary<string, string>();
        var messges = new Dictionary<int, string>();

        LanguageFile.Parse(text, "en-US", dict, org, messges);

        Assert.True(expected.Length == dict.Count, what);
        foreach (var (key, value) in expected) Assert.Equal(value, dict[key]);
        // Numbers start at 1 and have no gaps, or the lookup would throw. Skipped pieces use none
        // up: after two pieces without a usable =, KEY.A is still number 1.
        Assert.Equal(expected.Select(e => e.text), Enumerable.Range(1, messges.Count).Select(i => messges[i]));
        // en-US is not written right to left, so the second map must stay empty.
        Assert.Empty(org);
    }

    [Fact]
    public void ALaterEntryReplacesTheKeyButEveryEntryIsNumbered()
    {
        var dict = new Dictionary<string, string>();
        var messges = new Dictionary<int, string>();
        LanguageFile.Parse($"KEY.A=\"first\";{S}KEY.A=\"second\";{S}", "en-US", dict, new Dictionary<string, string>(), messges);

        Assert.Equal("second", dict["KEY.A"]);
        // The dictionary keeps one text for the key, while the numbered map holds both, so its
        // count can exceed the number of keys.
        Assert.Equal(new Dictionary<int, string> { [1] = "first", [2] = "second" }, messges);
    }

    [Theory]
    [InlineData("ar-AE", true)]
    [InlineData("he-IL", true)]
    [InlineData("ru-RU", false)]
    public void OnlyRightToLeftLanguagesFillTheSecondMap(string code, bool filled)
    {
        var dict = new Dictionary<string, string>();
        var org = new Dictionary<string, string>();
        LanguageFile.Parse($"KEY.A=\"a\";{S}KEY.B=\"b\";{S}", code, dict, org, new Dictionary<int, string>());

        Assert.Equal(filled ? dict : new Dictionary<string, string>(), org);
    }

    [Fact]
    public void AFailingPieceStopsTheLoadAndKeepsWhatWasStored()
    {
        var dict = new RefusingDictionary("KEY.B");
        var piece = "KEY.B=\"b\";";

        var error = Assert.Throws<InvalidDataException>(() =>
            LanguageFile.Parse($"KEY.A=\"a\";{S}{piece}{S}KEY.C=\"c\";{S}", "de-DE", dict, new Dictionary<string, string>(), new Dictionary<int, string>()));

        // The bracketed number is the piece's index from zero: KEY.A is piece 0 and KEY.B piece 1.
        // The piece is quoted without its separator.
        Assert.Equal($"Parse language de-DE error:[1]{piece}", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        // Nothing is rolled back, so KEY.A stays, and KEY.C after the failing piece is never
        // reached.
        Assert.Equal(["KEY.A"], dict.Keys);
    }

    /// <summary>
    /// Apart from the word systemLanguage, the accepted codes are two groups of ASCII letters
    /// joined by one hyphen; eight letters in a group pass and nine do not. The code ending in a
    /// line feed has its own case because $ in a .NET regular expression also matches before a
    /// final line feed.
    /// </summary>
    [Theory]
    [InlineData("en-US", true)]
    [InlineData("systemLanguage", true)]
    [InlineData("zh-CN", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("en-US/../../x", false)]
    [InlineData("en-US\n", false)]
    [InlineData("en", false)]
    [InlineData("en-US-x", false)]
    [InlineData("ée-US", false)]
    [InlineData("abcdefghi-US", false)]
    [InlineData("abcdefgh-ABCDEFGH", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyLanguageCodesAreSafeInAResourcePath(string? code, bool safe) =>
        Assert.Equal(safe, LanguageFile.IsSafeCode(code));

    /// <summary>
    /// Dictionary's indexer is not virtual, so the interface is named again and its indexer
    /// implemented explicitly. The refusal is met only by writes made through IDictionary.
    /// </summary>
    private sealed class RefusingDictionary(string refused) : Dictionary<string, string>, IDictionary<string, string>
    {
        string IDictionary<string, string>.this[string key]
        {
            get => this[key];
            set
            {
                if (key == refused) throw new InvalidOperationException("refused");
                // Here this has the class type, so the inherited indexer is used and the setter
                // does not call itself.
                this[key] = value;
            }
        }
    }
}
