using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The keyboard and the other mouse buttons on the game screen: 1-3 choose a card, Tab or the
/// arrows step to the next place, R or Space turn, Enter lays, D shows the deck's contents, F or
/// Home frame the whole board again, Esc pauses; the wheel zooms and a right-drag orbits the view. Left clicks and drags go through the touch path.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>Pixels of zoom per notch of the wheel.</summary>
    public float WheelPixels = 60;

    /// <summary>Radians of orbit per pixel of right-drag.</summary>
    public float OrbitPerPixel = 0.008f;

    public GhostController? ghost;
    public GameObject? pauseOverlay;

    private bool _orbiting;

    protected override void Start()
    {
        // Tab steps the preview; it gives the focus to the interface only on the overlays.
        EventSystem.current.tabStartsFocus = false;
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null || ghost == null) return;

        if (GameInput.AnyKeyDown(Key.Escape) && !gm.isOver && !gm.reviewing && pauseOverlay != null)
        {
            // Opening and closing: only the pause overlay itself may be open.
            if (pauseOverlay.activeSelf || !ModalScope.anyOpen) UIPause.Toggle(pauseOverlay);
            return;
        }
        if (gm.isOver || UIPause.paused) return;
        if (GameInput.KeyDown(Key.D)) Extras.UIDeckPanel.Toggle(gm.GameDesk, gm.topCardNum);
        if (GameInput.KeyDown(Key.F) || GameInput.KeyDown(Key.Home)) ghost.view?.FrameBoard();

        for (var s = 0; s < 3; s++)
        {
            if (!GameInput.KeyDown(Key.Digit1 + s)) continue;
            gm.chosenCard = gm.chosenCard != s ? s : -1;
        }
        if (ghost.ghost != null)
        {
            // Held, the stepping keys repeat.
            if (GameInput.KeyRepeat(Key.Tab) || GameInput.KeyRepeat(Key.Right) || GameInput.KeyRepeat(Key.Down)
                || GameInput.KeyRepeat(Key.Left) || GameInput.KeyRepeat(Key.Up))
                ghost.MoveGhost();
            if (GameInput.KeyRepeat(Key.R) || GameInput.KeyRepeat(Key.Space)) ghost.RotateGhost();
            if (GameInput.KeyDown(Key.Enter)) ghost.SetGhost();
        }

        if (!GameInput.pointerOnInterface)
        {
            var wheel = Input.mouseScrollDelta.Y;
            if (wheel != 0) ghost.Zoom(wheel * WheelPixels);
        }
        if (Input.GetMouseButtonDown((int)MouseButton.Right)) _orbiting = !GameInput.pointerOnInterface;
        if (!Input.GetMouseButton((int)MouseButton.Right)) _orbiting = false;
        if (_orbiting)
        {
            var dx = GameInput.mouseDelta.X;
            if (dx != 0) ghost.Rotate(dx * OrbitPerPixel);
        }
    }
}
