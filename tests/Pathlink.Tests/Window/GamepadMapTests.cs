using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>raylib's gamepad slots read as the engine's one pad, through a stand-in for raylib (no pad is plugged in here).</summary>
[Collection("Window")]
public sealed class GamepadMapTests : IDisposable
{
    private sealed class Pads : IPadReader
    {
        public readonly Dictionary<int, (string name, HashSet<GamepadButton> down, Dictionary<GamepadAxis, float> axes)> plugged = new();

        public bool IsAvailable(int pad) => plugged.ContainsKey(pad);
        public string Name(int pad) => plugged[pad].name;
        public bool IsDown(int pad, GamepadButton button) => plugged[pad].down.Contains(button);
        public float Axis(int pad, GamepadAxis axis) => plugged[pad].axes.GetValueOrDefault(axis, axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f);

        public void Plug(int pad, string name) => plugged[pad] = (name, new(), new());
    }

    private readonly Pads _pads = new();
    private readonly InputState _input = new();

    public GamepadMapTests() => GamepadMap.Reset();

    public void Dispose() => GamepadMap.Reset();

    private InputState Read()
    {
        GamepadMap.Read(_input, _pads);
        return _input;
    }

    [Fact]
    public void EveryPadIsReadAsOneInXboxLayoutWithTheEnginesAxes()
    {
        Assert.False(Read().PadConnected);
        _pads.Plug(2, "Pad in slot 2");
        Read();
        _pads.plugged[2].down.UnionWith([GamepadButton.A, GamepadButton.Menu, GamepadButton.DpadLeft]);
        _pads.plugged[2].axes[GamepadAxis.LeftY] = -0.8f;
        _pads.plugged[2].axes[GamepadAxis.RightTrigger] = 1f;
        var input = Read();
        Assert.True(input.PadConnected);
        Assert.Equal("Pad in slot 2", input.PadName);
        Assert.Equal([GamepadButton.A, GamepadButton.Menu, GamepadButton.DpadLeft], input.PadButtons.Order());
        // raylib's stick is up at -1; the engine's at +1. The trigger pulled all the way is 1.
        Assert.Equal(0.8f, input.PadAxes[(int)GamepadAxis.LeftY], 4);
        Assert.Equal(1f, input.PadAxes[(int)GamepadAxis.RightTrigger], 4);
        Assert.Equal(0f, input.PadAxes[(int)GamepadAxis.LeftTrigger], 4);

        // A second pad adds its buttons; of an axis the one pushed furthest counts; the first pad's name stays.
        _pads.Plug(0, "Pad in slot 0");
        _pads.plugged[0].down.Add(GamepadButton.B);
        _pads.plugged[0].axes[GamepadAxis.LeftY] = 0.3f;
        input = Read();
        Assert.Equal("Pad in slot 0", input.PadName);
        Assert.Contains(GamepadButton.B, input.PadButtons);
        Assert.Contains(GamepadButton.A, input.PadButtons);
        Assert.Equal(0.8f, input.PadAxes[(int)GamepadAxis.LeftY], 4);

        // Unplugged, they leave nothing behind.
        _pads.plugged.Clear();
        input = Read();
        Assert.False(input.PadConnected);
        Assert.Empty(input.PadButtons);
        Assert.All(input.PadAxes, a => Assert.Equal(0f, a));
    }

    [Fact]
    public void ATriggerReadsLetGoUntilItHasBeenSeenAtRest()
    {
        // Some drivers give a trigger that has not moved yet as half pulled (0 of -1..1).
        _pads.Plug(1, "Fresh pad");
        _pads.plugged[1].axes[GamepadAxis.LeftTrigger] = 0f;
        Assert.Equal(0f, Read().PadAxes[(int)GamepadAxis.LeftTrigger]);
        _pads.plugged[1].axes[GamepadAxis.LeftTrigger] = -1f;
        Assert.Equal(0f, Read().PadAxes[(int)GamepadAxis.LeftTrigger]);
        _pads.plugged[1].axes[GamepadAxis.LeftTrigger] = 0f;
        Assert.Equal(0.5f, Read().PadAxes[(int)GamepadAxis.LeftTrigger], 4);
        // Plugged in again, it is a fresh pad.
        _pads.plugged.Clear();
        Read();
        _pads.Plug(1, "Fresh pad");
        _pads.plugged[1].axes[GamepadAxis.LeftTrigger] = 0f;
        Assert.Equal(0f, Read().PadAxes[(int)GamepadAxis.LeftTrigger]);
        // Nonsense from a driver reads as nothing.
        _pads.plugged[1].axes[GamepadAxis.RightX] = float.NaN;
        Assert.Equal(0f, Read().PadAxes[(int)GamepadAxis.RightX]);
    }

    [WindowFact]
    public void GlfwsOwnTestOfAJoystickBeingAGamepadIsFoundInTheLibrary()
    {
        // Without it, any joystick (a laptop's motion sensor) would count as a pad.
        var found = WindowSession.Shared.Run(_ => GlfwEvents.Find(out var failure, "glfwJoystickIsGamepad") is { Length: 1 } f && f[0] != 0 ? null : failure ?? "not found");
        Assert.Null(found);
    }

    [Fact]
    public void EveryButtonOfRaylibButTheTriggersIsMappedOnce()
    {
        var pairs = GamepadMap.Pairs;
        Assert.Equal(pairs.Count, pairs.Select(p => p.raylib).Distinct().Count());
        Assert.Equal(pairs.Count, pairs.Select(p => p.button).Distinct().Count());
        // The library's own list of buttons, without its "unknown" and the two triggers (read as axes).
        var all = Enum.GetNames(pairs[0].raylib.GetType()).Where(n => n is not ("Unknown" or "LeftTrigger2" or "RightTrigger2"));
        Assert.Equal(all.Order(), pairs.Select(p => p.raylib.ToString()).Order());
        // The face buttons by their place: the bottom one is A.
        Assert.Equal(GamepadButton.A, pairs.Single(p => p.raylib.ToString() == "RightFaceDown").button);
    }
}
