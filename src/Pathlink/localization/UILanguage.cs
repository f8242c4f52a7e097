using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Localization;

/// <summary>
/// The language toggles: shows which language is current and, when a toggle is switched on,
/// stores the choice under "Language" and reloads the dictionary (which refreshes every label).
/// Each toggle's object is named with the code it selects.
/// </summary>
public sealed class UILanguage : Component
{
    public Toggle[] toggles = [];

    protected override void Start()
    {
        var manager = LocalizationManager.instance;
        if (manager == null) return;
        var code = manager.CurrentLanguage;
        var matching = toggles.Where(t => t != null && t.gameObject.name == code).ToList();
        if (matching.Count == 1) matching[0].SetIsOnWithoutNotify(true);
        else Debug.LogError($"UILanguage: {matching.Count} language toggles are named \"{code}\"; expected exactly one");
    }

    public void onEn(bool isOn)
    {
        if (isOn) SetLanguage("en-US");
    }

    public void onRu(bool isOn)
    {
        if (isOn) SetLanguage("ru-RU");
    }

    /// <summary>Stores the code and reloads the dictionary, unconditionally.</summary>
    public void SetLanguage(string lng)
    {
        PlayerPrefs.SetString(LocalizationManager.LanguageKey, lng);
        LocalizationManager.instance?.Init();
    }

    /// <summary>Wires every toggle to its language: English and Russian through onEn and onRu, the others by their code.</summary>
    public void Bind()
    {
        foreach (var toggle in toggles)
        {
            var code = toggle.gameObject.name;
            switch (code)
            {
                case "en-US": toggle.onValueChanged.AddListener(onEn); break;
                case "ru-RU": toggle.onValueChanged.AddListener(onRu); break;
                default: toggle.onValueChanged.AddListener(isOn => { if (isOn) SetLanguage(code); }); break;
            }
        }
    }

    /// <summary>
    /// A row of toggles, one per shipped language (named with its code, labelled with the
    /// language's own name), in one group, bound; centred in <paramref name="parent"/>.
    /// </summary>
    public static UILanguage Build(Transform parent, float toggleWidth = 150, float toggleHeight = 46, float gap = 12)
    {
        var row = UiKit.Stack("Languages", parent, Vector2.Zero, spacing: gap).gameObject;
        var group = row.AddComponent<ToggleGroup>();
        var ui = row.AddComponent<UILanguage>();
        var size = new Vector2(toggleWidth, toggleHeight);
        ui.toggles = [.. LanguageResources.Shipped.Select(code =>
            UiKit.Toggle(code, row.transform, LanguageResources.NativeName(code), Vector2.Zero, size, group))];
        ui.Bind();
        return ui;
    }
}
