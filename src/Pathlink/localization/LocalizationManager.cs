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

    /// <summary>Reloads the maps for the current language, falling back to English.</summary>
    public void LoadDict()
    {
        Dict.Clear();
        DictOrg.Clear();
        messges.Clear();
        Debug.Log("Load Dict: " + CurrentLanguage);

        // Only a well-formed code may become part of a resource path; a stored value such as
        // "../x" is not looked up at all.
        TextAsset? asset = null;
        if (LanguageFile.IsSafeCode(CurrentLanguage))
            asset = Resources.Load<TextAsset>(ResourceFolder + CurrentLanguage);
        else
            Debug.LogWarning($"Language code \"{CurrentLanguage}\" is not a language code; using {DEFAULT_LANGUAGE}");
        if (asset == null)
        {
            systemLanguage = Languages[SystemLanguage.English];
            userLanguage = Languages[SystemLanguage.English];
            asset = Resources.Load<TextAsset>(ResourceFolder + CurrentLanguage);
        }
        if (asset == null)
        {
            Debug.LogError($"The language file {ResourceFolder}{DEFAULT_LANGUAGE} is missing; texts show their keys");
            return;
        }
        LanguageFile.Parse(asset.text, CurrentLanguage, Dict, DictOrg, messges);
    }
}
