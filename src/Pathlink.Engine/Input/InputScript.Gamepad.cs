namespace Pathlink.Engine;

/// <summary>The script's gamepad: plugged in and out, its buttons pressed and its axes moved, added
/// to the device's pad each frame (its buttons to the device's, its axes where pushed further).</summary>
public sealed partial class InputScript
{
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly float[] _padAxes = new float[InputState.PadAxisCount];
    private bool _padConnected;
    private string _padName = "";

    /// <summary>Whether the script's pad is plugged in.</summary>
    public bool PadConnected => _padConnected;

    /// <summary>Pad buttons the script holds.</summary>
    public IReadOnlyCollection<GamepadButton> PadButtonsHeld => _pad;

    /// <summary>Plugs the script's pad in (from the next frame).</summary>
    public void ConnectPad(string name = "Scripted pad")
    {
        _padConnected = true;
        _padName = name;
    }

    /// <summary>Unplugs it: what it held is let go with it.</summary>
    public void DisconnectPad()
    {
        _padConnected = false;
        _pad.Clear();
        Array.Clear(_padAxes);
    }

    /// <summary>Presses a pad button (plugging the pad in first when it is not).</summary>
    public void PressPad(GamepadButton button)
    {
        if (button == GamepadButton.None) return;
        if (!_padConnected) ConnectPad();
        if (!_pad.Add(button)) return;
        _pending.Add(new InputEvent(InputEventKind.PadDown, Key.None, default, _position, Modifiers(), button));
    }

    public void ReleasePad(GamepadButton button)
    {
        if (!_pad.Remove(button)) return;
        _pending.Add(new InputEvent(InputEventKind.PadUp, Key.None, default, _position, Modifiers(), button));
    }

    /// <summary>Moves an axis of the script's pad and leaves it there (sticks -1..1 with y up, triggers 0..1).</summary>
    public void SetPadAxis(GamepadAxis axis, float value)
    {
        if (!_padConnected) ConnectPad();
        _padAxes[(int)axis] = value;
    }

    private void ReleasePadAll()
    {
        foreach (var b in _pad.ToArray()) ReleasePad(b);
        Array.Clear(_padAxes);
    }

    private void ApplyPadTo(InputState input)
    {
        if (!_padConnected) return;
        if (!input.PadConnected) input.PadName = _padName;
        input.PadConnected = true;
        foreach (var b in _pad) input.PadButtons.Add(b);
        for (int i = 0; i < _padAxes.Length; i++)
            if (MathF.Abs(_padAxes[i]) > MathF.Abs(input.PadAxes[i])) input.PadAxes[i] = _padAxes[i];
    }

    private void ClearPad()
    {
        DisconnectPad();
        _padName = "";
    }
}
