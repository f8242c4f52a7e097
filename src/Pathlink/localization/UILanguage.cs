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
        var row = new GameObject("Languages");
        var rowRt = row.AddComponent<RectTransform>();
        row.transform.SetParent(parent, false);
        var codes = LanguageResources.Shipped;
        rowRt.sizeDelta = new Vector2(codes.Count * toggleWidth + (codes.Count - 1) * gap, toggleHeight);
        var group = row.AddComponent<ToggleGroup>();
        var ui = row.AddComponent<UILanguage>();

        var list = new List<Toggle>();
        for (var i = 0; i < codes.Count; i++)
        {
            var go = new GameObject(codes[i]);
            var rt = go.AddComponent<RectTransform>();
            go.transform.SetParent(row.transform, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(i * (toggleWidth + gap), 0);
            rt.sizeDelta = new Vector2(toggleWidth, toggleHeight);
            var plate = go.AddComponent<Image>();
            plate.color = new Color(0.16f, 0.18f, 0.23f, 1f);
            plate.cornerRadius = 12;

            var check = new GameObject("Checkmark");
            check.AddComponent<RectTransform>().Stretch();
            check.transform.SetParent(go.transform, false);
            var mark = check.AddComponent<Image>();
            mark.color = new Color(1f, 0.83f, 0.33f, 0.25f);
            mark.outlineWidth = 3;
            mark.outlineColor = new Color(1f, 0.83f, 0.33f, 1f);
            mark.cornerRadius = 12;
            mark.raycastTarget = false;

            var labelGo = new GameObject("Label");
            labelGo.AddComponent<RectTransform>().Stretch();
            labelGo.transform.SetParent(go.transform, false);
            var label = labelGo.AddComponent<Text>();
            label.text = LanguageResources.NativeName(codes[i]);
            label.fontSize = 22;
            label.alignment = TextAnchor.MiddleCenter;
            label.color = new Color(0.96f, 0.95f, 0.92f, 1f);

            var toggle = go.AddComponent<Toggle>();
            toggle.graphic = mark;
            toggle.group = group;
            list.Add(toggle);
        }
        ui.toggles = [.. list];
        ui.Bind();
        return ui;
    }
}
