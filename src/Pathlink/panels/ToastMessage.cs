using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>A short message over the game screen that fades away after a few seconds of real time.</summary>
public sealed class ToastMessage : Component
{
    public const float Seconds = 6f;

    public Text? label;
    public Image? plate;
    private float _left = Seconds;

    /// <summary>The text of the message now on screen, if any (for tests and tools).</summary>
    public static string? current { get; private set; }

    /// <summary>Shows a message at the top of the screen; the toast returned can be dismissed before its time.</summary>
    public static ToastMessage Show(string text)
    {
        var root = new GameObject("Toast");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        root.AddComponent<RectTransform>().Stretch();
        var box = UiKit.Element("Box", root.transform).gameObject;
        var rt = box.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -150);
        rt.sizeDelta = new Vector2(760, 64);
        box.AddComponent<FitInParent>().margin = 20;
        var plate = box.AddComponent<Image>();
        plate.color = GameLook.Panel;
        plate.cornerRadius = 18;
        plate.outlineWidth = 2;
        plate.outlineColor = GameLook.Warning;
        plate.raycastTarget = false;
        var label = UiKit.Label("Text", box.transform, "", Vector2.Zero, new Vector2(730, 60), 24, GameLook.TextColor);
        label.raycastTarget = false;
        // A long message (a path in it) gets a smaller font rather than running out of its plate.
        label.bestFit = true;
        label.minFontSize = 14;
        label.text = text;
        var toast = root.AddComponent<ToastMessage>();
        toast.label = label;
        toast.plate = plate;
        current = text;
        return toast;
    }

    /// <summary>Takes a message away at once, when its moment has passed (null, or one already gone, is nothing).</summary>
    public static void Dismiss(ToastMessage? toast)
    {
        if (toast != null && GameObject.IsAlive(toast)) Destroy(toast.gameObject);
    }

    protected override void Update()
    {
        // A slow first frame (pictures drawn on first use) must not eat the message's time.
        _left -= Math.Min(Time.unscaledDeltaTime, 0.1f);
        var a = Math.Clamp(_left / 0.6f, 0f, 1f);
        if (label != null) label.color = label.color.WithAlpha(a);
        if (plate != null) plate.color = plate.color.WithAlpha(GameLook.Panel.a * a);
        if (_left <= 0) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (label != null && current == label.text) current = null;
    }
}
