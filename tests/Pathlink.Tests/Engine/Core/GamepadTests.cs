/*
 * Checks the gamepad as the game sees it: buttons, keys bound to buttons, sticks and triggers,
 * plugging in and out, and which device was used last. A test scripts the pad through
 * _host.Script, and RunFrames makes the engine read that script, so input shows only once a frame
 * has run. The nested Recorder writes the button and key flags once per frame, which lets a test
 * compare a whole sequence. Engine input is global state, hence the "Engine" collection.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class GamepadTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    /// <summary>
    /// This is the nested Recorder, which hides the journal-writing one of the same name in the
    /// namespace.
    /// </summary>
    private readonly Recorder _seen;

    /// <summary>
    /// The host is created by its field initializer, so it exists before this object is made.
    /// </summary>
    public GamepadTests() => _seen = new GameObject("recorder").AddComponent<Recorder>();

    public void Dispose() => _host.Dispose();

    /// <summary>Writes what the game sees of a few buttons and keys each frame: "A:dhu" for down,
    /// held, up (a dash where not), "Enter:dhu" likewise.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One entry per frame run, in order, so the expected arrays also fix the number of frames.
        /// </summary>
        public readonly List<string> frames = new();
        public GamepadButton button = GamepadButton.A;
        public Key key = Key.Enter;

        protected internal override void Update() =>
            frames.Add($"{Flags(Gamepad.GetButtonDown(button), Gamepad.GetButton(button), Gamepad.GetButtonUp(button))} {Flags(Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key))}");

        private static string Flags(bool down, bool held, bool up) => $"{(down ? 'd' : '-')}{(held ? 'h' : '-')}{(up ? 'u' : '-')}";
    }

    [Fact]
    public void AButtonIsDownHeldAndUpLikeAKeyAndATapWithinOneFrameCounts()
    {
        _host.Script.PressPad(GamepadButton.A);
        _host.RunFrames(2);
        _host.Script.ReleasePad(GamepadButton.A);
        _host.RunFrames(1);
        // Pressed and let go between two frames: down and up in one frame, never held.
        _host.Script.PressPad(GamepadButton.A);
        _host.Script.ReleasePad(GamepadButton.A);
        _host.RunFrames(2);

        // Press, hold, release, the tap within one frame, then rest. The key half stays empty
        // because no button is bound here.
        Assert.Equal(new[] { "dh- ---", "-h- ---", "--u ---", "d-u ---", "--- ---" }, _seen.frames);
        Assert.True(Gamepad.connected);
        Assert.Equal("Scripted pad", Gamepad.name);
    }

    /// <summary>
    /// The binding is asked once per press and its answer kept until release. Here A starts as
    /// Enter, the answer turns to Escape while A is held, and the release still lets go of Enter.
    /// </summary>
    [Fact]
    public void ABoundButtonHoldsItsKeyAsAskedAtThePressEvenWhenTheAnswerChanges()
    {
        var answer = Key.Enter;
        int asked = 0;
        Gamepad.keyBinding = b =>
        {
            asked++;
            return b == GamepadButton.A ? answer : Key.None;
        };
        _host.Script.PressPad(GamepadButton.A);
        _host.RunFrames(1);
        answer = Key.Escape;
        _host.RunFrames(1);
        _host.Script.ReleasePad(GamepadButton.A);
        _host.RunFrames(1);
        _host.Script.PressPad(GamepadButton.B);
        _host.RunFrames(1);

        Assert.Equal(new[] { "dh- dh-", "-h- -h-", "--u --u", "--- ---" }, _seen.frames);
        // Once for A's press and once for B's; holding and releasing ask nothing.
        Assert.Equal(2, asked);
        Assert.Equal(Key.None, Gamepad.KeyHeldFor(GamepadButton.B));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void AHeldBoundButtonRepeatsItsKeyAndTwoButtonsForOneKeyHoldItUntilBothAreLetGo()
    {
        // Two buttons share one key, which the second half of the test needs.
        Gamepad.keyBinding = b => b is GamepadButton.DpadRight or GamepadButton.DpadDown ? Key.Tab : Key.None;
        int repeats = 0;
        _host.Script.PressPad(GamepadButton.DpadRight);
        for (int i = 0; i < 60; i++)
        {
            _host.RunFrames(1);
            if (Input.GetKeyRepeat(Key.Tab)) repeats++;
        }
        // One press, then from half a second on one repeat every 50 ms of the second's rest.
        Assert.InRange(repeats, 9, 12);

        _host.Script.PressPad(GamepadButton.DpadDown);
        _host.RunFrames(1);
        _host.Script.ReleasePad(GamepadButton.DpadRight);
        _host.RunFrames(1);
        // The second button still holds Tab, so releasing the first must neither drop the key nor
        // report it as let go.
        Assert.True(Input.GetKey(Key.Tab));
        Assert.False(Input.GetKeyUp(Key.Tab));
        _host.Script.ReleasePad(GamepadButton.DpadDown);
        _host.RunFrames(1);
        Assert.True(Input.GetKeyUp(Key.Tab));
        _host.RunFrames(1);
        Assert.False(Input.GetKey(Key.Tab));
    }

    [Fact]
    public void TheSticksAndTriggersReadZeroInTheirDeadZoneAndStretchTheRestOfTheirTravel()
    {
        // The figures fit a round dead zone of 0.2 with the rest stretched evenly: (0.15, 0.1) is
        // about 0.18 long and reads zero, while 0.6 gives (0.6 - 0.2) / 0.8 = 0.5.
        var cases = new (float x, float y, Vector2 expected)[]
        {
            (0.15f, 0.1f, Vector2.Zero),
            (1f, 0f, new Vector2(1, 0)),
            (0f, -0.6f, new Vector2(0, -0.5f)),
            // The stick's gate is round; a corner reading beyond 1 is held to 1.
            (1f, 1f, Vector2.Normalize(new Vector2(1, 1))),
        };
        foreach (var (x, y, expected) in cases)
        {
            var read = Gamepad.Stick(x, y);
            Assert.True(Vector2.Distance(expected, read) < 1e-4f, $"({x}, {y}) read {read}, not {expected}");
        }
        Assert.Equal(0f, Gamepad.Trigger(0.05f));
        Assert.Equal(1f, Gamepad.Trigger(1f));
        // Fits a dead zone of 0.08: (0.54 - 0.08) / 0.92 = 0.5.
        Assert.Equal(0.5f, Gamepad.Trigger(0.54f), 3);

        _host.Script.SetPadAxis(GamepadAxis.RightX, -1f);
        _host.Script.SetPadAxis(GamepadAxis.LeftTrigger, 1f);
        _host.RunFrames(1);
        Assert.Equal(new Vector2(-1, 0), Gamepad.rightStick);
        Assert.Equal(1f, Gamepad.leftTrigger);
        // A trigger pulled fully also counts as a button going down in that frame.
        Assert.True(Gamepad.GetButtonDown(GamepadButton.LeftTrigger));
    }

    /// <summary>
    /// The steps depend on their order, since the direction held before decides what a middling
    /// lean means: 0.5 from rest starts nothing, yet 0.45 keeps a direction already held. The last
    /// step goes from down to left without passing through rest.
    /// </summary>
    [Fact]
    public void TheLeftStickPushedOverIsOneDirectionButtonAtATimeThatDoesNotFlickerAtTheEdge()
    {
        (float x, float y, GamepadButton? held)[] steps =
        [
            (0.5f, 0f, null), // not far enough to start
            (0.7f, 0.2f, GamepadButton.LeftStickRight),
            (0.45f, 0.1f, GamepadButton.LeftStickRight), // past the let-go point: still held
            (0.3f, 0f, null),
            (0.5f, -0.8f, GamepadButton.LeftStickDown), // the stronger lean wins
            (-0.9f, 0.2f, GamepadButton.LeftStickLeft),
        ];
        var directions = new[] { GamepadButton.LeftStickUp, GamepadButton.LeftStickDown, GamepadButton.LeftStickLeft, GamepadButton.LeftStickRight };
        foreach (var (x, y, held) in steps)
        {
            _host.Script.SetPadAxis(GamepadAxis.LeftX, x);
            _host.Script.SetPadAxis(GamepadAxis.LeftY, y);
            _host.RunFrames(1);
            // Compares the whole list of held directions, so a second one held at the same time
            // fails too.
            Assert.Equal(held is { } h ? [h] : Array.Empty<GamepadButton>(), directions.Where(Gamepad.GetButton).ToArray());
        }
    }

    [Fact]
    public void UnpluggingLetsGoOfWhatThePadHeldAndPluggingInIsSeenInItsFirstFrame()
    {
        Gamepad.keyBinding = b => b == GamepadButton.A ? Key.Enter : Key.None;
        _host.Script.PressPad(GamepadButton.A);
        _host.RunFrames(1);
        Assert.True(Gamepad.connectedThisFrame);
        _host.RunFrames(1);
        Assert.False(Gamepad.connectedThisFrame);

        // The pad goes away while A is down, with no release scripted; button and bound key must
        // still report going up, or the game would see them held for good.
        _host.Script.DisconnectPad();
        _host.RunFrames(1);
        Assert.True(Gamepad.disconnectedThisFrame);
        Assert.False(Gamepad.connected);
        Assert.True(Gamepad.GetButtonUp(GamepadButton.A));
        Assert.True(Input.GetKeyUp(Key.Enter));
        _host.RunFrames(1);
        Assert.False(Input.GetKey(Key.Enter));
        Assert.Equal(new[] { "dh- dh-", "-h- -h-", "--u --u", "--- ---" }, _seen.frames);

        _host.Script.ConnectPad("Second pad");
        _host.RunFrames(1);
        Assert.True(Gamepad.connectedThisFrame);
        Assert.Equal("Second pad", Gamepad.name);
    }

    [Fact]
    public void TheLastDeviceUsedIsThePadFromAPressOrAStickLeavingItsRestAndTheKeyboardOrMouseFromTheirUse()
    {
        // Does one thing and runs one frame, so each check sees the effect of that act alone.
        void Frame(Action act)
        {
            act();
            _host.RunFrames(1);
        }
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        // Plugging a pad in offers its buttons at once (a handheld has no keyboard to press first).
        Frame(() => _host.Script.ConnectPad());
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        Frame(() => _host.KeyDown(Key.Space));
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        // Puts the pointer at a known place, so the later moves are measured from there: (101,
        // 101) is about 1.4 pixels away, (110, 101) about 10.
        Frame(() => _host.MouseMove(new Vector2(100, 100)));
        Frame(() => _host.Script.PressPad(GamepadButton.B));
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // A pointer that shakes by a pixel or two is no use of the mouse.
        Frame(() => _host.MouseMove(new Vector2(101, 101)));
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        Frame(() => _host.MouseMove(new Vector2(110, 101)));
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        // The stick stays at 0.9 from here on, which the wheel step below depends on.
        Frame(() => _host.Script.SetPadAxis(GamepadAxis.RightY, 0.9f));
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // A stick left off its rest (or drifting) does not take the hints back from the mouse.
        Frame(() => _host.Wheel(1));
        Frame(() => { });
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
        // A key the pad stands for is the pad's use, not the keyboard's.
        Gamepad.keyBinding = _ => Key.Enter;
        Frame(() => _host.Script.PressPad(GamepadButton.A));
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // With the pad gone the device falls back to keyboard and mouse, though neither was
        // touched.
        Frame(() => _host.Script.DisconnectPad());
        Assert.Equal(InputDevice.KeyboardMouse, Input.lastDevice);
    }
}
