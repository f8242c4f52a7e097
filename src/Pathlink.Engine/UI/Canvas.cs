using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// The root of a screen-space interface. Its area is the window, measured in interface units:
/// the 1280 x 720 reference area scaled by min(width / 1280, height / 720), so it is never cut off,
/// with the spare room on the longer axis given to the anchors. Canvases are drawn over the world
/// in ascending <see cref="sortingOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly LiveList<Canvas> Live = new();
    private static long _nextSerial;
    internal long serial;

    /// <summary>The camera the interface belongs to; the interface is drawn over the window either way.</summary>
    public Camera? worldCamera { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>Window pixels per interface unit at the current window size.</summary>
    public float scaleFactor => UiLayout.CanvasScale(Screen.width, Screen.height);

    /// <summary>The canvas size in interface units at the current window size.</summary>
    public Vector2 size => UiLayout.CanvasSize(Screen.width, Screen.height);

    /// <summary>A canvas inside another one is laid out as a part of it.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal static List<Canvas> All => Live;

    protected internal override void OnEnable()
    {
        if (Live.Contains(this)) return;
        serial = ++_nextSerial;
        Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);
}
