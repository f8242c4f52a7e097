using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Input fed by code (tests, a bot) through the same path as the devices: each frame the engine
/// adds the script's presses and releases to the device events and its held keys and buttons to
/// the device state, so a script and a person can use one window together. The script's pointer
/// position counts from the moment the script moves it until the device pointer moves. Positions
/// are window pixels, y down from the top left. Calls between two frames all land in the next one,
/// in the order made, so a press and a release made together are one click within a frame.
/// </summary>
public sealed partial class InputScript
{
    private readonly List<InputEvent> _pending = new();
    private readonly HashSet<Key> _keys = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly List<Vector2> _touches = new();
    private Vector2 _position;
    private bool _ownsPointer, _moved;
    private Vector2? _lastDevicePosition;
    private float _wheel;

    /// <summary>Where the script's pointer is.</summary>
    public Vector2 MousePosition => _position;

    /// <summary>Keys the script holds.</summary>
    public IReadOnlyCollection<Key> KeysHeld => _keys;

    public bool IsButtonHeld(MouseButton button) => _buttons[(int)button];

    public void MoveMouse(Vector2 windowPixels)
    {
        _position = windowPixels;
        _ownsPointer = _moved = true;
    }

    public void PressButton(MouseButton button = MouseButton.Left)
    {
        _ownsPointer = true;
        if (_buttons[(int)button]) return;
        _buttons[(int)button] = true;
        _pending.Add(new InputEvent(InputEventKind.MouseDown, Key.None, button, _position, Modifiers()));
    }

    public void ReleaseButton(MouseButton button = MouseButton.Left)
    {
        if (!_buttons[(int)button]) return;
        _buttons[(int)button] = false;
        _pending.Add(new InputEvent(InputEventKind.MouseUp, Key.None, button, _position, Modifiers()));
    }

    public void PressKey(Key key)
    {
        if (key == Key.None || !_keys.Add(key)) return;
        _pending.Add(new InputEvent(InputEventKind.KeyDown, key, default, _position, Modifiers(except: key)));
    }

    public void ReleaseKey(Key key)
    {
        if (!_keys.Remove(key)) return;
        _pending.Add(new InputEvent(InputEventKind.KeyUp, key, default, _position, Modifiers()));
    }

    /// <summary>Turns the wheel during the next frame (positive away from the user).</summary>
    public void Wheel(float amount) => _wheel += amount;

    /// <summary>Puts fingers on a touch screen at these points; none lifts them all.</summary>
    public void SetTouches(params Vector2[] points)
    {
        _touches.Clear();
        _touches.AddRange(points);
    }

    /// <summary>Lets go of everything the script holds (in the next frame).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < 3; i++) ReleaseButton((MouseButton)i);
        foreach (var k in _keys.ToArray()) ReleaseKey(k);
        _touches.Clear();
        ReleasePadAll();
    }

    private KeyModifiers Modifiers(Key except = Key.None)
    {
        var m = KeyModifiers.None;
        foreach (var k in _keys)
        {
            if (k == except) continue;
            if (k is Key.LeftShift or Key.RightShift) m |= KeyModifiers.Shift;
            else if (k is Key.LeftControl or Key.RightControl) m |= KeyModifiers.Control;
            else if (k is Key.LeftAlt or Key.RightAlt) m |= KeyModifiers.Alt;
        }
        return m;
    }

    /// <summary>Adds the script to the frame's device input.</summary>
    internal void ApplyTo(InputState input)
    {
        // The device pointer moving takes the pointer back from the script.
        if (_lastDevicePosition is { } last && last != input.MousePosition && !_moved && !AnyButton()) _ownsPointer = false;
        _lastDevicePosition = input.MousePosition;
        _moved = false;
        if (_ownsPointer)
        {
            input.MousePosition = _position;
            input.MouseInside = true;
        }
        var deviceModifiers = input.HeldModifiers;
        foreach (var e in _pending) input.Events.Add(e with { Modifiers = e.Modifiers | deviceModifiers });
        _pending.Clear();
        foreach (var k in _keys) input.KeysDown.Add(k);
        for (int i = 0; i < 3; i++) input.MouseDown[i] |= _buttons[i];
        input.Wheel += _wheel;
        _wheel = 0;
        if (_touches.Count > 0)
        {
            input.Touches.Clear();
            input.Touches.AddRange(_touches);
        }
        ApplyPadTo(input);
    }

    private bool AnyButton() => _buttons[0] || _buttons[1] || _buttons[2];

    internal void Clear()
    {
        _pending.Clear();
        _keys.Clear();
        Array.Clear(_buttons);
        _touches.Clear();
        _position = default;
        _ownsPointer = _moved = false;
        _lastDevicePosition = null;
        _wheel = 0;
        ClearPad();
    }
}
