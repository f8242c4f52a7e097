using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The gamepad's buttons, named as on an Xbox pad. Each stands, where it has a use, for the key of
/// the same action on the screen shown when it is pressed, so the pad plays every screen through
/// the very paths the keyboard does (the interface's focus, overlays, the game's keys):
/// <list type="table">
/// <item><term>menus and overlays</term><description>d-pad or left stick: move the focus (the first
/// push gives it to the first control); A: press the focused control; B: back (Esc).</description></item>
/// <item><term>the game</term><description>LB / RB: choose the previous / next card of the hand that
/// fits somewhere; A: lay the chosen card (with none chosen, choose the first that fits); B: put
/// it back; d-pad left, right or down: next place; d-pad up: the next view; X: turn; Y: hint;
/// View: undo; left stick pressed: the deck's contents; right stick pressed: frame the whole
/// board; Menu: pause. The sticks and triggers are read by
/// <see cref="PadControls"/>: left stick pans, right stick orbits (across) and zooms (up and
/// down), the triggers zoom out (LT) and in (RT).</description></item>
/// <item><term>the end panel</term><description>A: the focused button (New game first); B: main
/// menu; X: review; Y: show the board.</description></item>
/// <item><term>the review</term><description>d-pad left / right: a turn back / on; LB / RB: the
/// first / last turn; Y: the winning line; B: leave; the view and the deck as in the game.</description></item>
/// </list>
/// </summary>
public static class PadBindings
{
    /// <summary>Where the pad's buttons are read: what decides what they stand for.</summary>
    public enum Screen { Menu, Play, Review, Overlay, EndPanel }

    /// <summary>Makes the pad's buttons stand for the keys of this screen (again after an engine reset).</summary>
    public static void Install() => Gamepad.keyBinding = KeyFor;

    /// <summary>The screen the pad plays now.</summary>
    public static Screen Now()
    {
        var gm = GameMaster.gm;
        if (gm == null || !GameObject.IsAlive(gm)) return Screen.Menu;
        if (gm.isOver) return Screen.EndPanel;
        if (ModalScope.anyOpen || EventSystem.current.currentModal != null) return Screen.Overlay;
        return gm.reviewing ? Screen.Review : Screen.Play;
    }

    /// <summary>The key a pad button stands for on the screen shown now; <see cref="Key.None"/> for none.</summary>
    public static Key KeyFor(GamepadButton button) => KeyFor(Now(), button);

    public static Key KeyFor(Screen screen, GamepadButton button)
    {
        var direction = Direction(button);
        switch (screen)
        {
            case Screen.Menu:
            {
                var es = EventSystem.current;
                // Without a focus the first push (or A) gives it to the first control, as Tab does.
                bool focus = es.currentSelectedGameObject != null || es.currentModal != null;
                if (direction != Key.None) return focus ? direction : Key.Tab;
                return button switch
                {
                    GamepadButton.A => focus ? Key.Enter : Key.Tab,
                    GamepadButton.B => Key.Escape,
                    _ => Key.None,
                };
            }
            case Screen.Overlay:
            case Screen.EndPanel:
                if (direction != Key.None) return direction;
                return button switch
                {
                    GamepadButton.A => Key.Enter,
                    GamepadButton.B => Key.Escape,
                    GamepadButton.Menu when UIPause.paused => Key.Escape,
                    GamepadButton.LeftStick when Extras.UIDeckPanel.current != null => Key.D,
                    GamepadButton.X when screen == Screen.EndPanel => Key.R,
                    GamepadButton.Y when screen == Screen.EndPanel => Key.B,
                    _ => Key.None,
                };
            case Screen.Review:
                return button switch
                {
                    GamepadButton.DpadLeft => Key.Left,
                    GamepadButton.DpadRight => Key.Right,
                    GamepadButton.LeftBumper => Key.Home,
                    GamepadButton.RightBumper => Key.End,
                    GamepadButton.Y => Key.W,
                    GamepadButton.B => Key.Escape,
                    GamepadButton.DpadUp => Interaction.PlayerController.SwitchKey,
                    GamepadButton.RightStick => Key.F,
                    GamepadButton.LeftStick => Key.D,
                    _ => Key.None,
                };
            default:
                return PlayKey(button);
        }
    }

    /// <summary>The arrow key of a d-pad or left-stick direction; <see cref="Key.None"/> for other buttons.</summary>
    private static Key Direction(GamepadButton button) => button switch
    {
        GamepadButton.DpadUp or GamepadButton.LeftStickUp => Key.Up,
        GamepadButton.DpadDown or GamepadButton.LeftStickDown => Key.Down,
        GamepadButton.DpadLeft or GamepadButton.LeftStickLeft => Key.Left,
        GamepadButton.DpadRight or GamepadButton.LeftStickRight => Key.Right,
        _ => Key.None,
    };

    private static Key PlayKey(GamepadButton button)
    {
        var gm = GameMaster.gm!;
        switch (button)
        {
            case GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight:
                return Key.Tab;
            case GamepadButton.DpadUp:
                return Interaction.PlayerController.SwitchKey;
            case GamepadButton.A:
                return gm.chosenCard >= 0 ? Key.Enter : SlotKey(SlotStep(gm, 1));
            case GamepadButton.B:
                // The chosen card's key again puts it back.
                return gm.chosenCard >= 0 ? SlotKey(gm.chosenCard) : Key.None;
            case GamepadButton.LeftBumper:
                return SlotKey(SlotStep(gm, -1));
            case GamepadButton.RightBumper:
                return SlotKey(SlotStep(gm, 1));
            case GamepadButton.X: return Key.R;
            case GamepadButton.Y: return Hints.UIHint.HintKey;
            case GamepadButton.View: return Key.U;
            case GamepadButton.LeftStick: return Key.D;
            case GamepadButton.RightStick: return Key.F;
            case GamepadButton.Menu: return Key.Escape;
            default: return Key.None;
        }
    }

    private static Key SlotKey(int slot) => slot >= 0 && slot < 9 ? Key.Digit1 + slot : Key.None;

    /// <summary>
    /// The slot of the active hand that LB (<paramref name="step"/> -1) or RB (+1) chooses: the
    /// next one round the hand from the chosen card (from the first or the last slot when none is
    /// chosen) that holds a card that fits somewhere on the board; -1 when there is none.
    /// </summary>
    public static int SlotStep(GameMaster gm, int step)
    {
        int slots = gm.Hands.GetLength(1);
        int hand = gm.activeHand;
        if (hand < 0 || hand >= gm.Hands.GetLength(0)) return -1;
        int from = gm.chosenCard >= 0 ? gm.chosenCard : step > 0 ? -1 : slots;
        for (int i = 1; i <= slots; i++)
        {
            int slot = ((from + step * i) % slots + slots) % slots;
            if (slot == gm.chosenCard) continue;
            int id = gm.Hands[hand, slot];
            if (id >= 0 && gm.GetCardPlaces(id) is { Count: > 0 }) return slot;
        }
        return -1;
    }

    /// <summary>The name a button goes by in the key hints (an Xbox pad's).</summary>
    public static string Name(GamepadButton button) => button switch
    {
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DpadUp => "↑",
        GamepadButton.DpadDown => "↓",
        GamepadButton.DpadLeft => "←",
        GamepadButton.DpadRight => "→",
        GamepadButton.None => "",
        _ => button.ToString(),
    };
}

/// <summary>
/// The sticks and triggers on the game screen, and a pad that goes in play: the left stick pans
/// the board, the right stick orbits (across) and zooms (up and down), the triggers zoom out and
/// in; unplugging the pad the player was using pauses the game, as console games do.
/// </summary>
public sealed class PadControls : Component
{
    /// <summary>Board cells per second at full tilt, at the default zoom (further out, faster).</summary>
    public float PanSpeed = 9f;
    /// <summary>Radians of orbit per second at full tilt.</summary>
    public float OrbitSpeed = 2.2f;
    /// <summary>Zoom in the preview controller's pixels per second at full tilt.</summary>
    public float ZoomSpeed = 900f;

    public GhostController? ghost;
    public GameObject? pauseOverlay;

    private InputDevice _lastDevice;

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null || ghost == null) return;
        // The device as it was before this frame: the unplugging itself makes it the keyboard.
        bool padInUse = _lastDevice == InputDevice.Gamepad;
        _lastDevice = Input.lastDevice;
        if (Gamepad.disconnectedThisFrame && padInUse && !gm.isOver && !gm.reviewing && !ModalScope.anyOpen && pauseOverlay != null)
        {
            pauseOverlay.SetActive(true);
            return;
        }
        if (UIPause.paused || ModalScope.anyOpen || !Gamepad.connected) return;

        float dt = Time.unscaledDeltaTime;
        var pan = Gamepad.leftStick;
        if (pan != Vector2.Zero) Pan(pan * PanSpeed * dt * Math.Max(1f, ghost.camSize / 4f));
        var look = Gamepad.rightStick;
        if (look.X != 0) ghost.Rotate(look.X * OrbitSpeed * dt);
        float zoom = look.Y + Gamepad.rightTrigger - Gamepad.leftTrigger;
        if (zoom != 0) ghost.Zoom(zoom * ZoomSpeed * dt);
    }

    /// <summary>Moves the camera's target over the board: x along the screen's right, y along its up, in cells.</summary>
    private void Pan(Vector2 by)
    {
        var cam = ghost!.mainCam;
        if (cam == null) return;
        var right = cam.transform.right;
        var forward = cam.transform.forward;
        // Along the board: the camera's right and its line of sight, flattened.
        var flatRight = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
        var flatForward = new Vector3(forward.X, 0, forward.Z);
        if (flatForward.LengthSquared() < 1e-6f) flatForward = Vector3.Cross(flatRight, Vector3.UnitY);
        flatForward = Vector3.Normalize(flatForward);
        if (!float.IsFinite(flatRight.X) || !float.IsFinite(flatForward.X)) return;
        // The player takes the view, as with a drag: it no longer frames the board by itself.
        ghost.view?.Release();
        var target = ghost.cameraTargetPosition + flatRight * by.X + flatForward * by.Y;
        // Kept over the board, as a drag is (its rays land on the ground under it).
        target.X = Math.Clamp(target.X, 0, Rules.Board.Size);
        target.Z = Math.Clamp(target.Z, 0, Rules.Board.Size);
        ghost.cameraTargetPosition = target;
        if (ghost.VirtualCamera != null)
        {
            ghost.VirtualCamera.Follow = ghost.transform;
            ghost.VirtualCamera.LookAt = ghost.transform;
        }
    }
}
