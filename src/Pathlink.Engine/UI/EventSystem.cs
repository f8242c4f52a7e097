namespace Pathlink.Engine;

/// <summary>
/// The interface's pointer and keyboard state. The mouse (left button) hovers, presses and clicks
/// controls; Tab / Shift+Tab and the arrow keys move a focus highlight between the interactable
/// controls on screen, and Enter or Space activates the focused one.
/// </summary>
public sealed class EventSystem
{
    /// <summary>The one event system; it always exists.</summary>
    public static EventSystem current { get; private set; } = new();

    private GameObject? _selected;

    /// <summary>Whether Tab, the arrows, Enter and Space drive the focus (game code may turn this off while it uses those keys).</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Colour of the ring drawn around the focused control.</summary>
    public Color focusColor { get; set; } = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>The control that has the keyboard focus, if any.</summary>
    public GameObject? currentSelectedGameObject => GameObject.IsAlive(_selected) ? _selected : null;

    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    /// <summary>The interface object under the pointer this frame (the control it belongs to, else the graphic's object).</summary>
    public GameObject? hoveredGameObject { get; internal set; }

    internal bool pointerOverUi;
    internal bool pressStartedOverUi;

    /// <summary>
    /// True when the pointer is over an interface graphic that catches it, or while a press that
    /// began on the interface is held (and in the frame it is released), so game code can ignore
    /// clicks and taps that belong to the interface.
    /// </summary>
    public bool IsPointerOverGameObject() => pointerOverUi || pressStartedOverUi;

    /// <summary>The same for a pointer id; the desktop has one pointer, so every id asks about the mouse.</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    internal static void ResetAll() => current = new EventSystem();
}
