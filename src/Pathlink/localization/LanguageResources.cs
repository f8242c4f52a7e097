using System.Reflection;
using Pathlink.Engine;

namespace Pathlink.Localization;

/// <summary>The language files embedded in the game, served as text resources "Data/Language/&lt;code&gt;".</summary>
public static class LanguageResources
{
    private const string Prefix = "Pathlink.Data.Language.";

    /// <summary>Every shipped language code, English first, then in the order players are offered them.</summary>
    public static readonly IReadOnlyList<string> Shipped = Order(
        typeof(LanguageResources).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..])
            .Where(LanguageFile.IsSafeCode));

    /// <summary>The name of each shipped language in that language, for the language choice.</summary>
    public static string NativeName(string code) => code switch
    {
        "en-US" => "English",
        "ru-RU" => "Русский",
        "de-DE" => "Deutsch",
        "fr-FR" => "Français",
        "es-ES" => "Español",
        _ => code,
    };

    /// <summary>Registers one resource per shipped file; any other path under the folder stays missing.</summary>
    public static void Register()
    {
        foreach (var code in Shipped)
        {
            var c = code;
            Resources.Register(LocalizationManager.ResourceFolder + c, () => Read(c));
        }
    }

    /// <summary>The raw bytes of a shipped file, or null.</summary>
    public static byte[]? Bytes(string code)
    {
        using var stream = typeof(LanguageResources).Assembly.GetManifestResourceStream(Prefix + code);
        if (stream == null) return null;
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    private static TextAsset? Read(string code) => Bytes(code) is { } bytes ? new TextAsset(code, bytes) : null;

    private static List<string> Order(IEnumerable<string> codes)
    {
        string[] preferred = ["en-US", "ru-RU", "de-DE", "fr-FR", "es-ES"];
        return codes.OrderBy(c => Array.IndexOf(preferred, c) is var i and >= 0 ? i : preferred.Length)
            .ThenBy(c => c, StringComparer.Ordinal).ToList();
    }
}
