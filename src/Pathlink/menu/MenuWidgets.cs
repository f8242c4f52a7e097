using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>The look of the menu: colours and the small builders its pages are made of.</summary>
internal static class MenuWidgets
{
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.86f);
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.23f, 0.92f);
    public static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    public static readonly Color AccentText = new(0.12f, 0.1f, 0.05f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);
    public static readonly Color Dim = new(0.75f, 0.77f, 0.82f, 1f);
    public static readonly Color Shadow = new(0.02f, 0.05f, 0.1f, 0.55f);
    public static readonly Color Good = new(0.45f, 0.85f, 0.45f, 1f);
    public static readonly Color Bad = new(0.95f, 0.42f, 0.38f, 1f);

    /// <summary>An interface element under <paramref name="parent"/>, centred on its anchor point.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = Templates.Element(name, parent);
        var rt = go.GetComponent<RectTransform>()!;
        if (anchor is { } a) rt.anchorMin = rt.anchorMax = a;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = Templates.Element(name, parent);
        go.GetComponent<RectTransform>()!.Stretch();
        return go;
    }

    /// <summary>A rounded plate that does not catch the pointer.</summary>
    public static Image Plate(GameObject go, Color color, float radius = 18)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// A label that does not catch the pointer. Text with key tokens gets a <see cref="Localizer"/>,
    /// so it follows every language change.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, float fontSize,
        Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var go = Element(name, parent, position, size, anchor);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = bold;
        label.alignment = alignment;
        label.raycastTarget = false;
        label.bestFit = true;
        label.minFontSize = Math.Min(fontSize, 12);
        if (text.Contains("KEY.", StringComparison.Ordinal)) go.AddComponent<Localizer>();
        return label;
    }

    /// <summary>A rounded push button with a centred label; the accent look for the main actions.</summary>
    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string text, bool accent = false,
        float fontSize = 26, Vector2? anchor = null)
    {
        var go = Element(name, parent, position, size, anchor);
        var image = go.AddComponent<Image>();
        image.cornerRadius = 14;
        var button = go.AddComponent<Button>();
        Style(button, image, accent);
        Label("Label", go.transform, Vector2.Zero, size - new Vector2(20, 6), text, fontSize, accent ? AccentText : TextColor, bold: accent);
        return button;
    }

    /// <summary>
    /// A toggle: a dark plate that lights up with an accent frame while on, and a centred label.
    /// The label is found by <see cref="Component.GetComponentInChildren{T}"/>.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 position, Vector2 size, string text, ToggleGroup? group = null,
        float fontSize = 24, Vector2? anchor = null)
    {
        var go = Element(name, parent, position, size, anchor);
        var plate = go.AddComponent<Image>();
        plate.cornerRadius = 12;
        var mark = Plate(Fill("Checkmark", go.transform), Accent.WithAlpha(0.28f), 12);
        mark.outlineWidth = 3;
        mark.outlineColor = Accent;
        Label("Label", go.transform, Vector2.Zero, size - new Vector2(12, 4), text, fontSize, TextColor);
        var toggle = go.AddComponent<Toggle>();
        Style(toggle, plate, accent: false);
        toggle.graphic = mark;
        toggle.group = group;
        return toggle;
    }

    /// <summary>
    /// Dark controls are drawn a little darker than their colour and at full colour under the
    /// pointer or the focus, since a tint can only darken.
    /// </summary>
    private static void Style(Selectable control, Image image, bool accent)
    {
        if (accent)
        {
            image.color = Accent;
            control.normalColor = new Color(0.94f, 0.94f, 0.94f, 1f);
            control.highlightedColor = Color.White;
            control.selectedColor = Color.White;
            control.pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        }
        else
        {
            image.color = new Color(0.27f, 0.3f, 0.38f, 0.96f);
            control.normalColor = new Color(0.74f, 0.74f, 0.74f, 1f);
            control.highlightedColor = Color.White;
            control.selectedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
            control.pressedColor = new Color(0.6f, 0.6f, 0.6f, 1f);
        }
        control.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.45f);
    }

    /// <summary>The label of a control (its first text label), if any.</summary>
    public static Text? LabelOf(Component control) => control.GetComponentInChildren<Text>(includeInactive: true);
}
