using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The one place the game screen reads keys and the pointer for the board. The engine already
/// keeps from the game what the interface acted on (keys of a focused control or an overlay,
/// presses and the wheel on the interface); on top of that the board's keys are off while an
/// overlay holds the controls.
/// </summary>
public static class GameInput
{
    /// <summary>A key pressed this frame for the game (not while an overlay is open).</summary>
    public static bool KeyDown(Key key) => !ModalScope.anyOpen && Input.GetKeyDown(key);

    /// <summary>A key pressed this frame, or repeating while held, for the game (not while an overlay is open).</summary>
    public static bool KeyRepeat(Key key) => !ModalScope.anyOpen && Input.GetKeyRepeat(key);

    /// <summary>A key pressed this frame, whatever is open (Esc toggles the pause overlay itself).</summary>
    public static bool AnyKeyDown(Key key) => Input.GetKeyDown(key);

    /// <summary>Whether the pointer is over the interface, or a press that began there is held.</summary>
    public static bool pointerOnInterface => EventSystem.current.IsPointerOverGameObject() || ModalScope.anyOpen;

    /// <summary>Mouse movement since the last frame, in pixels (y up).</summary>
    public static Vector2 mouseDelta => Input.mouseDelta;
}
