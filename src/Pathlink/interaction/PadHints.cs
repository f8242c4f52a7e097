using System.Numerics;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink;

/// <summary>
/// A key hint that names the gamepad's button while the pad is the device used last, and the
/// keyboard's key otherwise. A hint that is a dictionary text ("KEY.CONTROLS_HINT") switches to
/// another dictionary text, kept in the current language. A small plate behind the hint, when it
/// has one, shows only while there is something to name.
/// </summary>
public sealed class PadHint : Component
{
    /// <summary>What the hint says for the keyboard.</summary>
    public string keys = "";

    /// <summary>What it says for the pad, asked every frame while the pad is in use (a card slot's changes with the choice).</summary>
    public Func<string>? pad;

    public GameObject? plate;

    /// <summary>Where the label stands while it names a pad button (a longer name may need the room); null: where it stands for the keyboard.</summary>
    public Vector2? padAt;

    private Text? _label;
    private string? _shown;
    private Vector2 _keysAt;
    private bool _keysWrap;

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        _keysAt = _label?.rectTransform?.anchoredPosition ?? default;
        _keysWrap = _label?.wrap ?? true;
    }

    protected override void Update() => Refresh();

    /// <summary>Shows the text for the device used last.</summary>
    public void Refresh()
    {
        if (_label == null) return;
        bool forPad = Input.lastDevice == InputDevice.Gamepad && pad != null;
        var text = forPad ? pad!() : keys;
        if (text == _shown) return;
        _shown = text;
        if (padAt is { } at && _label.rectTransform is { } rt) rt.anchoredPosition = forPad ? at : _keysAt;
        if (text.StartsWith("KEY.", StringComparison.Ordinal) && GetComponent<Localizer>() is { } localizer)
        {
            localizer.storeTxt = text;
            localizer.onLanguageChange();
        }
        else
        {
            // A button's name is one line, however narrow the label.
            _label.wrap = !forPad && _keysWrap;
            _label.text = text;
        }
        plate?.SetActive(text.Length > 0);
    }

    /// <summary>Makes a key label name a pad button too; its text now is the keyboard's.</summary>
    public static PadHint On(Text label, Func<string> pad)
    {
        var hint = label.gameObject.GetComponent<PadHint>() ?? label.gameObject.AddComponent<PadHint>();
        hint.keys = label.text;
        hint.pad = pad;
        return hint;
    }

    public static PadHint On(Text label, GamepadButton button) => On(label, () => PadBindings.Name(button));

    /// <summary>
    /// The pad's name for a key hint of the game's screens, by the key it names: the button that
    /// stands for that key where the hint is shown (see <see cref="PadBindings"/>); none for a key
    /// the pad has no button for.
    /// </summary>
    public static GamepadButton ButtonFor(string keyHint) => keyHint switch
    {
        "Tab" => GamepadButton.DpadRight,
        "Enter" or "N" => GamepadButton.A,
        "Esc" or "M" => GamepadButton.B,
        "R" => GamepadButton.X,
        "H" or "W" or "B" => GamepadButton.Y,
        "V" => GamepadButton.DpadUp,
        "F" => GamepadButton.RightStick,
        "U" => GamepadButton.View,
        "D" => GamepadButton.LeftStick,
        "Home" => GamepadButton.LeftBumper,
        "End" => GamepadButton.RightBumper,
        "←" => GamepadButton.DpadLeft,
        "→" => GamepadButton.DpadRight,
        _ => GamepadButton.None,
    };

    /// <summary>Gives a key label its pad name, when the pad has a button for its key (null when it has none).</summary>
    public static PadHint? ForKey(Text label)
    {
        var button = ButtonFor(label.text);
        return button != GamepadButton.None ? On(label, button) : null;
    }

    /// <summary>A hint the keyboard has none for (a control without a key of its own): a label,
    /// empty for the keyboard, that names the pad's button.</summary>
    public static Text PadOnly(Transform parent, GamepadButton button, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UiKit.Label("PadKey", parent, "", position, size, fontSize, color);
        On(label, button);
        return label;
    }

    /// <summary>What a card slot's hint says for the pad: "RB" on the card RB chooses, "LB" on LB's,
    /// "B" on the chosen card (B puts it back); nothing on other hands' slots.</summary>
    public static string SlotHint(int hand, int slot)
    {
        var gm = GameMaster.gm;
        if (gm == null || gm.isOver || gm.reviewing || hand != gm.activeHand) return "";
        if (slot == gm.chosenCard) return PadBindings.Name(GamepadButton.B);
        if (PadBindings.SlotStep(gm, 1) == slot) return PadBindings.Name(GamepadButton.RightBumper);
        if (PadBindings.SlotStep(gm, -1) == slot) return PadBindings.Name(GamepadButton.LeftBumper);
        return "";
    }
}
