using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// An overlay (pause, end of game) that keeps the controls to itself while it is open: its root
/// carries a modal <see cref="CanvasGroup"/>, so the engine keeps the pointer and Tab, the arrows,
/// Enter and Space inside it; the game's own keys check <see cref="anyOpen"/>. The overlay's first
/// button gets the keyboard focus. Scopes nest.
/// </summary>
public sealed class ModalScope
{
    private static readonly List<ModalScope> Open_ = new();

    /// <summary>Whether some overlay holds the controls now.</summary>
    public static bool anyOpen => Open_.Count > 0;

    private ModalScope()
    {
    }

    public static ModalScope Open(GameObject overlay, Selectable? focus)
    {
        var group = overlay.GetComponent<CanvasGroup>() ?? overlay.AddComponent<CanvasGroup>();
        group.modal = true;
        var scope = new ModalScope();
        Open_.Add(scope);
        EventSystem.current.SetSelectedGameObject(focus?.gameObject);
        return scope;
    }

    public void Close()
    {
        if (!Open_.Remove(this)) return;
        if (Open_.Count == 0) EventSystem.current.SetSelectedGameObject(null);
    }

    internal static void ResetAll() => Open_.Clear();
}
