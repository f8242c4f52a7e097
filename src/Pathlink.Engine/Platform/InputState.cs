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

/// <summary>
/// What the input devices report for one frame. The backend (or a test script) fills it before
/// the engine steps; positions are window pixels, x to the right and y down from the top left.
/// </summary>
public sealed class InputState
{
    public Vector2 mousePosition;
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouseDown = new bool[3];
    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float wheel;
    /// <summary>Keys held down now.</summary>
    public readonly HashSet<Key> keysDown = new();
    /// <summary>Keys that went down this frame, in order.</summary>
    public readonly List<Key> keysPressed = new();
    /// <summary>Touch points of a touch screen, when the platform has one; empty on a desktop.</summary>
    public readonly List<Vector2> touches = new();
    /// <summary>True while the mouse is inside the window.</summary>
    public bool mouseInside = true;

    /// <summary>Resets the per-frame parts (presses and wheel); held state stays.</summary>
    public void BeginFrame()
    {
        wheel = 0;
        keysPressed.Clear();
    }
}
