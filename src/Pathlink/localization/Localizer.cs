using Pathlink.Engine;

namespace Pathlink.Localization;

/// <summary>
/// Replaces every key token ("KEY." + word) in the text label of its object with the dictionary's
/// text, when the label starts and again after every reload of the dictionary.
/// </summary>
public sealed class Localizer : Component
{
    private const string Prefix = "KEY.";
    private static readonly char[] Delimiters = [' ', '\r', '\n', '.', ',', ':', ';', '!'];

    public bool hasTextLabel = true;

    /// <summary>The label's text as it was when the component started, tokens and all.</summary>
    public string storeTxt = "";

    protected override void Start()
    {
        if (!hasTextLabel) return;
        var label = GetComponent<Text>();
        if (label == null) return;
        storeTxt = label.text;
        var manager = LocalizationManager.instance;
        if (manager == null) return;
        manager.onLanguageChange += onLanguageChange;
        if (ReplaceTokens(label.text, manager.GetString, out var result)) label.text = result;
    }

    public void onLanguageChange()
    {
        if (string.IsNullOrEmpty(storeTxt) || !hasTextLabel) return;
        var label = GetComponent<Text>();
        var manager = LocalizationManager.instance;
        if (label == null || manager == null) return;
        if (ReplaceTokens(storeTxt, manager.GetString, out var result)) label.text = result;
    }

    protected override void OnDestroy()
    {
        var manager = LocalizationManager.instance;
        if (manager != null) manager.onLanguageChange -= onLanguageChange;
    }

    /// <summary>
    /// Cuts <paramref name="source"/> at every "KEY.", takes each token ("KEY." + the word up to the
    /// first delimiter) in order and replaces all its occurrences in the working text, which
    /// starts as the source. False (and the source unchanged) when there is no token at all.
    /// </summary>
    public static bool ReplaceTokens(string source, Func<string, string> getString, out string result)
    {
        result = source;
        var pieces = source.Split(Prefix);
        if (pieces.Length < 2) return false;
        for (var i = 1; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var end = piece.IndexOfAny(Delimiters);
            var token = Prefix + (end < 0 ? piece : piece[..end]);
            result = result.Replace(token, getString(token), StringComparison.Ordinal);
        }
        return true;
    }
}
