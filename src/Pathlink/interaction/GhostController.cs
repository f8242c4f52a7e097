using System.Numerics;
using GameData;
using Pathlink.Audio;
using Pathlink.Engine;
using Pathlink.Menu;

namespace Pathlink;

/// <summary>
/// Turns the chosen card into a translucent preview at its first legal place, steps it through the
/// legal cells and turns, and lays it. It is also the camera pivot: every frame it places the rig
/// on its orbit and eases itself and the zoom toward where its <see cref="view"/> aims (which keeps
/// the board clear of the panels; without one, toward the target point and the zoom as they are).
/// </summary>
public sealed class GhostController : Component
{
    public GameObject? ghost;
    public int lastChosenCard = -1;
    public GameObject? ghostUI;
    public Material? mat;
    public VirtualCamera? VirtualCamera;
    public CameraNoise? virtualCameraNoise;
    public CardChecker? cardChecker;
    public UIHands? handsUI;
    public Vector2Int ghostPos;
    public int ghostState;
    public OrderedDictionary<Vector2Int, List<int>> possibleStates = new();
    public Camera? mainCam;
    public Camera? rayCam;
    public float camSize = 5;
    public float ShakeDuration = 0.3f;
    public float ShakeAmplitude = 1.2f;
    public float ShakeFrequency = 2;
    public float ShakeElapsedTime;
    public Vector3 cameraTargetPosition;
    public int physicsLayers = 768;
    public float angle = -134;
    public float newAngle = -135;
    public float radius = 14;

    /// <summary>Keeps the board and the preview in the part of the window the panels leave free; none: the pivot goes to <see cref="cameraTargetPosition"/> and the zoom to <see cref="camSize"/> as they are.</summary>
    public Interaction.BoardView? view;

    /// <summary>
    /// The hand, the card type and the number of cards on the board when the preview was built
    /// (with <see cref="lastChosenCard"/>, its slot); -1 without a preview. A preview of anything
    /// else, or of a board that has changed since, is stale.
    /// </summary>
    public int ghostHand = -1, ghostCard = -1, ghostBoard = -1;

    /// <summary>Raised when a preview was built (its placement map is in <see cref="possibleStates"/>) and when it was removed.</summary>
    public event Action? previewBuilt, previewRemoved;

    private readonly List<RaycastHit> _hits = new();

    protected override void Start()
    {
        if (VirtualCamera != null) virtualCameraNoise = VirtualCamera.GetNoise();
        cameraTargetPosition = transform.position;
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm != null) Upkeep(gm);

        var dt = Time.deltaTime;
        // Reduced motion: no shake, and the view jumps where it would glide.
        bool still = Motion.reduced;
        if (VirtualCamera != null && virtualCameraNoise != null)
        {
            if (ShakeElapsedTime > 0)
            {
                virtualCameraNoise.amplitudeGain = still ? 0 : ShakeAmplitude;
                virtualCameraNoise.frequencyGain = ShakeFrequency;
                ShakeElapsedTime -= dt;
            }
            else
            {
                virtualCameraNoise.amplitudeGain = 0;
                ShakeElapsedTime = 0;
            }
        }

        angle = still ? newAngle : angle + (newAngle - angle) * Math.Clamp(2 * dt, 0, 1);
        if (VirtualCamera != null)
            VirtualCamera.followOffset = new Vector3(radius * MathF.Cos(angle), 10, radius * MathF.Sin(angle));

        var (pivot, size) = view != null ? view.Aim() : (cameraTargetPosition, camSize);
        transform.position = still ? pivot : Vector3.Lerp(transform.position, pivot, Math.Clamp(15 * dt, 0, 1));

        if (VirtualCamera != null)
        {
            VirtualCamera.orthographicSize = still ? size : VirtualCamera.orthographicSize + (size - VirtualCamera.orthographicSize) * Math.Clamp(5 * dt, 0, 1);
            if (rayCam != null) rayCam.orthographicSize = VirtualCamera.orthographicSize;
        }

        RedrawGhost2();
    }

    private void Upkeep(GameMaster gm)
    {
        // A decided game offers no more previews; a choice made while the turn is still being
        // dealt waits for it.
        var c = gm.isOver || !gm.turnReady ? -1 : gm.chosenCard;
        if (ghost != null && (c == -1 || !IsPreviewOf(gm, c)))
        {
            RemoveGhost();
        }
        else if (c != -1 && ghost == null)
        {
            BuildGhost(gm, c);
            lastChosenCard = gm.chosenCard;
        }
    }

    /// <summary>Whether the preview shows the card now in slot <paramref name="slot"/> of the active hand, on the board as it is.</summary>
    private bool IsPreviewOf(GameMaster gm, int slot) =>
        ghost != null && lastChosenCard == slot && ghostHand == gm.activeHand && ghostBoard == gm.history.Count
        && slot >= 0 && slot < gm.Hands.GetLength(1) && ghostCard == gm.Hands[gm.activeHand, slot];

    private void RemoveGhost()
    {
        Destroy(ghost);
        ghost = null;
        ghostHand = ghostCard = ghostBoard = -1;
        ghostUI?.SetActive(false);
        if (VirtualCamera != null)
        {
            VirtualCamera.Follow = transform;
            VirtualCamera.LookAt = transform;
        }
        previewRemoved?.Invoke();
    }

    private void BuildGhost(GameMaster gm, int c)
    {
        var id = gm.Hands[gm.activeHand, c];
        var card = id >= 0 && id < Const.CardType.Length ? Const.CardType[id] : null;
        if (card == null) return;
        var places = gm.GetCardPlaces(id);
        if (places == null || places.Count == 0)
        {
            gm.chosenCard = -1;
            return;
        }
        possibleStates = places;
        var first = possibleStates.GetAt(0);
        ghostPos = first.Key;
        ghostState = first.Value[0];
        // A card the hint marks starts at the hinted place and turn.
        if (Hints.UIHint.PreferredPlacement(c, possibleStates) is { } hinted) (ghostPos, ghostState) = hinted;

        var folder = SkinFolder;
        var template = Resources.Load<Prefab>(folder + card.Model) ?? Resources.Load<Prefab>(folder + "/Card");
        if (template == null) return;
        ghost = CardPose.Place(template, ghostState, ghostPos.x, ghostPos.y);
        ghost.name = "Ghost";
        ghostHand = gm.activeHand;
        ghostCard = id;
        ghostBoard = gm.history.Count;
        var face = ghost.GetComponent<Card3D>();
        if (face?.sprite != null)
        {
            face.sprite.sprite = Resources.Load<Sprite>(folder + card.Icon);
            face.sprite.color = new Color(1, 1, 1, 0.4f);
        }
        foreach (var renderer in ghost.GetComponentsInChildren<MeshRenderer>())
        {
            var name = renderer.sharedMaterial?.name.Replace(" (Instance)", "", StringComparison.Ordinal) ?? "";
            renderer.sharedMaterial = Resources.Load<Material>(folder + "/Transp" + name) ?? mat;
        }
        ghostUI?.SetActive(true);
        cameraTargetPosition = ghost.transform.position;
        previewBuilt?.Invoke();
        SoundPlayer.Play(Sfx.Choose);
    }

    /// <summary>Snaps the preview onto its target pose.</summary>
    public void RedrawGhost()
    {
        if (ghost == null) return;
        ghost.transform.SetPositionAndRotation(CardPose.Position(ghostState, ghostPos.x, ghostPos.y), CardPose.Rotation(ghostState));
        cameraTargetPosition = ghost.transform.position;
    }

    /// <summary>Eases the preview toward its target pose; the camera trails it while it glides. With reduced motion it jumps there.</summary>
    public void RedrawGhost2()
    {
        if (ghost == null) return;
        var t = ghost.transform;
        if (Motion.reduced)
        {
            // Only a preview away from its pose jumps (and takes the camera along): one at rest leaves the view to the player.
            var pose = CardPose.Rotation(ghostState);
            if (Vector3.Distance(t.position, CardPose.Position(ghostState, ghostPos.x, ghostPos.y)) > 1e-4f || MathF.Abs(Quaternion.Dot(t.rotation, pose)) < 0.99999f) RedrawGhost();
            return;
        }
        var k = 10 * Time.deltaTime;
        t.rotation = Mathx.Nlerp(t.rotation, CardPose.Rotation(ghostState), k);
        var target = CardPose.Position(ghostState, ghostPos.x, ghostPos.y);
        var p = t.position + (target - t.position) * k;
        t.position = p;
        if (Vector3.Distance(p, target) > 0.05f) cameraTargetPosition = p;
    }

    /// <summary>The next legal cell, wrapping from the last to the first.</summary>
    public void MoveGhost()
    {
        if (ghost == null || possibleStates.Count == 0) return;
        var at = possibleStates.IndexOf(ghostPos);
        var next = at < 0 || at + 1 >= possibleStates.Count ? 0 : at + 1;
        var entry = possibleStates.GetAt(next);
        ghostPos = entry.Key;
        ghostState = entry.Value[0];
        cameraTargetPosition = ghost.transform.position;
        SoundPlayer.Play(Sfx.Turn);
    }

    /// <summary>The next legal state at the current cell; the turned list stays, so a return to the cell shows the last state.</summary>
    public void RotateGhost()
    {
        if (ghost == null || !possibleStates.TryGetValue(ghostPos, out var states) || states.Count == 0) return;
        var firstState = states[0];
        states.RemoveAt(0);
        states.Add(firstState);
        ghostState = states[0];
        cameraTargetPosition = ghost.transform.position;
        SoundPlayer.Play(Sfx.Turn);
    }

    /// <summary>
    /// Lays the previewed card, empties its slot, refills the hand and shakes the view. Keys may
    /// come faster than the preview follows (a new choice and Enter in one frame, Enter while the
    /// last card is still being laid): only a preview of the chosen card, at a place where that
    /// card fits on the board as it is now, is laid; anything else is left for the next frame.
    /// </summary>
    public void SetGhost()
    {
        var gm = GameMaster.gm;
        if (ghost == null || gm == null || gm.chosenCard < 0 || gm.isOver) return;
        if (!IsPreviewOf(gm, gm.chosenCard)) return;
        if (!gm.LayCard(gm.chosenCard, ghostState, ghostPos.x, ghostPos.y)) return;
        handsUI?.RedrawHands();
        if (cardChecker != null) cardChecker.State = CheckerState.Switching;
        ShakeElapsedTime = ShakeDuration;
        SoundPlayer.Play(Sfx.Lay);
        Effect();
    }

    /// <summary>Unchooses the card (the preview goes with it).</summary>
    public void CancelGhost()
    {
        if (GameMaster.gm != null) GameMaster.gm.chosenCard = -1;
    }

    /// <summary>Spawns the skin's placement effect where the card was laid.</summary>
    public void Effect()
    {
        var template = Resources.Load<Prefab>(SkinFolder + "/PlaceCardEffect");
        if (template == null) return;
        var go = GameObject.Instantiate(template, CardPose.Position(ghostState, ghostPos.x, ghostPos.y), CardPose.FirstTurn(ghostState));
        go.transform.RotateAround(ghost != null ? ghost.transform.position : go.transform.position, Mathx.right, 90);
    }

    /// <summary>Pans: the pivot goes to the board point under the screen point (seen by the ray camera).</summary>
    public void MoveAsset(Vector3 screenPosition)
    {
        // The player takes the view: it no longer frames the board by itself.
        view?.Release();
        if (!CalculatePosition(screenPosition)) return;
        if (VirtualCamera != null)
        {
            VirtualCamera.Follow = transform;
            VirtualCamera.LookAt = transform;
        }
    }

    /// <summary>Sets the target point from a drag ray; false when the ray hits nothing on the drag layers.</summary>
    public bool CalculatePosition(Vector3 screenPosition)
    {
        if (rayCam == null) return false;
        var found = Physics.RaycastAll(rayCam.ScreenPointToRay(screenPosition), float.PositiveInfinity, physicsLayers);
        _hits.Clear();
        _hits.AddRange(found);
        if (_hits.Count == 0) return false;
        // Stable order by layer: equal layers keep the ray cast's order.
        for (var i = 1; i < _hits.Count; i++)
        {
            var item = _hits[i];
            var j = i - 1;
            while (j >= 0 && _hits[j].collider.gameObject.layer > item.collider.gameObject.layer)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = item;
        }
        var hit = _hits.Count == 2 ? _hits[1] : _hits[0];
        cameraTargetPosition = hit.point - (VirtualCamera?.trackedObjectOffset ?? Vector3.Zero);
        return true;
    }

    /// <summary>Zooms by a movement in pixels: positive zooms in.</summary>
    public void Zoom(float zoomOut)
    {
        var h = rayCam != null ? Math.Max(1, rayCam.pixelHeight) : Math.Max(1, Screen.height);
        camSize = Math.Clamp(camSize - 10 * zoomOut / h, 1, 15);
    }

    /// <summary>Turns the orbit by an angle in radians.</summary>
    public void Rotate(float deltaAngle) => newAngle -= deltaAngle;

    private static string SkinFolder => (SkinManager.instance?.activeSkin ?? Const.skins[0]).name;
}
