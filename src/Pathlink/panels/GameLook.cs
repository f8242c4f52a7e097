using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>The colours of the game screen's panels: flat, dark and rounded, with one warm accent.</summary>
public static class GameLook
{
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.9f);
    public static readonly Color PanelLight = new(0.22f, 0.25f, 0.32f, 0.95f);
    public static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    public static readonly Color AccentText = new(0.12f, 0.1f, 0.05f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);
    public static readonly Color Dim = new(0.72f, 0.74f, 0.8f, 1f);
    public static readonly Color Warning = new(0.95f, 0.55f, 0.4f, 1f);
    public static readonly Color Victory = Accent;
    public static readonly Color Defeat = new(0.95f, 0.45f, 0.4f, 1f);

    /// <summary>
    /// A square icon button in the game screen's top-right row (hint, view, pause), with the key
    /// that does the same shown small in its corner. <paramref name="right"/> is its distance from
    /// the right edge in interface units.
    /// </summary>
    /// <summary>
    /// A plate of the game screen anchored at <paramref name="anchor"/> of the screen (its pivot
    /// there too), at <paramref name="position"/> from it: the look of the panels and buttons.
    /// </summary>
    public static Image Plate(string name, Transform hud, Vector2 anchor, Vector2 position, Vector2 size, float radius)
    {
        var go = Templates.Element(name, hud);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var plate = go.AddComponent<Image>();
        plate.color = Panel;
        plate.cornerRadius = radius;
        return plate;
    }

    public static Button CornerButton(string name, Transform hud, float right, Sprite icon, string key)
    {
        var go = Plate(name, hud, new Vector2(1f, 1f), new Vector2(-right, -20), new Vector2(64, 64), 18).gameObject;
        var button = go.AddComponent<Button>();
        button.normalColor = Color.White;
        button.highlightedColor = new Color(1.6f, 1.6f, 1.6f, 1f);
        button.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        button.selectedColor = new Color(1.45f, 1.45f, 1.45f, 1f);
        button.disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f);

        var iconObject = Templates.Element("Icon", go.transform);
        iconObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(40, 40);
        var image = iconObject.AddComponent<Image>();
        image.sprite = icon;
        image.color = TextColor;
        image.raycastTarget = false;

        var keyLabel = Templates.Label("Key", go.transform, new Vector2(20, -21), new Vector2(24, 18), 13, Dim);
        keyLabel.raycastTarget = false;
        keyLabel.text = key;
        return button;
    }
}
