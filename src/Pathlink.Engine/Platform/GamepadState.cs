namespace Pathlink.Engine;

/// <summary>
/// The buttons of a gamepad, named as on an Xbox pad (a PlayStation pad's cross is A, circle B,
/// square X, triangle Y; a Switch-style pad's buttons by their place, bottom A). The last ones are
/// not buttons of the device: the engine makes them from the axes (see <see cref="Gamepad"/>).
/// </summary>
public enum GamepadButton
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper,
    /// <summary>The View button (Back, Select), left of the middle.</summary>
    View,
    /// <summary>The Menu button (Start), right of the middle.</summary>
    Menu,
    /// <summary>The Xbox (Home, PS) button in the middle.</summary>
    Guide,
    /// <summary>The left stick pressed in.</summary>
    LeftStick,
    /// <summary>The right stick pressed in.</summary>
    RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>A trigger pulled past half way.</summary>
    LeftTrigger, RightTrigger,
    /// <summary>The left stick pushed well over in a direction.</summary>
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
}

/// <summary>The axes of a gamepad: the sticks from -1 to 1 (x to the right, y up), the triggers from 0 (let go) to 1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>The gamepad part of a frame's device state. Every pad connected counts as one: their
/// buttons together, and of each axis the one pushed furthest.</summary>
public sealed partial class InputState
{
    public const int PadAxisCount = 6;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool PadConnected;

    /// <summary>The connected pad's name as the system gives it; empty without one.</summary>
    public string PadName = "";

    /// <summary>Pad buttons held at the end of the frame (device buttons only; the engine adds the
    /// ones it makes from the axes).</summary>
    public readonly HashSet<GamepadButton> PadButtons = new();

    /// <summary>The axes at the end of the frame, by <see cref="GamepadAxis"/>.</summary>
    public readonly float[] PadAxes = new float[PadAxisCount];

    /// <summary>Records a pad button press now.</summary>
    public void PressPad(GamepadButton button)
    {
        Events.Add(new InputEvent(InputEventKind.PadDown, Key.None, default, MousePosition, HeldModifiers, button));
        PadButtons.Add(button);
    }

    /// <summary>Records a pad button release now.</summary>
    public void ReleasePad(GamepadButton button)
    {
        PadButtons.Remove(button);
        Events.Add(new InputEvent(InputEventKind.PadUp, Key.None, default, MousePosition, HeldModifiers, button));
    }

    /// <summary>No pad: nothing held, every axis at rest.</summary>
    public void ClearPad()
    {
        PadConnected = false;
        PadName = "";
        PadButtons.Clear();
        Array.Clear(PadAxes);
    }
}
