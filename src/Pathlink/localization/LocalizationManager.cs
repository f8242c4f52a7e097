using Pathlink.Engine;

namespace Pathlink.Localization;

/// <summary>Called after every (re)load of the dictionary.</summary>
public delegate void LanguageChangeCallback();

/// <summary>
/// The dictionary of the current language: decides the language (the stored choice, else the
/// device language), loads "Data/Language/&lt;code&gt;", answers look-ups and tells its subscribers
/// after every load. One live manager, created with the main menu and kept for the whole run.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string DEFAULT_LANGUAGE = "en-US";
    public const string Tag = "LocalizationManager";
    public const string ResourceFolder = "Data/Language/";
    public const string LanguageKey = "Language";

    public static LocalizationManager? instance;

    public LanguageChangeCallback? onLanguageChange;

    /// <summary>Language code per device language, in this order.</summary>
    public readonly IReadOnlyDictionary<SystemLanguage, string> Languages = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.Unknown] = "systemLanguage",
        [SystemLanguage.English] = "en-US",
        [SystemLanguage.French] = "fr-FR",
        [SystemLanguage.Italian] = "it-IT",
        [SystemLanguage.German] = "de-DE",
        [SystemLanguage.Spanish] = "es-ES",
        [SystemLanguage.Russian] = "ru-RU",
        [SystemLanguage.Korean] = "ko-KR",
        [SystemLanguage.Japanese] = "ja-JP",
        [SystemLanguage.Portuguese] = "pt-BR",
        [SystemLanguage.Arabic] = "ar-AE",
        [SystemLanguage.Basque] = "ms-MY",
        [SystemLanguage.Norwegian] = "nb-NO",
        [SystemLanguage.Dutch] = "nl-NL",
        [SystemLanguage.Thai] = "th-TH",
        [SystemLanguage.Turkish] = "tr-TR",
        [SystemLanguage.Vietnamese] = "vi-VN",
        [SystemLanguage.Indonesian] = "id-ID",
        [SystemLanguage.Chinese] = "zh-CN",
        [SystemLanguage.Swedish] = "sv-SE",
        [SystemLanguage.Hebrew] = "he-IL",
        [SystemLanguage.Danish] = "da-DK",
        [SystemLanguage.Romanian] = "ro-MO",
        [SystemLanguage.Faroese] = "fp-PH",
        [SystemLanguage.Czech] = "cs-CZ",
        [SystemLanguage.Polish] = "pl-PL",
    };

    public bool useSystemLanguage;
    public string systemLanguage = DEFAULT_LANGUAGE;
    public string userLanguage = DEFAULT_LANGUAGE;

    public readonly Dictionary<string, string> Dict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> DictOrg = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> messges = new();

    /// <summary>The device language as the manager sees it; the engine's by default, replaceable in tests.</summary>
    public Func<SystemLanguage> deviceLanguage = () => Application.systemLanguage;

    public string CurrentLanguage => useSystemLanguage ? systemLanguage : userLanguage;

    protected override void Awake()
    {
        // A manager that comes with a reloaded main menu stays inert.
        if (instance != null && GameObject.IsAlive(instance)) return;
        instance = GameObject.FindWithTag(Tag)?.GetComponent<LocalizationManager>() ?? this;
        GameObject.DontDestroyOnLoad(instance.gameObject);
        instance.Init();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Decides the current language, reloads the dictionary and notifies every subscriber.</summary>
    public void Init()
    {
        useSystemLanguage = !PlayerPrefs.HasKey(LanguageKey);
        systemLanguage = GetSystemLanguage();
        userLanguage = PlayerPrefs.GetString(LanguageKey, DEFAULT_LANGUAGE);
        LoadDict();
        onLanguageChange?.Invoke();
    }

    /// <summary>The code of the device language, "en-US" when the table has no row for it.</summary>
    public string GetSystemLanguage() =>
        Languages.TryGetValue(deviceLanguage(), out var code) ? code : DEFAULT_LANGUAGE;

    public string GetString(string key) => Dict.TryGetValue(key, out var text) ? text : key;

    public string GetStringOrg(string key) => DictOrg.TryGetValue(key, out var text) ? text : GetString(key);

    /// <summary>
    /// Reloads the maps for the current language. A language without a file, or whose file is
    /// damaged, is shown in English, with one warning naming the file; a key the file lacks, or
    /// whose text is refused, shows its English text.
    /// </summary>
    public void LoadDict()
    {
        Dict.Clear();
        DictOrg.Clear();
        messges.Clear();
        Debug.Log("Load Dict: " + CurrentLanguage);

        // Only a well-formed code may become part of a resource path; a stored value such as
        // "../x" is not looked up at all.
        var code = CurrentLanguage;
        string? problem = null;
        var file = ResourceFolder + code;
        if (!LanguageFile.IsSafeCode(code))
        {
            Debug.LogWarning($"Language code \"{code}\" is not a language code; using {DEFAULT_LANGUAGE}");
        }
        else if (code != DEFAULT_LANGUAGE)
        {
            var asset = Resources.Load<TextAsset>(file);
            if (asset == null && useSystemLanguage)
            {
                // The device's language is one the game has no texts for (or none is set): no fault.
                Debug.Log($"There is no language file {file} for the device language; using {DEFAULT_LANGUAGE}");
                problem = "";
            }
            else if (asset == null) problem = "there is no such file";
            else
            {
                problem = LanguageFile.TryParse(asset.text, code, Dict, DictOrg, messges, out var refused);
                if (problem == null && refused.Count > 0)
                    Debug.LogWarning($"The language file {file} has texts too long to be labels ({string.Join(", ", refused)}); their English texts are shown");
            }
            if (problem == null)
            {
                var missing = AddEnglishFor(Dict);
                if (missing.Count > 0)
                    Debug.LogWarning($"The language file {file} lacks {missing.Count} of the texts ({string.Join(", ", missing.Take(5))}{(missing.Count > 5 ? ", ..." : "")}); their English texts are shown");
                return;
            }
            if (problem.Length > 0) Debug.LogWarning($"The language file {file} cannot be used ({problem}); using {DEFAULT_LANGUAGE}");
            Dict.Clear();
            DictOrg.Clear();
            messges.Clear();
        }
        systemLanguage = Languages[SystemLanguage.English];
        userLanguage = Languages[SystemLanguage.English];
        var english = Resources.Load<TextAsset>(ResourceFolder + DEFAULT_LANGUAGE);
        var englishProblem = english == null ? "there is no such file" : LanguageFile.TryParse(english.text, DEFAULT_LANGUAGE, Dict, DictOrg, messges, out _);
        if (englishProblem != null)
            Debug.LogError($"The language file {ResourceFolder}{DEFAULT_LANGUAGE} cannot be used ({englishProblem}); texts show their keys");
    }

    /// <summary>Adds the English text of every key <paramref name="dict"/> lacks; returns those keys in file order.</summary>
    private static List<string> AddEnglishFor(Dictionary<string, string> dict)
    {
        var added = new List<string>();
        var english = Resources.Load<TextAsset>(ResourceFolder + DEFAULT_LANGUAGE);
        if (english == null) return added;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (LanguageFile.TryParse(english.text, DEFAULT_LANGUAGE, texts, new Dictionary<string, string>(), new Dictionary<int, string>(), out _) != null) return added;
        foreach (var (key, text) in texts)
        {
            if (dict.ContainsKey(key)) continue;
            dict[key] = text;
            added.Add(key);
        }
        return added;
    }
}
