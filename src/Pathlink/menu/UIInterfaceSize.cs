using System.Globalization;
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>
/// The interface size on the options page: a smaller and a larger button and the size between
/// them, in steps of 25 % from 75 % to 200 % of the automatic size, stored under
/// "InterfaceScale" (a percentage; 100 when absent) and applied at once. The interface takes the
/// size as far as the window has room for it; when a size above 100 % is more than the screen shown
/// has room for, a note beside the control says how large it is in this window.
/// </summary>
public sealed class UIInterfaceSize : Component
{
    public const string ObjectName = "InterfaceSize";
    public const string SettingKey = "InterfaceScale";
    public const int Step = 25, Minimum = 75, Maximum = 200, Default = 100;
    public const string FitsKey = "KEY.INTERFACE_FITS";
    public static readonly Vector2 Size = new(230, 48);

    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);

    public Button? smaller { get; private set; }
    public Button? larger { get; private set; }
    public Text? value { get; private set; }
    public Text? note { get; private set; }

    /// <summary>The stored size in percent, within the range (a damaged value gives the nearest one, 100 when absent).</summary>
    public static int Stored => Math.Clamp(PlayerPrefs.GetInt(SettingKey, Default), Minimum, Maximum);

    /// <summary>Gives the interface the stored size (at start-up).</summary>
    public static void Apply() => UiLayout.interfaceScale = Stored / 100f;

    /// <summary>
    /// Builds the control under <paramref name="parent"/>, its pivot at its left end: the smaller
    /// button, the size, the larger button, and the note at their right.
    /// </summary>
    public static UIInterfaceSize Build(Transform parent)
    {
        var root = Art.Templates.Element(ObjectName, parent);
        var rt = root.GetComponent<RectTransform>()!;
        rt.sizeDelta = Size;
        rt.pivot = new Vector2(0f, 0.5f);
        var control = root.AddComponent<UIInterfaceSize>();

        control.smaller = StepButton(root.transform, "Smaller", "-", new Vector2(-Size.X / 2 + 24, 0));
        control.smaller.onClick.AddListener(() => control.Change(-Step));
        control.value = Art.Templates.Label("Value", root.transform, Vector2.Zero, new Vector2(110, Size.Y), 26, Accent, bold: true);
        control.value.raycastTarget = false;
        control.larger = StepButton(root.transform, "Larger", "+", new Vector2(Size.X / 2 - 24, 0));
        control.larger.onClick.AddListener(() => control.Change(Step));
        control.note = Art.Templates.Label("Note", root.transform, new Vector2(Size.X / 2 + 16 + 150, 0), new Vector2(300, Size.Y), 18, new Color(0.72f, 0.74f, 0.8f, 1f));
        control.note.alignment = TextAnchor.MiddleLeft;
        control.note.bestFit = true;
        control.note.minFontSize = 12;
        control.note.raycastTarget = false;
        control.Refresh();
        return control;
    }

    private static Button StepButton(Transform parent, string name, string sign, Vector2 position)
    {
        var go = Art.Templates.Element(name, parent);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(48, 48);
        var image = go.AddComponent<Image>();
        image.color = Accent;
        image.cornerRadius = 24;
        var label = Art.Templates.Label("Sign", go.transform, new Vector2(0, 2), new Vector2(48, 48), 30, new Color(0.12f, 0.1f, 0.05f, 1f), bold: true);
        label.raycastTarget = false;
        label.text = sign;
        return go.AddComponent<Button>();
    }

    /// <summary>Moves the size by <paramref name="delta"/> percent to the nearest step within the range, stores and applies it.</summary>
    public void Change(int delta)
    {
        int rounded = (int)Math.Round((Stored - Minimum) / (double)Step) * Step + Minimum;
        int next = Math.Clamp(rounded + delta, Minimum, Maximum);
        PlayerPrefs.SetInt(SettingKey, next);
        Apply();
        Refresh();
    }

    public void Refresh()
    {
        int v = Stored;
        if (value != null) value.text = Percent(v);
        if (smaller != null) smaller.interactable = v > Minimum;
        if (larger != null) larger.interactable = v < Maximum;
        if (note == null) return;
        // What the screen shown has room for, as a share of the automatic size.
        int w = Screen.width, h = Screen.height;
        int fits = (int)MathF.Round(UiLayout.CanvasScale(w, h) / UiLayout.AutomaticScale(w, h) * 100f);
        // Only a size above the automatic one can be more than the window holds (at or below it, it is what fits).
        string text = v > Default && fits < v - 1 ? (LocalizationManager.instance?.GetString(FitsKey) ?? FitsKey) + " " + Percent(fits) : "";
        if (note.text != text) note.text = text;
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "\u00a0%";

    protected override void OnEnable() => Refresh();

    // The window can change size while the page is shown.
    protected override void Update() => Refresh();
}
