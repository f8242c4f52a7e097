using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// The interface's pointer and keyboard state. The mouse (left button) hovers, presses and clicks
/// controls; Tab / Shift+Tab and the arrow keys move a focus highlight between the interactable
/// controls on screen, and Enter or Space activates the focused one.
/// <para>Input is handled once: what the interface acts on is taken from the game (see
/// <see cref="Input"/>). Which keys are the interface's:</para>
/// <list type="bullet">
/// <item>While a modal <see cref="CanvasGroup"/> is shown: Tab, the arrows, Enter and Space, and
/// the whole pointer. Other keys reach the game.</item>
/// <item>While a control has the focus: Tab, the arrows, Enter and Space.</item>
/// <item>With no focus and no modal: only Tab, which gives the focus to the first control, when
/// <see cref="tabStartsFocus"/> is on (the default) and there is a control to focus. A screen whose
/// game uses Tab (the next cell of a board) turns it off; Tab then belongs to the game until a
/// control has the focus. Clicking outside the focused control drops the focus.</item>
/// </list>
/// <para>A left press that lands on a graphic that catches the pointer belongs to the interface
/// until it is released, and so does any press or wheel step there or under a modal.</para>
/// </summary>
public sealed class EventSystem
{
    /// <summary>The one event system; it always exists.</summary>
    public static EventSystem current { get; private set; } = new();

    private GameObject? _selected;

    /// <summary>Whether the interface takes keys at all (Tab, the arrows, Enter and Space); off, every key
    /// reaches the game. Back on when a scene loads.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Whether Tab with no control focused (and no modal shown) gives the focus to the first
    /// control; off, such a Tab reaches the game. Back on when a scene loads.</summary>
    public bool tabStartsFocus { get; set; } = true;

    /// <summary>The modal group shown on top, if any (as of this frame's input).</summary>
    public CanvasGroup? currentModal { get; internal set; }

    /// <summary>The controls the focus and the pointer can reach now, in Tab order (those inside the modal
    /// while one is shown). With <see cref="RectTransform.GetScreenRect"/> this tells a bot or a test where to click.</summary>
    public IReadOnlyList<Selectable> GetReachableControls() => UiSystem.ReachableControls();

    /// <summary>What a pointer press at a window point (pixels from the top left) would land on in the
    /// interface: the control it belongs to, else the graphic's object; null when the press would
    /// reach the world. Everything outside a modal group that is shown counts as covered by it.</summary>
    public GameObject? InterfaceObjectAt(Vector2 windowPoint)
    {
        var (graphic, control) = UiSystem.HitTest(windowPoint);
        if (control != null || graphic != null) return control?.gameObject ?? graphic!.gameObject;
        return UiSystem.ModalShown?.gameObject;
    }

    /// <summary>Colour of the ring drawn around the focused control: near white, so it is not taken
    /// for the gold frames that mark what is chosen.</summary>
    public Color focusColor { get; set; } = new(0.97f, 0.97f, 1f, 1f);

    /// <summary>Colour of the thin edges on either side of the focus ring: dark, so the ring stands
    /// apart from a control of its own colour and shows on a light background.</summary>
    public Color focusEdgeColor { get; set; } = new(0.04f, 0.05f, 0.08f, 1f);

    /// <summary>The control that has the keyboard focus, if any.</summary>
    public GameObject? currentSelectedGameObject => GameObject.IsAlive(_selected) ? _selected : null;

    public void SetSelectedGameObject(GameObject? selected) => _selected = selected;

    /// <summary>The interface object under the pointer this frame (the control it belongs to, else the graphic's object).</summary>
    public GameObject? hoveredGameObject { get; internal set; }

    internal bool pointerOverUi;
    internal bool pressStartedOverUi;

    /// <summary>
    /// True when the pointer is over an interface graphic that catches it, while a modal is shown,
    /// or while a press that began on the interface is held (and in the frame it is released). The
    /// engine already hides such presses from <see cref="Input"/> and the touches; this is for game
    /// code that reads the pointer position alone (hover effects in the world).
    /// </summary>
    public bool IsPointerOverGameObject() => pointerOverUi || pressStartedOverUi;

    /// <summary>The same for a pointer id; the desktop has one pointer, so every id asks about the mouse.</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    internal static void ResetAll() => current = new EventSystem();
}
