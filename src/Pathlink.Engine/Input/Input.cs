using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Mouse and keyboard as the game sees them this frame, after the interface took what it acts on.
/// Positions are pixels with y up from the bottom of the window. "Down" and "Up" are true in the
/// frame in which the press or release happened, both of them when a quick click or key tap
/// pressed and released within one frame (the button then does not count as held).
/// <para>Handled once: a key the interface used (Tab, the arrows, Enter, Space while a control
/// has the focus or a modal is open, see <see cref="EventSystem"/>) and a button press that began
/// on the interface or while a modal is shown are invisible here from the press to the release:
/// no Down, no held, no Up. The wheel over the interface or under a modal reads zero.</para>
/// <para>Key repeat: <see cref="GetKeyDown"/> is the first press only; <see cref="GetKeyRepeat"/>
/// is also true for the repeats of a held key, the first after <see cref="repeatDelay"/> and then
/// one every <see cref="repeatInterval"/> (real time), the same under every host.</para>
/// </summary>
public static class Input
{
    private struct ButtonState
    {
        public bool held, down, up, consumed;
    }

    private sealed class KeyState
    {
        public bool held, down, up, repeat, consumed;
        public double heldFor, nextRepeat;
    }

    private static readonly ButtonState[] Buttons = new ButtonState[3];
    private static readonly Dictionary<Key, KeyState> Keys = new();
    private static readonly HashSet<Key> PrevHeld = new();
    private static readonly bool[] PrevButtons = new bool[3];
    private static readonly List<InputEvent> Scratch = new();
    private static Vector3 _lastMouse;
    private static bool _haveMouse, _wheelConsumed;
    private static Vector2 _wheel;

    /// <summary>Seconds a key is held before it repeats.</summary>
    public const float repeatDelay = 0.5f;
    /// <summary>Seconds between repeats of a held key.</summary>
    public const float repeatInterval = 0.05f;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels (y up).</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>The wheel this frame: y positive away from the user (zero when the interface took it).</summary>
    public static Vector2 mouseScrollDelta => _wheelConsumed ? Vector2.Zero : _wheel;

    public static bool mousePresent => true;

    /// <summary>The device the player used last (see <see cref="Gamepad"/>): on-screen key hints name its buttons.</summary>
    public static InputDevice lastDevice { get; internal set; }

    /// <summary>When the player last used a device (a key or button held or pressed, the pointer, the wheel, a stick), in real seconds since start.</summary>
    public static double lastUseTime { get; internal set; }

    /// <summary>Real seconds since the player last used a device.</summary>
    public static double secondsSinceUse => Math.Max(0, Time.realtimeSinceStartupAsDouble - lastUseTime);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Buttons[button] is { held: true, consumed: false };
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Buttons[button] is { down: true, consumed: false };
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && Buttons[button] is { up: true, consumed: false };

    public static bool GetKey(Key key) => Keys.TryGetValue(key, out var k) && k.held && !k.consumed;
    public static bool GetKeyDown(Key key) => Keys.TryGetValue(key, out var k) && k.down && !k.consumed;
    public static bool GetKeyUp(Key key) => Keys.TryGetValue(key, out var k) && k.up && !k.consumed;

    /// <summary>True in the frame the key went down and in each frame it repeats while held.</summary>
    public static bool GetKeyRepeat(Key key) => Keys.TryGetValue(key, out var k) && (k.down || k.repeat) && !k.consumed;

    /// <summary>Some key or mouse button is held (and not taken by the interface).</summary>
    public static bool anyKey
    {
        get
        {
            foreach (var k in Keys.Values)
                if (k.held && !k.consumed) return true;
            return GetMouseButton(0) || GetMouseButton(1) || GetMouseButton(2);
        }
    }

    /// <summary>Some key or mouse button went down this frame (and was not taken by the interface).</summary>
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in Keys.Values)
                if (k.down && !k.consumed) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
        }
    }

    // ---- for the interface: taking input so the game does not see it ----

    /// <summary>Hides the key's current press from the game until it is released.</summary>
    internal static void ConsumeKey(Key key)
    {
        if (Keys.TryGetValue(key, out var k)) k.consumed = true;
    }

    internal static bool IsKeyConsumed(Key key) => Keys.TryGetValue(key, out var k) && k.consumed;

    /// <summary>Hides the button's current press from the game until it is released.</summary>
    internal static void ConsumeButton(MouseButton button) => Buttons[(int)button].consumed = true;

    internal static bool IsButtonConsumed(MouseButton button) => Buttons[(int)button].consumed;

    internal static void ConsumeWheel() => _wheelConsumed = true;

    /// <summary>
    /// Reads the frame's device state: adds the events that the state changes imply but no event
    /// reported (a script or backend that only sets state), adds the key repeats, then updates
    /// what the game sees.
    /// </summary>
    internal static void Update(InputState state, int windowHeight, float realDelta)
    {
        CompleteEvents(state);

        for (int i = 0; i < 3; i++)
        {
            ref var b = ref Buttons[i];
            // A press that was taken stays taken through its release frame, then clears.
            if (!b.held) b.consumed = false;
            b.down = b.up = false;
        }
        foreach (var k in Keys.Values)
        {
            if (!k.held) k.consumed = false;
            k.down = k.up = k.repeat = false;
        }

        foreach (var e in state.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.MouseDown:
                {
                    ref var b = ref Buttons[(int)e.Button];
                    if (!b.held && !b.down) b.consumed = false;
                    b.down = b.held = true;
                    break;
                }
                case InputEventKind.MouseUp:
                    Buttons[(int)e.Button].up = true;
                    Buttons[(int)e.Button].held = false;
                    break;
                case InputEventKind.KeyDown:
                {
                    var k = KeyOf(e.Key);
                    if (!k.held && !k.down) k.consumed = false;
                    k.down = k.held = true;
                    k.heldFor = 0;
                    k.nextRepeat = repeatDelay;
                    break;
                }
                case InputEventKind.KeyUp:
                {
                    var k = KeyOf(e.Key);
                    k.up = true;
                    k.held = false;
                    break;
                }
            }
        }
        for (int i = 0; i < 3; i++) Buttons[i].held = state.MouseDown[i];

        // Repeats of keys held since an earlier frame, at most one per frame.
        foreach (var (key, k) in Keys)
        {
            k.held = state.KeysDown.Contains(key);
            if (!k.held || k.down) continue;
            k.heldFor += realDelta;
            if (k.heldFor < k.nextRepeat) continue;
            while (k.nextRepeat <= k.heldFor) k.nextRepeat += repeatInterval;
            k.repeat = true;
            state.Events.Add(new InputEvent(InputEventKind.KeyRepeat, key, default, state.MousePosition, state.HeldModifiers));
        }

        PrevHeld.Clear();
        foreach (var k in state.KeysDown) PrevHeld.Add(k);
        for (int i = 0; i < 3; i++) PrevButtons[i] = state.MouseDown[i];

        var mouse = new Vector3(state.MousePosition.X, windowHeight - state.MousePosition.Y, 0);
        mouseDelta = _haveMouse ? new Vector2(mouse.X - _lastMouse.X, mouse.Y - _lastMouse.Y) : Vector2.Zero;
        _lastMouse = mouse;
        _haveMouse = true;
        mousePosition = mouse;
        _wheel = new Vector2(0, state.Wheel);
        _wheelConsumed = false;
    }

    private static KeyState KeyOf(Key key)
    {
        if (!Keys.TryGetValue(key, out var k)) Keys[key] = k = new KeyState();
        return k;
    }

    /// <summary>Adds, after the reported events, a press or release for each key or button whose
    /// held state at the end of the frame differs from what the last frame and the events give.</summary>
    private static void CompleteEvents(InputState state)
    {
        Scratch.Clear();
        for (int i = 0; i < 3; i++)
        {
            bool held = PrevButtons[i];
            foreach (var e in state.Events)
                if (e.IsMouse && (int)e.Button == i) held = e.Kind == InputEventKind.MouseDown;
            if (held != state.MouseDown[i])
                Scratch.Add(new InputEvent(state.MouseDown[i] ? InputEventKind.MouseDown : InputEventKind.MouseUp, Key.None, (MouseButton)i, state.MousePosition, state.HeldModifiers));
        }
        foreach (var key in state.KeysDown)
            if (!EndsHeld(state, key, PrevHeld.Contains(key)))
                Scratch.Add(new InputEvent(InputEventKind.KeyDown, key, default, state.MousePosition, ModifiersExcept(state, key)));
        foreach (var key in PrevHeld)
            if (!state.KeysDown.Contains(key) && EndsHeld(state, key, true))
                Scratch.Add(new InputEvent(InputEventKind.KeyUp, key, default, state.MousePosition, state.HeldModifiers));
        // Keys pressed in events but neither held now nor released: released at the end.
        foreach (var e in state.Events)
            if (e.Kind == InputEventKind.KeyDown && !state.KeysDown.Contains(e.Key) && EndsHeld(state, e.Key, PrevHeld.Contains(e.Key)) && !InScratch(e.Key))
                Scratch.Add(new InputEvent(InputEventKind.KeyUp, e.Key, default, state.MousePosition, state.HeldModifiers));
        state.Events.AddRange(Scratch);
    }

    private static bool InScratch(Key key)
    {
        foreach (var s in Scratch)
            if (s.IsKey && s.Key == key) return true;
        return false;
    }

    private static bool EndsHeld(InputState state, Key key, bool heldBefore)
    {
        bool held = heldBefore;
        foreach (var e in state.Events)
            if (e.Key == key && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) held = e.Kind == InputEventKind.KeyDown;
        return held;
    }

    private static KeyModifiers ModifiersExcept(InputState state, Key key)
    {
        var m = state.HeldModifiers;
        if (key is Key.LeftShift or Key.RightShift && !(state.KeysDown.Contains(Key.LeftShift) && state.KeysDown.Contains(Key.RightShift))) m &= ~KeyModifiers.Shift;
        if (key is Key.LeftControl or Key.RightControl && !(state.KeysDown.Contains(Key.LeftControl) && state.KeysDown.Contains(Key.RightControl))) m &= ~KeyModifiers.Control;
        if (key is Key.LeftAlt or Key.RightAlt && !(state.KeysDown.Contains(Key.LeftAlt) && state.KeysDown.Contains(Key.RightAlt))) m &= ~KeyModifiers.Alt;
        return m;
    }

    internal static void Reset()
    {
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        Keys.Clear();
        PrevHeld.Clear();
        Scratch.Clear();
        mousePosition = default;
        mouseDelta = default;
        _lastMouse = default;
        _haveMouse = _wheelConsumed = false;
        _wheel = default;
        lastDevice = InputDevice.KeyboardMouse;
        lastUseTime = 0;
        Gamepad.Reset();
    }
}
