using System.Numerics;
using GameData;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// Makes the camera rig follow and look at this object and turns the view between the four
/// presets of <see cref="Const.worldUpsQ"/>: each <see cref="SwitchCamera"/> (the key V, or the
/// view control of the game screen) turns <see cref="worldUp"/> to the next preset over two
/// seconds; a shown pause panel holds the turn where it is.
/// <para>
/// How <see cref="worldUp"/> turns the view: its up axis, seen along the world's z axis (as an
/// upright camera looking along +z sees it), leans from upright by an angle: 44°, -44°, -129° and
/// 129° for the four presets. The rig circles the board by that angle (<see cref="VirtualCamera.followTurn"/>),
/// so the camera stays upright above the board and each switch turns the board under it by about
/// a quarter turn, the same way round: four views of the board from its four diagonals.
/// Clicks and drags keep working in every view, since their rays are cast from the posed camera.
/// </para>
/// </summary>
public sealed class PlayerController : Component
{
    public const float SwitchSeconds = 2f;
    public const Key SwitchKey = Key.V;

    public VirtualCamera? VirtualCamera;
    public GameObject? uiPause;
    public Transform? worldUp;
    public int worldUpIndex;
    public float camSwitchTime;
    public Quaternion camTargetRot = Const.worldUpsQ[0];

    private float _lastTurn;

    protected override void Start() => ActivatePlayer();

    /// <summary>Makes the rig follow and look at this object (when it does not already).</summary>
    public void ActivatePlayer()
    {
        if (VirtualCamera == null || VirtualCamera.Follow == transform) return;
        VirtualCamera.Follow = transform;
        VirtualCamera.LookAt = transform;
    }

    /// <summary>Starts turning to the next preset; during a turn, retargets and restarts the two seconds.</summary>
    public void SwitchCamera()
    {
        worldUpIndex++;
        if (worldUpIndex >= Const.worldUpsQ.Count) worldUpIndex = 0;
        camTargetRot = Const.worldUpsQ[worldUpIndex];
        camSwitchTime = SwitchSeconds;
    }

    /// <summary>The mask of the layer named "Field".</summary>
    public static LayerMask GetLayerMask() => LayerMask.GetMask("Field");

    private bool Paused => uiPause != null && uiPause.activeInHierarchy;

    protected override void Update()
    {
        if (Paused) return;
        if (Input.GetKeyDown(SwitchKey)) SwitchCamera();
        if (worldUp == null) return;
        float dt = Time.deltaTime;
        if (camSwitchTime <= dt)
        {
            worldUp.rotation = camTargetRot;
        }
        else
        {
            float t = Math.Clamp(dt / camSwitchTime, 0f, 1f);
            worldUp.rotation = Quaternion.Lerp(worldUp.rotation, camTargetRot, t);
            camSwitchTime -= dt;
        }
        if (VirtualCamera != null) VirtualCamera.followTurn = ViewTurn(worldUp.rotation);
    }

    /// <summary>
    /// The angle in degrees by which a rotation leans its up axis from upright, seen along the
    /// world's z axis, positive towards +x; the view circles the board by it. When the up axis
    /// points along z the lean is undefined and the last one is kept.
    /// </summary>
    public float ViewTurn(Quaternion rotation)
    {
        var up = Vector3.Transform(Mathx.up, Quaternion.Normalize(rotation));
        if (up.X * up.X + up.Y * up.Y > 1e-8f) _lastTurn = MathF.Atan2(up.X, up.Y) * 180f / MathF.PI;
        return _lastTurn;
    }
}
