using System.Numerics;
using System.Text;
using Pathlink.Engine;

namespace Pathlink;

public enum GestureState
{
    None = 0,
    Began = 1,
    Move = 2,
    Pinch = 3,
    Rotate = 4,
    Ended = 5,
}

/// <summary>
/// Turns touches into the player's actions outside the interface controls: a tap on a card slot
/// of the active hand chooses or unchooses it, a one-finger drag pans, a pinch zooms and a twist
/// orbits. On a desktop the left mouse button is the finger.
/// </summary>
public sealed class InputManager : Component
{
    public float lastMultiTouchDistance;
    public Vector2 lastRotationVector;
    public GhostController? ghostController;
    public Text? phaseText;
    public bool canDrag = true;
    public GestureState gestureState = GestureState.None;

    private readonly StringBuilder _label = new();

    // Whether the finger went down on a card slot: such a press is a tap in the making, not a pan.
    private bool _pressOnSlot;

    protected override void Awake() => EnhancedTouchSupport.Enable();

    protected override void Update()
    {
        if (ghostController == null) return;
        var fingers = Touch.activeFingers;
        var touches = Touch.activeTouches;
        var writeLabel = phaseText != null && phaseText.gameObject.activeInHierarchy;
        if (writeLabel)
        {
            _label.Clear();
            foreach (var f in fingers)
            {
                var t = f.currentTouch;
                _label.Append(f.index).Append(": ").Append(t.phase).Append(Vector2.Distance(t.screenPosition, t.startScreenPosition)).Append(" | ");
            }
        }

        if (fingers.Count != 1 && ghostController.rayCam != null && ghostController.mainCam != null)
            ghostController.rayCam.transform.SetPositionAndRotation(ghostController.mainCam.transform.position, ghostController.mainCam.transform.rotation);

        if (fingers.Count == 0)
        {
            canDrag = true;
        }
        else if (fingers.Count >= 2)
        {
            canDrag = false;
        }
        else
        {
            var t = touches[0];
            if (t.phase == TouchPhase.Began) _pressOnSlot = SlotUnder(t.screenPosition) != null;
            if (t.phase == TouchPhase.Ended && TryTap(t))
            {
                Flush(writeLabel);
                return;
            }
            if (canDrag) DragAsset(t);
        }

        GestureStateUpdate();
        if (writeLabel) _label.Append('(').Append(gestureState).Append(')');
        if (gestureState == GestureState.Began && touches.Count >= 2)
        {
            Vector2 p0 = touches[0].screenPosition, p1 = touches[1].screenPosition;
            Vector2 s0 = touches[0].startScreenPosition, s1 = touches[1].startScreenPosition;
            if ((p0 - s0).Length() >= 50 && (p1 - s1).Length() >= 50)
            {
                var a1 = UnsignedAngle(s1 - s0, p0 - s0);
                var a2 = UnsignedAngle(s0 - s1, p1 - s1);
                if (writeLabel) _label.Append('[').Append(a1).Append(',').Append(a2).Append(']');
                if ((a1 < 40 || a1 > 140) && (a2 < 40 || a2 > 140))
                {
                    gestureState = GestureState.Pinch;
                    lastMultiTouchDistance = (p0 - p1).Length();
                }
                else
                {
                    gestureState = GestureState.Rotate;
                    lastRotationVector = p0 - p1;
                }
            }
        }
        if (gestureState == GestureState.Rotate) RotateCamera();
        else if (gestureState == GestureState.Pinch) ZoomCamera();
        Flush(writeLabel);
    }

    private void Flush(bool writeLabel)
    {
        if (writeLabel) phaseText!.text = _label.ToString();
    }

    /// <summary>A touch that starts and ends on the same card slot of the active hand chooses or unchooses its card.</summary>
    private bool TryTap(Touch t)
    {
        var cam = ghostController!.mainCam;
        var gm = GameMaster.gm;
        if (cam == null || gm == null) return false;
        // An overlay (pause, end of game) keeps the pointer to itself.
        if (ModalScope.anyOpen) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(t.startScreenPosition), out var a)) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(t.screenPosition), out var b)) return false;
        if (a.collider != b.collider) return false;
        var slot = a.transform.gameObject.GetComponent<UICard>();
        if (slot == null) return false;
        if (slot.hand == gm.activeHand) gm.chosenCard = gm.chosenCard != slot.cardInHand ? slot.cardInHand : -1;
        return true;
    }

    private UICard? SlotUnder(Vector2 screen)
    {
        var cam = ghostController?.mainCam;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return null;
        return hit.transform.gameObject.GetComponent<UICard>();
    }

    public void DragAsset(Touch t)
    {
        if (t.phase != TouchPhase.Moved || ghostController == null || ghostController.mainCam == null || _pressOnSlot) return;
        // A press that began on the interface (a button, a slot, a panel) belongs to it, not to the board.
        if (EventSystem.current.IsPointerOverGameObject() || ModalScope.anyOpen) return;
        var w = ghostController.mainCam.scaledPixelWidth;
        var h = ghostController.mainCam.scaledPixelHeight;
        var s = t.startScreenPosition;
        var p = t.screenPosition;
        var x = s.X - p.X - 0.5f * w + 2 * (w / 2);
        var y = s.Y - p.Y - 0.5f * h + 2 * (h / 2);
        ghostController.MoveAsset(new Vector3(x, y, 0));
    }

    public void GestureStateUpdate()
    {
        var touches = Touch.activeTouches;
        if (Touch.activeFingers.Count != 2)
        {
            gestureState = GestureState.None;
        }
        else if (touches[0].phase == TouchPhase.Ended || touches[1].phase == TouchPhase.Ended)
        {
            gestureState = GestureState.Ended;
        }
        else if (IsBeganOrMoved(touches[0].phase) && IsBeganOrMoved(touches[1].phase) && gestureState == GestureState.None)
        {
            gestureState = GestureState.Began;
        }
    }

    private static bool IsBeganOrMoved(TouchPhase p) => p is TouchPhase.Began or TouchPhase.Moved;

    public void ZoomCamera()
    {
        var touches = Touch.activeTouches;
        if (touches.Count < 2 || ghostController?.rayCam == null) return;
        var d = (touches[0].screenPosition - touches[1].screenPosition).Length();
        ghostController.camSize = Math.Clamp(ghostController.camSize - 10 * (d - lastMultiTouchDistance) / Math.Max(1, ghostController.rayCam.scaledPixelHeight), 1, 15);
        lastMultiTouchDistance = d;
    }

    public void RotateCamera()
    {
        var touches = Touch.activeTouches;
        if (touches.Count < 2 || ghostController == null) return;
        var v = touches[0].screenPosition - touches[1].screenPosition;
        var g = SignedAngle(lastRotationVector, v);
        ghostController.newAngle -= 2 * g * MathF.PI / 180;
        lastRotationVector = v;
    }

    /// <summary>The angle between two vectors in degrees; 0 when either has no length.</summary>
    public static float UnsignedAngle(Vector2 u, Vector2 v)
    {
        var root = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (root < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector2.Dot(u, v) / root, -1, 1)) * 180 / MathF.PI;
    }

    /// <summary>The angle from u to v in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 u, Vector2 v) =>
        UnsignedAngle(u, v) * (u.X * v.Y - u.Y * v.X >= 0 ? 1 : -1);
}
