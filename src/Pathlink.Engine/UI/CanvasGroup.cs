namespace Pathlink.Engine;

/// <summary>
/// Settings for an interface element and everything under it: an opacity that multiplies every
/// graphic drawn in it, whether its controls can be used, whether it catches the pointer, and
/// whether it is a modal scope.
/// <para>While a modal group is shown (active and enabled; the last drawn wins when there are
/// several), only the controls inside it can be pointed at or focused: Tab and the arrows cycle
/// inside it and the focus leaves any control behind it; the pointer is the interface's wherever
/// it is, so the world sees no presses, touches or wheel; Tab, the arrows, Enter and Space belong to
/// the interface. Other keys (Esc, for instance) still reach the game, so an overlay can close on
/// Esc.</para>
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of the group, 0..1, multiplied into that of the groups around it.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the controls in the group can be used (they look disabled otherwise).</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the group's graphics catch the pointer.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Keeps the focus and the pointer inside the group while it is shown.</summary>
    public bool modal { get; set; }

    /// <summary>Whether the groups on the element and above it let its controls be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
            if (x.gameObject.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true, interactable: false }) return false;
        return true;
    }
}
