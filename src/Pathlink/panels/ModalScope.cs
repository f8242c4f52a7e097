using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// An overlay that keeps the controls to itself while it is open: the buttons and toggles of the
/// game screen behind it are made unusable and the keyboard drives the overlay's own buttons.
/// Scopes nest; closing one gives back exactly what it took.
/// </summary>
public sealed class ModalScope
{
    private static readonly List<ModalScope> Open_ = new();
    private readonly List<Selectable> _disabled = new();

    /// <summary>The root of the game screen's controls (set by the scene).</summary>
    public static Transform? screenRoot;

    /// <summary>Whether some overlay holds the controls now.</summary>
    public static bool anyOpen => Open_.Count > 0;

    private ModalScope()
    {
    }

    public static ModalScope Open(GameObject overlay, Selectable? focus)
    {
        var scope = new ModalScope();
        if (screenRoot != null && GameObject.IsAlive(screenRoot))
        {
            foreach (var s in screenRoot.GetComponentsInChildren<Selectable>(true))
            {
                if (s.transform.IsChildOf(overlay.transform) || !s.interactable) continue;
                s.interactable = false;
                scope._disabled.Add(s);
            }
        }
        Open_.Add(scope);
        EventSystem.current.sendNavigationEvents = true;
        EventSystem.current.SetSelectedGameObject(focus?.gameObject);
        return scope;
    }

    public void Close()
    {
        foreach (var s in _disabled)
            if (GameObject.IsAlive(s)) s.interactable = true;
        _disabled.Clear();
        Open_.Remove(this);
        if (Open_.Count == 0)
        {
            // The game reads Tab, the arrows, Enter and Space itself while no overlay is open.
            EventSystem.current.sendNavigationEvents = false;
            EventSystem.current.SetSelectedGameObject(null);
        }
    }

    internal static void ResetAll() => Open_.Clear();
}
