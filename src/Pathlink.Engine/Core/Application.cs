namespace Pathlink.Engine;

/// <summary>Device languages the engine reports.</summary>
public enum SystemLanguage
{
    Unknown,
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian, Icelandic, Indonesian,
    Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian,
    SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

/// <summary>The running application: its folders, the device language, quitting.</summary>
public static class Application
{
    private static string? _dataOverride;
    private static IPlatform? _platform;

    /// <summary>The private data folder, created on demand: "%APPDATA%\Pathlink" on Windows,
    /// "~/Library/Application Support/Pathlink" on macOS, elsewhere "$XDG_DATA_HOME/pathlink", else
    /// "~/.local/share/pathlink". Throws <see cref="InvalidOperationException"/> when the user has
    /// no home folder (see <see cref="WhyNoUserFolders"/>): the folder is never a relative one.</summary>
    public static string persistentDataPath => Ensure(_dataOverride ?? UserFolders.Data(UserFolders.Current));

    /// <summary>The folder of the stored settings, created on demand: the data folder on Windows and
    /// macOS, elsewhere "$XDG_CONFIG_HOME/pathlink", else "~/.config/pathlink".</summary>
    public static string configPath => Ensure(_dataOverride ?? UserFolders.Config(UserFolders.Current));

    /// <summary>Why the user folders cannot be had (no home folder in the environment or the user
    /// database), or null when they can or <see cref="SetDataDirectory"/> chose a folder.</summary>
    public static string? WhyNoUserFolders() => _dataOverride != null ? null : UserFolders.Problem(UserFolders.Current);

    /// <summary>The folder set by <see cref="SetDataDirectory"/>, or null for the user folders.</summary>
    public static string? DataDirectoryOverride => _dataOverride;

    /// <summary>Puts both the data and the settings into one folder (the --data-dir option, tests). Null restores the user folders.</summary>
    public static void SetDataDirectory(string? directory)
    {
        string? full = string.IsNullOrEmpty(directory) ? null : Path.GetFullPath(directory);
        if (full == _dataOverride) return;
        PlayerPrefs.Unload();
        Debug.CloseFile();
        _dataOverride = full;
    }

    /// <summary>The device language, from LC_ALL, LC_MESSAGES or LANG, whichever is set first;
    /// on Windows and macOS, where those are seldom set, from the user's display language.</summary>
    public static SystemLanguage systemLanguage
    {
        get => LanguageOf(UserFolders.ThisSystem, Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>The language of the locale variables; where they name none and the system is not
    /// Linux, that of <paramref name="uiCulture"/> (a name such as "de-DE").</summary>
    internal static SystemLanguage LanguageOf(HostSystem system, Func<string, string?> variable, string uiCulture)
    {
        var language = LanguageOfEnvironment(variable);
        return language != SystemLanguage.Unknown || system == HostSystem.Linux ? language : LanguageOfLocale(uiCulture);
    }

    /// <summary>The language of the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty.</summary>
    internal static SystemLanguage LanguageOfEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = variable(name);
            if (!string.IsNullOrEmpty(value)) return LanguageOfLocale(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>The language of a POSIX locale name such as "ru_RU.UTF-8"; "C", "POSIX" and empty give Unknown.</summary>
    public static SystemLanguage LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        string s = locale.Trim();
        int cut = s.IndexOfAny(['_', '-', '.', '@']);
        string lang = (cut >= 0 ? s[..cut] : s).ToLowerInvariant();
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => SystemLanguage.Chinese,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the frame loop after the current frame.</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>Raised once when the application is asked to quit.</summary>
    public static event Action? quitting;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The machine the engine runs on: the window backend or the headless platform.</summary>
    public static IPlatform platform
    {
        get => _platform ??= new NullPlatform();
        internal set => _platform = value;
    }

    internal static void Reset()
    {
        isQuitting = false;
        quitting = null;
        _platform = null;
    }

    private static string Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported by whoever then fails to write there; the path itself is still the answer.
        }
        return dir;
    }
}
