using System.Numerics;

namespace Pathlink.Engine;

/// <summary>The look the interface kit builds with: colours, corner radii and text sizes.</summary>
public sealed record UiStyle
{
    /// <summary>Dark, slightly see-through plates behind text and controls.</summary>
    public Color Panel { get; init; } = new(0.09f, 0.1f, 0.13f, 0.94f);
    /// <summary>The warm highlight: main buttons, the focus of a toggle, the frame of what is chosen.</summary>
    public Color Accent { get; init; } = new(1f, 0.83f, 0.33f, 1f);
    /// <summary>Text on panels.</summary>
    public Color Text { get; init; } = new(0.96f, 0.95f, 0.92f, 1f);
    /// <summary>Secondary text: hints.</summary>
    public Color Dim { get; init; } = new(0.75f, 0.76f, 0.8f, 1f);
    /// <summary>Text on accent buttons.</summary>
    public Color OnAccent { get; init; } = new(0.12f, 0.1f, 0.05f, 1f);
    /// <summary>The plate of a toggle or a secondary button.</summary>
    public Color Control { get; init; } = new(0.16f, 0.18f, 0.23f, 1f);
    public float PanelRadius { get; init; } = 22f;
    public float ControlRadius { get; init; } = 14f;
    public float FontSize { get; init; } = 24f;
    public float TitleSize { get; init; } = 56f;

    public static UiStyle Default { get; } = new();
}

/// <summary>
/// Builders for the usual interface pieces, so every screen looks alike: elements, labels, rounded
/// panels, buttons with a label and toggles with a check mark, laid out with <see cref="StackLayout"/>,
/// faded or made modal with <see cref="CanvasGroup"/> and clipped with <see cref="RectMask"/>.
/// Positions and sizes are interface units; an element is anchored at its parent's centre unless
/// changed. The style is <see cref="UiStyle.Default"/> unless one is given.
/// </summary>
public static class UiKit
{
    /// <summary>An interface element under <paramref name="parent"/>, centred on its parent's centre.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 position = default, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.anchoredPosition = position;
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    /// <summary>An element that fills its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var rt = Element(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>Anchors the element (anchors and pivot) at one point of its parent, e.g. (0.5, 1) for the top centre.</summary>
    public static RectTransform AnchorAt(this RectTransform rt, Vector2 anchor, Vector2? pivot = null)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        if (pivot is { } p) rt.pivot = p;
        return rt;
    }

    /// <summary>Moves and sizes the element within its anchors.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A one-style text label, centred in its rectangle. Labels let the pointer through unless <paramref name="catchesPointer"/>.</summary>
    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size,
        float? fontSize = null, Color? color = null, bool bold = false, UiStyle? style = null, bool catchesPointer = false)
    {
        style ??= UiStyle.Default;
        var label = Element(name, parent, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize ?? style.FontSize;
        label.color = color ?? style.Text;
        label.bold = bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = catchesPointer;
        return label;
    }

    /// <summary>A rounded plate. A panel catches the pointer (so nothing behind it is pressed) unless <paramref name="blocksPointer"/> is off.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size,
        Color? color = null, float? cornerRadius = null, UiStyle? style = null, bool blocksPointer = true)
    {
        style ??= UiStyle.Default;
        var image = Element(name, parent, position, size).gameObject.AddComponent<Image>();
        image.color = color ?? style.Panel;
        image.cornerRadius = cornerRadius ?? style.PanelRadius;
        image.raycastTarget = blocksPointer;
        return image;
    }

    /// <summary>
    /// A button with a centred bold label (an accent plate with dark text, or with <paramref name="secondary"/>
    /// a control-coloured plate with light text). Its label is <see cref="LabelOf"/>; clicks go to <see cref="Button.onClick"/>.
    /// </summary>
    public static Button Button(string name, Transform parent, string text, Vector2 position, Vector2 size,
        UiStyle? style = null, bool secondary = false, float? fontSize = null)
    {
        style ??= UiStyle.Default;
        var rt = Element(name, parent, position, size);
        var plate = rt.gameObject.AddComponent<Image>();
        plate.color = secondary ? style.Control : style.Accent;
        plate.cornerRadius = style.ControlRadius;
        var button = rt.gameObject.AddComponent<Button>();
        Label("Label", rt.transform, text, Vector2.Zero, size, fontSize ?? style.FontSize, secondary ? style.Text : style.OnAccent, bold: true, style: style);
        return button;
    }

    /// <summary>
    /// A toggle: a control-coloured plate with a label, and a check mark (an accent frame over a faint
    /// accent fill) shown while it is on; in <paramref name="group"/> when one is given.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, string text, Vector2 position, Vector2 size,
        ToggleGroup? group = null, UiStyle? style = null, float? fontSize = null)
    {
        style ??= UiStyle.Default;
        var rt = Element(name, parent, position, size);
        var plate = rt.gameObject.AddComponent<Image>();
        plate.color = style.Control;
        plate.cornerRadius = style.ControlRadius - 2;

        var check = Fill("Checkmark", rt.transform).gameObject.AddComponent<Image>();
        check.color = style.Accent.WithAlpha(0.25f);
        check.outlineWidth = 3;
        check.outlineColor = style.Accent;
        check.cornerRadius = style.ControlRadius - 2;
        check.raycastTarget = false;

        var label = Fill("Label", rt.transform).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize ?? style.FontSize - 2;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = style.Text;
        label.raycastTarget = false;

        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.group = group;
        return toggle;
    }

    /// <summary>The label a kit button or toggle was built with.</summary>
    public static Text? LabelOf(Component control)
    {
        var t = control.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.name == "Label" && t.GetChild(i).gameObject.GetComponent<Text>() is { } text) return text;
        return null;
    }

    /// <summary>A row (or with <paramref name="vertical"/> a column) that places its children; see <see cref="StackLayout"/>.</summary>
    public static StackLayout Stack(string name, Transform parent, Vector2 position, bool vertical = false, float spacing = 12f, float padding = 0f)
    {
        var layout = Element(name, parent, position).gameObject.AddComponent<StackLayout>();
        layout.vertical = vertical;
        layout.spacing = spacing;
        layout.padding = padding;
        return layout;
    }
}
