using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>What the menu adds to the interface kit's pieces: its few own colours, labels that follow the language, and the hover look of dark controls.</summary>
internal static class MenuWidgets
{
    public static UiStyle Style => UiStyle.Default;
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.92f);
    public static readonly Color Shadow = new(0.02f, 0.05f, 0.1f, 0.55f);

    /// <summary>
    /// Makes a label shrink to fit its rectangle (long German and French texts) and, when its
    /// text holds key tokens, follow every language change.
    /// </summary>
    public static Text Localized(Text label, float? minFontSize = null)
    {
        label.bestFit = true;
        label.minFontSize = minFontSize ?? Math.Min(label.fontSize, 12);
        if (label.text.Contains("KEY.", StringComparison.Ordinal) && label.GetComponent<Localizer>() == null)
            label.gameObject.AddComponent<Localizer>();
        return label;
    }

    /// <summary>The control's kit label, made to fit and follow the language.</summary>
    public static T WithLocalizedLabel<T>(T control) where T : Selectable
    {
        if (UiKit.LabelOf(control) is { } label) Localized(label);
        return control;
    }

    /// <summary>
    /// Dark controls show a little dimmer than their colour and at full colour under the pointer
    /// or the focus, since a tint can only darken.
    /// </summary>
    public static T Lit<T>(T control) where T : Selectable
    {
        control.normalColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        control.highlightedColor = new Color(1.25f, 1.25f, 1.25f, 1f);
        control.selectedColor = new Color(1.15f, 1.15f, 1.15f, 1f);
        control.pressedColor = new Color(0.65f, 0.65f, 0.65f, 1f);
        return control;
    }

    /// <summary>
    /// A skin's select button: "Select" on a gold plate, or while its skin is the active one
    /// "Active" in gold on a dark plate (pressing it still chooses the skin).
    /// </summary>
    public static void ShowSkinChoice(Button? select, bool active)
    {
        if (select == null) return;
        if (select.targetGraphic is { } plate) plate.color = active ? Style.Control : Style.Accent;
        if (UiKit.LabelOf(select) is not { } label) return;
        label.color = active ? Style.Accent : Style.OnAccent;
        ShowKey(label, active ? "KEY.ACTIVE" : "KEY.SELECT");
    }

    /// <summary>Shows a dictionary text in a label and keeps it following the language.</summary>
    public static void ShowKey(Text label, string key)
    {
        var localizer = label.GetComponent<Localizer>();
        if (localizer is { storeTxt.Length: > 0 })
        {
            // Started already: it translates what it stored, now this key.
            localizer.storeTxt = key;
            label.text = LocalizationManager.instance?.GetString(key) ?? key;
        }
        else
        {
            // Not started yet (or none): the token is translated when it starts, or shown as it is.
            label.text = key;
        }
    }

    /// <summary>The label of a control (its first text label, shown or not), if any.</summary>
    public static Text? LabelOf(Component control) => control.GetComponentInChildren<Text>(includeInactive: true);
}
