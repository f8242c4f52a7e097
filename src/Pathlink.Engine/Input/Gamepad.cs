using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Which kind of device the player used last.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>
/// The gamepad as the game sees it this frame. Buttons are down in the frame they were pressed
/// (and repeat while held, as keys do); the sticks and triggers read with a dead zone, so a pad
/// left alone reads zero. Besides the device's buttons the engine makes a few from the axes: a
/// trigger pulled past half way (<see cref="GamepadButton.LeftTrigger"/>) and the left stick
/// pushed well over in one direction (<see cref="GamepadButton.LeftStickUp"/> and the others,
/// one direction at a time, so a menu's focus follows the stick as it does the d-pad).
/// <para>A pad button can stand for a key: <see cref="keyBinding"/> names, when the button goes
/// down, the key it stands for, and the engine then presses that key while the button is held
/// (the key's events carry the button in <see cref="InputEvent.Pad"/>). So every screen that plays
/// with keys plays with the pad the same way, the interface included (focus, Enter, modal
/// overlays), and what the interface takes the game does not see.</para>
/// <para>Hot-plugging: the pad is read afresh every frame; when it goes, whatever it held is
/// released in that frame, and a pad that comes is read from its first frame.</para>
/// </summary>
public static class Gamepad
{
    /// <summary>How far a stick must move from the middle before it reads anything (the rest of its travel reads 0..1).</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>How far a trigger must be pulled before it reads anything.</summary>
    public const float TriggerDeadZone = 0.08f;
    /// <summary>A stick direction or a trigger counts as a button held past <see cref="PushAt"/>
    /// and until it falls back below <see cref="LetGoAt"/>, so it does not flicker at the edge.</summary>
    public const float PushAt = 0.6f, LetGoAt = 0.35f;
    /// <summary>Mouse travel in one frame, in pixels, that makes the keyboard and mouse the last device used.</summary>
    public const float MouseMovePixels = 3f;

    private sealed class ButtonState
    {
        public bool held, down, up, repeat;
        public double heldFor, nextRepeat;
    }

    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly ButtonState[] Buttons = Enumerable.Range(0, ButtonCount).Select(_ => new ButtonState()).ToArray();
    private static readonly HashSet<GamepadButton> PrevHeld = new();
    private static readonly Dictionary<GamepadButton, Key> Bound = new();
    private static readonly List<InputEvent> Added = new();
    private static readonly float[] Axes = new float[InputState.PadAxisCount];
    private static bool _wasConnected, _axesMoved;
    private static Vector2? _lastMouse;

    /// <summary>Whether a pad is connected now.</summary>
    public static bool connected { get; private set; }

    /// <summary>The pad's name as the system gives it; empty without one.</summary>
    public static string name { get; private set; } = "";

    /// <summary>True in the frame a pad came (it was not there the frame before).</summary>
    public static bool connectedThisFrame { get; private set; }

    /// <summary>True in the frame the pad went.</summary>
    public static bool disconnectedThisFrame { get; private set; }

    /// <summary>
    /// The key a pad button stands for, asked when the button goes down (the answer is kept until
    /// it is let go); <see cref="Key.None"/> for a button that stands for none. Null: no button
    /// stands for a key. Cleared when the engine is reset.
    /// </summary>
    public static Func<GamepadButton, Key>? keyBinding { get; set; }

    /// <summary>The key a held pad button stands for now; <see cref="Key.None"/> when none.</summary>
    public static Key KeyHeldFor(GamepadButton button) => Bound.GetValueOrDefault(button, Key.None);

    public static bool GetButton(GamepadButton button) => State(button) is { held: true };
    public static bool GetButtonDown(GamepadButton button) => State(button) is { down: true };
    public static bool GetButtonUp(GamepadButton button) => State(button) is { up: true };

    /// <summary>True in the frame the button went down and in each frame it repeats while held (as keys repeat, see <see cref="Input.repeatDelay"/>).</summary>
    public static bool GetButtonRepeat(GamepadButton button) => State(button) is { } s && (s.down || s.repeat);

    /// <summary>An axis as the device reports it (no dead zone).</summary>
    public static float GetAxis(GamepadAxis axis) => Axes[(int)axis];

    /// <summary>The left stick, x to the right and y up, zero inside the dead zone and at most 1 long.</summary>
    public static Vector2 leftStick => Stick(Axes[(int)GamepadAxis.LeftX], Axes[(int)GamepadAxis.LeftY]);

    public static Vector2 rightStick => Stick(Axes[(int)GamepadAxis.RightX], Axes[(int)GamepadAxis.RightY]);

    /// <summary>The left trigger from 0 (let go, or inside the dead zone) to 1 (pulled all the way).</summary>
    public static float leftTrigger => Trigger(Axes[(int)GamepadAxis.LeftTrigger]);

    public static float rightTrigger => Trigger(Axes[(int)GamepadAxis.RightTrigger]);

    private static ButtonState? State(GamepadButton button) => button > GamepadButton.None && (int)button < ButtonCount ? Buttons[(int)button] : null;

    /// <summary>A stick's reading with a round dead zone; the travel beyond it is stretched to 0..1.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float length = v.Length();
        if (!(length > StickDeadZone)) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return v / length * scaled;
    }

    /// <summary>A trigger's reading with its dead zone; the travel beyond it is stretched to 0..1.</summary>
    public static float Trigger(float value) =>
        value > TriggerDeadZone ? Math.Min(1f, (value - TriggerDeadZone) / (1f - TriggerDeadZone)) : 0f;

    /// <summary>
    /// Reads the frame's pad state, before the keys are read: the buttons made from the axes, the
    /// presses and releases the held state implies but no event reported, the keys the pad's
    /// buttons stand for, the buttons' down, up and repeat, and which device was used last.
    /// </summary>
    internal static void Prepare(InputState state, float realDelta)
    {
        if (!state.PadConnected)
        {
            // Whatever a pad that went held is let go with it.
            state.PadButtons.Clear();
            Array.Clear(state.PadAxes);
            state.PadName = "";
        }
        AddAxisButtons(state);
        CompleteEvents(state);

        connectedThisFrame = state.PadConnected && !_wasConnected;
        disconnectedThisFrame = !state.PadConnected && _wasConnected;
        _wasConnected = connected = state.PadConnected;
        name = state.PadName;

        TrackDevice(state);
        BindKeys(state);

        foreach (var b in Buttons) b.down = b.up = b.repeat = false;
        foreach (var e in state.Events)
        {
            if (!e.IsPad || State(e.Pad) is not { } s) continue;
            if (e.Kind == InputEventKind.PadDown)
            {
                s.down = s.held = true;
                s.heldFor = 0;
                s.nextRepeat = Input.repeatDelay;
            }
            else
            {
                s.up = true;
                s.held = false;
            }
        }
        for (int i = 1; i < ButtonCount; i++)
        {
            var s = Buttons[i];
            s.held = state.PadButtons.Contains((GamepadButton)i);
            if (!s.held || s.down) continue;
            s.heldFor += realDelta;
            if (s.heldFor < s.nextRepeat) continue;
            while (s.nextRepeat <= s.heldFor) s.nextRepeat += Input.repeatInterval;
            s.repeat = true;
        }

        PrevHeld.Clear();
        foreach (var b in state.PadButtons) PrevHeld.Add(b);
        Array.Copy(state.PadAxes, Axes, Axes.Length);
    }

    /// <summary>The triggers pulled and the left stick pushed over, as buttons (with hysteresis).</summary>
    private static void AddAxisButtons(InputState state)
    {
        var axes = state.PadAxes;
        AxisButton(state, GamepadButton.LeftTrigger, axes[(int)GamepadAxis.LeftTrigger]);
        AxisButton(state, GamepadButton.RightTrigger, axes[(int)GamepadAxis.RightTrigger]);

        // One direction at a time: the one the stick leans to most.
        float x = axes[(int)GamepadAxis.LeftX], y = axes[(int)GamepadAxis.LeftY];
        var lean = MathF.Abs(x) >= MathF.Abs(y)
            ? (x >= 0 ? GamepadButton.LeftStickRight : GamepadButton.LeftStickLeft, MathF.Abs(x))
            : (y >= 0 ? GamepadButton.LeftStickUp : GamepadButton.LeftStickDown, MathF.Abs(y));
        AxisButton(state, lean.Item1, lean.Item2);
    }

    private static void AxisButton(InputState state, GamepadButton button, float value)
    {
        if (value >= (PrevHeld.Contains(button) ? LetGoAt : PushAt)) state.PadButtons.Add(button);
    }

    /// <summary>Adds, after the reported events, a press or release for each button whose held
    /// state at the end of the frame differs from what the last frame and the events give.</summary>
    private static void CompleteEvents(InputState state)
    {
        Added.Clear();
        foreach (var b in state.PadButtons)
            if (!EndsHeld(state, b, PrevHeld.Contains(b))) Added.Add(PadEvent(InputEventKind.PadDown, b, state));
        foreach (var b in PrevHeld)
            if (!state.PadButtons.Contains(b) && EndsHeld(state, b, true)) Added.Add(PadEvent(InputEventKind.PadUp, b, state));
        // Pressed in an event but neither held now nor released: released at the end.
        foreach (var e in state.Events)
            if (e.Kind == InputEventKind.PadDown && !state.PadButtons.Contains(e.Pad) && EndsHeld(state, e.Pad, PrevHeld.Contains(e.Pad))
                && !Added.Exists(a => a.Pad == e.Pad))
                Added.Add(PadEvent(InputEventKind.PadUp, e.Pad, state));
        state.Events.AddRange(Added);
    }

    private static InputEvent PadEvent(InputEventKind kind, GamepadButton button, InputState state) =>
        new(kind, Key.None, default, state.MousePosition, state.HeldModifiers, button);

    private static bool EndsHeld(InputState state, GamepadButton button, bool heldBefore)
    {
        bool held = heldBefore;
        foreach (var e in state.Events)
            if (e.IsPad && e.Pad == button) held = e.Kind == InputEventKind.PadDown;
        return held;
    }

    /// <summary>Presses and releases the keys the pad's buttons stand for, in the order of the buttons' events.</summary>
    private static void BindKeys(InputState state)
    {
        Added.Clear();
        foreach (var e in state.Events)
        {
            if (e.Kind == InputEventKind.PadDown && !Bound.ContainsKey(e.Pad) && keyBinding?.Invoke(e.Pad) is { } key && key != Key.None)
            {
                Bound[e.Pad] = key;
                Added.Add(new InputEvent(InputEventKind.KeyDown, key, default, e.Position, e.Modifiers, e.Pad));
            }
            else if (e.Kind == InputEventKind.PadUp && Bound.Remove(e.Pad, out var bound) && !Bound.ContainsValue(bound))
            {
                // A key another held button stands for too stays held.
                Added.Add(new InputEvent(InputEventKind.KeyUp, bound, default, e.Position, e.Modifiers, e.Pad));
            }
        }
        state.Events.AddRange(Added);
        foreach (var key in Bound.Values) state.KeysDown.Add(key);
    }

    /// <summary>The pad counts as used when a button goes down, a stick or trigger leaves its dead
    /// zone or a pad comes; the keyboard and mouse when a key or button goes down, the wheel turns,
    /// a finger touches or the pointer moves a few pixels, and when the pad goes.</summary>
    private static void TrackDevice(InputState state)
    {
        bool keyboard = state.Wheel != 0 || state.Touches.Count > 0 || disconnectedThisFrame;
        foreach (var e in state.Events)
            if (e.Kind == InputEventKind.MouseDown || e.Kind == InputEventKind.KeyDown && e.Pad == GamepadButton.None) keyboard = true;
        var mouse = state.MousePosition;
        if (state.MouseInside && _lastMouse is { } last && Vector2.Distance(last, mouse) >= MouseMovePixels) keyboard = true;
        _lastMouse = mouse;

        bool pad = connectedThisFrame;
        foreach (var e in state.Events)
            if (e.Kind == InputEventKind.PadDown) pad = true;
        var axes = state.PadAxes;
        bool moved = Stick(axes[(int)GamepadAxis.LeftX], axes[(int)GamepadAxis.LeftY]) != Vector2.Zero
            || Stick(axes[(int)GamepadAxis.RightX], axes[(int)GamepadAxis.RightY]) != Vector2.Zero
            || Trigger(axes[(int)GamepadAxis.LeftTrigger]) > 0 || Trigger(axes[(int)GamepadAxis.RightTrigger]) > 0;
        // Leaving the rest counts, not staying out of it: a stick that drifts does not hold the hints.
        if (moved && !_axesMoved) pad = true;
        _axesMoved = moved;

        if (pad) Input.lastDevice = InputDevice.Gamepad;
        else if (keyboard) Input.lastDevice = InputDevice.KeyboardMouse;
        if (pad || keyboard || moved || state.KeysDown.Count > 0) Input.lastUseTime = Time.realtimeSinceStartupAsDouble;
    }

    internal static void Reset()
    {
        foreach (var b in Buttons)
        {
            b.held = b.down = b.up = b.repeat = false;
            b.heldFor = b.nextRepeat = 0;
        }
        PrevHeld.Clear();
        Bound.Clear();
        Added.Clear();
        Array.Clear(Axes);
        _wasConnected = _axesMoved = connected = connectedThisFrame = disconnectedThisFrame = false;
        name = "";
        _lastMouse = null;
        keyBinding = null;
    }
}
