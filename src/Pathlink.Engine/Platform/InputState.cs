using System.Numerics;

namespace Pathlink.Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The keys the game reads. Backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Plus, Minus,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Modifier keys held when a key or button event happened.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    /// <summary>A held key repeating; the engine makes these itself (see <see cref="Input.GetKeyRepeat"/>).</summary>
    KeyRepeat,
    MouseDown,
    MouseUp,
    /// <summary>A gamepad button pressed (<see cref="InputEvent.Pad"/> says which).</summary>
    PadDown,
    PadUp,
}

/// <summary>
/// One press or release as it happened, in order within the frame. Mouse events carry the pointer
/// position at that moment (window pixels, y down); every event carries the modifiers held then.
/// <see cref="Pad"/> is the gamepad button of a pad event, and on a key event the pad button the
/// key stands for (see <see cref="Gamepad.keyBinding"/>); none for the keyboard's own keys.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, MouseButton Button, Vector2 Position, KeyModifiers Modifiers, GamepadButton Pad = GamepadButton.None)
{
    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.KeyRepeat;
    public bool IsMouse => Kind is InputEventKind.MouseDown or InputEventKind.MouseUp;
    public bool IsPad => Kind is InputEventKind.PadDown or InputEventKind.PadUp;
}

/// <summary>
/// What the input devices report for one frame. The backend (and the <see cref="InputScript"/>)
/// fill it before the engine steps: the state at the end of the frame (held keys and buttons,
/// pointer, wheel, touch points) and the ordered <see cref="Events"/> of the frame, so a press and
/// a release within one frame both count. A state change that no event explains gets its event
/// added by the engine at the end of the list; positions are window pixels, x to the right and y
/// down from the top left.
/// </summary>
public sealed partial class InputState
{
    public Vector2 MousePosition;
    /// <summary>Buttons held at the end of the frame: left, right, middle.</summary>
    public readonly bool[] MouseDown = new bool[3];
    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel;
    /// <summary>Keys held at the end of the frame.</summary>
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>The presses and releases of this frame, in the order they happened.</summary>
    public readonly List<InputEvent> Events = new();
    /// <summary>Touch points of a touch screen, when the platform has one; empty on a desktop.</summary>
    public readonly List<Vector2> Touches = new();
    /// <summary>True while the mouse is inside the window.</summary>
    public bool MouseInside = true;

    /// <summary>Resets the per-frame parts (events and wheel); held state stays.</summary>
    public void BeginFrame()
    {
        Wheel = 0;
        Events.Clear();
    }

    /// <summary>The modifiers the held keys make now.</summary>
    public KeyModifiers HeldModifiers => ModifiersOf(KeysDown);

    internal static KeyModifiers ModifiersOf(HashSet<Key> keys)
    {
        var m = KeyModifiers.None;
        if (keys.Contains(Key.LeftShift) || keys.Contains(Key.RightShift)) m |= KeyModifiers.Shift;
        if (keys.Contains(Key.LeftControl) || keys.Contains(Key.RightControl)) m |= KeyModifiers.Control;
        if (keys.Contains(Key.LeftAlt) || keys.Contains(Key.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>Records a key press now: the event (with the modifiers held before it) and the held state.</summary>
    public void PressKey(Key key, KeyModifiers? modifiers = null)
    {
        Events.Add(new InputEvent(InputEventKind.KeyDown, key, default, MousePosition, modifiers ?? HeldModifiers));
        KeysDown.Add(key);
    }

    /// <summary>Records a key release now.</summary>
    public void ReleaseKey(Key key, KeyModifiers? modifiers = null)
    {
        KeysDown.Remove(key);
        Events.Add(new InputEvent(InputEventKind.KeyUp, key, default, MousePosition, modifiers ?? HeldModifiers));
    }

    /// <summary>Records a mouse button press at the current pointer position.</summary>
    public void PressButton(MouseButton button, KeyModifiers? modifiers = null)
    {
        Events.Add(new InputEvent(InputEventKind.MouseDown, Key.None, button, MousePosition, modifiers ?? HeldModifiers));
        MouseDown[(int)button] = true;
    }

    /// <summary>Records a mouse button release at the current pointer position.</summary>
    public void ReleaseButton(MouseButton button, KeyModifiers? modifiers = null)
    {
        MouseDown[(int)button] = false;
        Events.Add(new InputEvent(InputEventKind.MouseUp, Key.None, button, MousePosition, modifiers ?? HeldModifiers));
    }

    /// <summary>Whether the key went down during this frame (whoever handles it).</summary>
    public bool KeyWentDown(Key key)
    {
        foreach (var e in Events)
            if (e.Kind == InputEventKind.KeyDown && e.Key == key) return true;
        return false;
    }
}
