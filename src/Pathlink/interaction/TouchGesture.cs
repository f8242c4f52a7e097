/*
 * Each frame a lone finger's touch is checked as it ends; only its start-to-end displacement, not
 * its path or duration, decides which event fires.
 */
using Pathlink.Engine;

namespace Pathlink;

/// <summary>Reports a horizontal one-finger swipe as <see cref="onSwipeLeft"/> or <see cref="onSwipeRight"/>.</summary>
public sealed class TouchGesture : Component
{
    public UiEvent onSwipeLeft { get; } = new();
    public UiEvent onSwipeRight { get; } = new();

    protected override void Awake() => EnhancedTouchSupport.Enable();

    protected override void Update()
    {
        if (Touch.activeFingers.Count != 1) return;
        var t = Touch.activeTouches[0];
        if (t.phase != TouchPhase.Ended) return;
        var d = t.screenPosition - t.startScreenPosition;
        // Travel of 15 or less raises nothing, so a tap that slips slightly is no swipe.
        if (d.Length() <= 15) return;
        var s = InputManager.SignedAngle(d, new System.Numerics.Vector2(0, 1));
        // Measured against straight up, level is 90 or -90, so a swipe must slope less than 30
        // degrees; steeper ones raise nothing.
        if (s is > 60 and < 120) onSwipeRight.Invoke();
        else if (s is > -120 and < -60) onSwipeLeft.Invoke();
    }
}

/// <summary>A snapshot of one touch.</summary>
public sealed class TouchTest
{
    public System.Numerics.Vector2 startScreenPosition { get; set; }
    public System.Numerics.Vector2 screenPosition { get; set; }
    public TouchPhase phase { get; set; }
}
