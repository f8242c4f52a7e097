using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The pause overlay: while it is shown game time stands still (time scale 0), the controls behind
/// it cannot be used and the keyboard moves between its own buttons.
/// </summary>
public sealed class UIPause : Component
{
    /// <summary>Whether a pause overlay is shown now.</summary>
    public static bool paused { get; private set; }

    /// <summary>The first button, focused when the overlay opens.</summary>
    public Button? resumeButton;

    private ModalScope? _scope;
    private static UIPause? _shown;

    protected override void OnEnable()
    {
        _shown = this;
        paused = true;
        Time.timeScale = 0;
        _scope = ModalScope.Open(gameObject, resumeButton);
    }

    protected override void OnDisable()
    {
        Leave();
    }

    protected override void OnDestroy()
    {
        Leave();
    }

    private void Leave()
    {
        if (_scope == null) return;
        _scope.Close();
        _scope = null;
        if (_shown == this) _shown = null;
        paused = false;
        Time.timeScale = 1;
    }

    /// <summary>Hides the overlay that is shown, if any (a game decided in the frame it was opened
    /// must not stay paused under its end panel, whose exit waits on game time).</summary>
    public static void HideShown()
    {
        if (_shown != null && GameObject.IsAlive(_shown)) _shown.gameObject.SetActive(false);
    }

    /// <summary>Shows or hides the overlay.</summary>
    public static void Toggle(GameObject overlay) => overlay.SetActive(!overlay.activeSelf);

    internal static void ResetAll()
    {
        paused = false;
        _shown = null;
    }
}
