/*
 * Checks how Resources finds, caches and type-checks assets, and how Application turns locale
 * names into a SystemLanguage. A load tries the factory registered for the exact path first, then
 * the providers in the order they were registered, and gives null instead of throwing when nothing
 * fits. The language tests call pure functions, so they need neither a host nor the "Engine"
 * collection.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class ResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The counter shows that the factory runs once for all loads of its path. Asking for Texture2D
    /// gives null because the cached object is a TextAsset, and does not trigger another build.
    /// </summary>
    [Fact]
    public void ExactPathsAreBuiltOnceAndTypedLoadsNeverThrow()
    {
        int built = 0;
        Resources.Register("Data/Language/en-US", () =>
        {
            built++;
            return new TextAsset("en-US", "KEY.Hello()Hello");
        });
        // The exception must end up in the log with both the path and its message, while the
        // caller merely gets null.
        Resources.Register("Broken", () => throw new InvalidOperationException("factory failed"));

        var text = Resources.Load<TextAsset>("Data/Language/en-US");
        Assert.Equal("KEY.Hello()Hello", text!.text);
        Assert.Same(text, Resources.Load<TextAsset>("Data/Language/en-US"));
        Assert.Null(Resources.Load<Texture2D>("Data/Language/en-US"));
        Assert.Equal(1, built);

        Assert.Null(Resources.Load<TextAsset>("Data/Language/xx-XX"));
        Assert.Null(Resources.Load<TextAsset>(""));
        Assert.Null(Resources.Load<Material>("Broken"));
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("Broken") && e.message.Contains("factory failed"));
    }

    /// <summary>
    /// The first provider answers with a string for paths under Skin3/, which fits neither
    /// requested type, so the search moves on to the second provider, which picks its answer by
    /// type.
    /// </summary>
    [Fact]
    public void ProvidersServeFamiliesInOrderAndMayAnswerByType()
    {
        var tex = Texture2D.Solid(Color.White);
        var mat = new Material("back", Color.White, tex);
        var asked = new List<string>();
        Resources.RegisterProvider(path =>
        {
            asked.Add("first " + path);
            return path.StartsWith("Skin3/") ? "a string, not what anyone wants" : null;
        });
        Resources.RegisterProvider((path, type) =>
            path != "Skin3/back" ? null : type == typeof(Material) ? mat : type == typeof(Texture2D) ? tex : null);

        Assert.Same(tex, Resources.Load<Texture2D>("Skin3/back"));
        Assert.Same(mat, Resources.Load<Material>("Skin3/back"));
        Assert.Same(tex, Resources.Load<Texture2D>("Skin3/back"));
        // Three loads but only two questions: the material load asks again because the cached
        // texture has the wrong type, and the third load finds that texture still in the cache.
        Assert.Equal(new[] { "first Skin3/back", "first Skin3/back" }, asked);

        // The first provider could also supply a string here, so the result shows that an exact
        // registration goes before providers, even when it is added later.
        Resources.Register("Skin3/back", () => "exact wins");
        Assert.Equal("exact wins", Resources.Load<string>("Skin3/back"));
    }

    /// <summary>
    /// Both the cached object and the factory must go: if either stayed, the second load would
    /// return "x" again.
    /// </summary>
    [Fact]
    public void ClearForgetsEverything()
    {
        Resources.Register("a", () => "x");
        Assert.NotNull(Resources.Load<string>("a"));
        Resources.Clear();
        Assert.Null(Resources.Load<string>("a"));
    }
}

public sealed class LanguageTests
{
    /// <summary>
    /// The language part alone decides; region, encoding and modifier are ignored, so sr_RS@latin
    /// is read as sr. C and POSIX name no language and give Unknown.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("zh_CN.GB18030", SystemLanguage.Chinese)]
    [InlineData("fi_FI", SystemLanguage.Finnish)]
    [InlineData("eu_ES", SystemLanguage.Basque)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void LocaleNamesGiveLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOfLocale(locale));

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG, and null passes the decision on. C counts as set:
    /// with C, de_DE, ru_RU the answer is Unknown, not German.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE", "ru_RU", SystemLanguage.French)]
    [InlineData("", "de_DE", "ru_RU", SystemLanguage.German)]
    [InlineData(null, null, "ru_RU", SystemLanguage.Russian)]
    [InlineData("C", "de_DE", "ru_RU", SystemLanguage.Unknown)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void TheFirstSetVariableDecides(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The dictionary indexer throws for a missing key, so the lookup may ask for these three
        // names only.
        Assert.Equal(expected, Application.LanguageOfEnvironment(n => env[n]));
    }
}
