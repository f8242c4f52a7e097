using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Mouse and keyboard as of this frame. Positions are pixels with y up from the bottom of the
/// window; "Down" and "Up" are true in the one frame in which the button or key changed.
/// </summary>
public static class Input
{
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] PrevButtons = new bool[3];
    private static readonly HashSet<Key> Keys = new();
    private static readonly HashSet<Key> PrevKeys = new();
    private static readonly HashSet<Key> Pressed = new();

    public static Vector3 mousePosition { get; private set; }

    /// <summary>The wheel this frame: y positive away from the user.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    public static bool mousePresent => true;

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Buttons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && Buttons[button] && !PrevButtons[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !Buttons[button] && PrevButtons[button];

    public static bool GetKey(Key key) => Keys.Contains(key);
    public static bool GetKeyDown(Key key) => Pressed.Contains(key);
    public static bool GetKeyUp(Key key) => !Keys.Contains(key) && PrevKeys.Contains(key);

    /// <summary>Some key or mouse button is held.</summary>
    public static bool anyKey => Keys.Count > 0 || Buttons[0] || Buttons[1] || Buttons[2];

    /// <summary>Some key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => Pressed.Count > 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);

    internal static void Update(InputState state, int windowHeight)
    {
        Array.Copy(Buttons, PrevButtons, 3);
        for (int i = 0; i < 3; i++) Buttons[i] = state.mouseDown[i];
        // Plain loops: UnionWith would box the set enumerators every frame.
        PrevKeys.Clear();
        foreach (var k in Keys) PrevKeys.Add(k);
        Keys.Clear();
        foreach (var k in state.keysDown) Keys.Add(k);
        Pressed.Clear();
        // A key counts as pressed when the device reported the press or when it is newly held.
        foreach (var k in state.keysPressed) Pressed.Add(k);
        foreach (var k in Keys)
            if (!PrevKeys.Contains(k)) Pressed.Add(k);
        mousePosition = new Vector3(state.mousePosition.X, windowHeight - state.mousePosition.Y, 0);
        mouseScrollDelta = new Vector2(0, state.wheel);
    }

    internal static void Reset()
    {
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        Keys.Clear();
        PrevKeys.Clear();
        Pressed.Clear();
        mousePosition = default;
        mouseScrollDelta = default;
    }
}
