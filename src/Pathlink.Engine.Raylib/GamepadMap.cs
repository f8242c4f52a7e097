using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Pathlink.Engine.Raylib;

/// <summary>What the platform reads of one of raylib's gamepad slots (a seam for tests: there is no pad here).</summary>
public interface IPadReader
{
    bool IsAvailable(int pad);
    string Name(int pad);
    /// <summary>Whether a button is held, by the engine's name for it (one of <see cref="GamepadMap.Pairs"/>).</summary>
    bool IsDown(int pad, GamepadButton button);
    /// <summary>An axis as raylib gives it: sticks -1..1 with y down, triggers -1 (let go) to 1.</summary>
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>
/// raylib's gamepads as the engine's one pad. raylib (through GLFW's mapping database) lays every
/// known pad out like an Xbox pad; its "face" buttons are named by place, so the bottom one is A.
/// All connected pads count together: their buttons held by either, of each axis the one pushed
/// furthest. The triggers are read as axes, 0 let go to 1 pulled (raylib gives -1 to 1); the
/// engine makes their buttons. A pad is looked for in every slot every frame, so one plugged in
/// or out is seen in the next frame.
/// </summary>
public static class GamepadMap
{
    /// <summary>raylib's gamepad slots.</summary>
    public const int Slots = 4;

    /// <summary>Every raylib button the engine reads, with the engine button it is.</summary>
    public static IReadOnlyList<(RlButton raylib, GamepadButton button)> Pairs { get; } =
    [
        (RlButton.RightFaceDown, GamepadButton.A),
        (RlButton.RightFaceRight, GamepadButton.B),
        (RlButton.RightFaceLeft, GamepadButton.X),
        (RlButton.RightFaceUp, GamepadButton.Y),
        (RlButton.LeftTrigger1, GamepadButton.LeftBumper),
        (RlButton.RightTrigger1, GamepadButton.RightBumper),
        (RlButton.MiddleLeft, GamepadButton.View),
        (RlButton.Middle, GamepadButton.Guide),
        (RlButton.MiddleRight, GamepadButton.Menu),
        (RlButton.LeftThumb, GamepadButton.LeftStick),
        (RlButton.RightThumb, GamepadButton.RightStick),
        (RlButton.LeftFaceUp, GamepadButton.DpadUp),
        (RlButton.LeftFaceDown, GamepadButton.DpadDown),
        (RlButton.LeftFaceLeft, GamepadButton.DpadLeft),
        (RlButton.LeftFaceRight, GamepadButton.DpadRight),
    ];

    /// <summary>
    /// Some drivers report a trigger half pulled (0 of raylib's -1..1) until it first moves; a
    /// trigger reads as let go until it has been seen at rest once, so a pad that was just plugged
    /// in does not zoom on its own. Kept per slot and trigger.
    /// </summary>
    private static readonly bool[,] TriggerSeenAtRest = new bool[Slots, 2];

    /// <summary>Fills the frame's pad state from every slot that has a pad.</summary>
    public static void Read(InputState input, IPadReader reader)
    {
        input.ClearPad();
        for (int pad = 0; pad < Slots; pad++)
        {
            if (!reader.IsAvailable(pad))
            {
                TriggerSeenAtRest[pad, 0] = TriggerSeenAtRest[pad, 1] = false;
                continue;
            }
            if (!input.PadConnected) input.PadName = reader.Name(pad);
            input.PadConnected = true;
            foreach (var (_, button) in Pairs)
                if (reader.IsDown(pad, button)) input.PadButtons.Add(button);
            Further(input, GamepadAxis.LeftX, reader.Axis(pad, GamepadAxis.LeftX));
            // raylib's y grows downwards; the engine's upwards.
            Further(input, GamepadAxis.LeftY, -reader.Axis(pad, GamepadAxis.LeftY));
            Further(input, GamepadAxis.RightX, reader.Axis(pad, GamepadAxis.RightX));
            Further(input, GamepadAxis.RightY, -reader.Axis(pad, GamepadAxis.RightY));
            Further(input, GamepadAxis.LeftTrigger, Trigger(pad, 0, reader.Axis(pad, GamepadAxis.LeftTrigger)));
            Further(input, GamepadAxis.RightTrigger, Trigger(pad, 1, reader.Axis(pad, GamepadAxis.RightTrigger)));
        }
    }

    private static float Trigger(int pad, int which, float raw)
    {
        if (!float.IsFinite(raw)) return 0;
        if (raw <= -0.9f) TriggerSeenAtRest[pad, which] = true;
        return TriggerSeenAtRest[pad, which] ? Math.Clamp((raw + 1) / 2, 0, 1) : 0;
    }

    private static void Further(InputState input, GamepadAxis axis, float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, -1, 1);
        ref float slot = ref input.PadAxes[(int)axis];
        if (MathF.Abs(value) > MathF.Abs(slot)) slot = value;
    }

    /// <summary>Forgets what was seen of the triggers (a new window, a test).</summary>
    public static void Reset() => Array.Clear(TriggerSeenAtRest);

    /// <summary>raylib's own pads: the joysticks GLFW has a gamepad mapping for. raylib counts any
    /// joystick (a flight stick, a laptop's motion sensor) as a gamepad, which would read as a pad
    /// left alone and take the key hints; GLFW's own test, found in libraylib as the input events
    /// are, leaves those out (where it cannot be found, every joystick counts).</summary>
    internal sealed unsafe class RaylibPads : IPadReader
    {
        public static readonly RaylibPads Instance = new();

        private static readonly Lazy<nint> JoystickIsGamepad = new(() =>
        {
            try { return GlfwEvents.Find(out _, "glfwJoystickIsGamepad")?[0] ?? 0; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException) { return 0; }
        });

        private static bool Mapped(int pad) => JoystickIsGamepad.Value is var f and not 0 ? ((delegate* unmanaged[Cdecl]<int, int>)f)(pad) != 0 : true;

        private static readonly Dictionary<GamepadButton, RlButton> ToRaylib = Pairs.ToDictionary(p => p.button, p => p.raylib);

        private static readonly RlAxis[] Axes =
            [RlAxis.LeftX, RlAxis.LeftY, RlAxis.RightX, RlAxis.RightY, RlAxis.LeftTrigger, RlAxis.RightTrigger];

        public bool IsAvailable(int pad) => Raylib_cs.Raylib.IsGamepadAvailable(pad) && Mapped(pad);
        public string Name(int pad) => Raylib_cs.Raylib.GetGamepadName_(pad) ?? "";
        public bool IsDown(int pad, GamepadButton button) => ToRaylib.TryGetValue(button, out var b) && Raylib_cs.Raylib.IsGamepadButtonDown(pad, b);
        public float Axis(int pad, GamepadAxis axis) => Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Axes[(int)axis]);
    }
}
