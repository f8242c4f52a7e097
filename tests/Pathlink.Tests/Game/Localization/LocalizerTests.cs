/*
 * Covers the replacement of KEY. tokens in label texts, first as a plain function and then on live
 * labels. TokenReplacementTests calls Localizer.ReplaceTokens with a small dictionary and needs no
 * engine. LocalizedLabelTests starts a host and an English manager, adds Localizer components to
 * labels and runs a frame so that they translate and subscribe to language changes.
 */
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Tests.Game.Localization;

public class TokenReplacementTests
{
    /// <summary>
    /// KEY.SCORE is the beginning of KEY.SCORES, and the text of KEY.A is itself a token; the
    /// order-dependent rows below rest on these two.
    /// </summary>
    private static readonly Dictionary<string, string> Dict = new()
    {
        ["KEY.TOTAL_SCORE"] = "Total score",
        ["KEY.SCORE"] = "Score",
        ["KEY.SCORES"] = "Scores",
        ["KEY.BEST_SCORE"] = "Best",
        ["KEY.A"] = "KEY.B",
        ["KEY.B"] = "bee",
    };

    private static string Get(string key) => Dict.TryGetValue(key, out var t) ? t : key;

    /// <summary>
    /// Each token found is replaced throughout the working text. In "KEY.SCORE KEY.SCORES" the
    /// first token also hits the start of the second, leaving "ScoreS"; in the reverse order the
    /// longer key goes first and both come out whole. "KEY.A KEY.B" becomes "KEY.B KEY.B" and then
    /// "bee bee".
    /// </summary>
    [Theory]
    [InlineData("KEY.TOTAL_SCORE", "Total score")]
    [InlineData("KEY.SCORE and KEY.BEST_SCORE: 12", "Score and Best: 12")]
    [InlineData("KEY.SCORE.", "Score.")]
    [InlineData("KEY.SCORE,KEY.SCORE;KEY.SCORE!", "Score,Score;Score!")]
    [InlineData("a\r\nKEY.SCORE\nb", "a\r\nScore\nb")]
    [InlineData("KEY.SCORE KEY.SCORES", "Score ScoreS")]
    [InlineData("KEY.SCORES KEY.SCORE", "Scores Score")]
    [InlineData("KEY.UNKNOWN stays", "KEY.UNKNOWN stays")]
    [InlineData("ends with KEY.", "ends with KEY.")]
    [InlineData("KEY. KEY.SCORE", "KEY. Score")]
    [InlineData("key.score is not a token", "key.score is not a token")]
    [InlineData("KEY.A KEY.B", "bee bee")]
    public void TokensAreReplacedInOrderOnTheWorkingText(string source, string expected)
    {
        // The result tells whether the source holds "KEY.", not whether anything changed:
        // "KEY.UNKNOWN stays" gives true with the text as it was.
        Assert.Equal(source.Contains("KEY."), Localizer.ReplaceTokens(source, Get, out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ATextWithoutTokensIsNotWritten() =>
        Assert.False(Localizer.ReplaceTokens("Just text", Get, out _));
}

[Collection("Engine")]
public sealed class LocalizedLabelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalizationManager _manager;

    public LocalizedLabelTests()
    {
        LocalizationManager.instance = null;
        LanguageResources.Register();
        // Stored before the manager is added, since its start-up loads at once and would otherwise
        // follow the device.
        PlayerPrefs.SetString("Language", "en-US");
        _manager = new GameObject("Localization") { tag = LocalizationManager.Tag }.AddComponent<LocalizationManager>();
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
    }

    private static Text Label(string text, bool hasTextLabel = true)
    {
        var go = new GameObject("Label");
        var label = go.AddComponent<Text>();
        label.text = text;
        go.AddComponent<Localizer>().hasTextLabel = hasTextLabel;
        return label;
    }

    [Fact]
    public void LabelsShowTheCurrentLanguageAndFollowEveryChange()
    {
        var scores = Label("KEY.TOTAL_SCORE: 40 / KEY.BEST_SCORE: 12");
        var plain = Label("Pathlink 1.0");
        var off = Label("KEY.VICTORY", hasTextLabel: false);
        _host.RunFrames(1);

        Assert.Equal("Total score: 40 / Best score: 12", scores.text);
        // This label had no token, so a language change must not write its first text back over
        // the new one.
        plain.text = "written by other code";

        var ui = new GameObject("ui").AddComponent<UILanguage>();
        ui.onRu(true);

        // The label already showed English, so the Russian text can only come from the token text
        // kept from the start.
        Assert.Equal("Общий счёт: 40 / Лучший результат: 12", scores.text);
        Assert.Equal("written by other code", plain.text);
        Assert.Equal("KEY.VICTORY", off.text);
    }

    [Fact]
    public void ADestroyedLabelUnsubscribes()
    {
        var label = Label("KEY.VICTORY");
        _host.RunFrames(1);
        Assert.Single(_manager.onLanguageChange!.GetInvocationList());

        GameObject.DestroyImmediate(label.gameObject);

        // A delegate with its last handler removed is null, so nothing still points at the
        // destroyed label.
        Assert.Null(_manager.onLanguageChange);
    }
}
