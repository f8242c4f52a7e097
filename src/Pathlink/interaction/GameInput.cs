using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The one place the game screen reads keys and the pointer for the board: a key reaches the game
/// only while no overlay holds the controls, and the pointer only where the interface does not
/// catch it. Mouse movement is measured here between frames.
/// </summary>
public static class GameInput
{
    private static Vector2 _lastMouse;
    private static int _lastFrame = -1;
    private static Vector2 _delta;

    /// <summary>A key pressed this frame for the game (not while an overlay is open).</summary>
    public static bool KeyDown(Key key) => !ModalScope.anyOpen && Input.GetKeyDown(key);

    /// <summary>A key pressed this frame, whatever is open (Esc toggles the pause overlay itself).</summary>
    public static bool AnyKeyDown(Key key) => Input.GetKeyDown(key);

    /// <summary>Whether the pointer is over the interface, or a press that began there is held.</summary>
    public static bool pointerOnInterface => EventSystem.current.IsPointerOverGameObject() || ModalScope.anyOpen;

    /// <summary>Mouse movement since the last frame, in pixels (y up).</summary>
    public static Vector2 mouseDelta
    {
        get
        {
            if (_lastFrame != Time.frameCount)
            {
                var now = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
                _delta = _lastFrame == Time.frameCount - 1 ? now - _lastMouse : Vector2.Zero;
                _lastMouse = now;
                _lastFrame = Time.frameCount;
            }
            return _delta;
        }
    }

    public static bool shiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
}
