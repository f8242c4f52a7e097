using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using SkiaSharp;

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
    public LayerMask GetLayerMask() => LayerMask.GetMask("Field");

    private bool Paused => uiPause != null && uiPause.activeInHierarchy;

    protected override void Update()
    {
        if (Paused) return;
        if (GameInput.KeyDown(SwitchKey)) SwitchCamera();
        if (worldUp == null) return;
        float dt = Time.deltaTime;
        // Reduced motion: the view jumps to the preset instead of turning there.
        if (camSwitchTime <= dt || Motion.reduced)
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

    // ---- the view control of the game screen ----

    public const int IconSize = 96;
    private static readonly Lazy<Sprite> Icon = new(PaintIcon);

    /// <summary>
    /// A square button at the top right of the screen, left of the pause button and in its style,
    /// showing a turning arrow; it turns the view to the next preset, as the key V does.
    /// </summary>
    public static Button AddSwitchButton(Transform hud, PlayerController player)
    {
        var button = GameLook.CornerButton("ViewButton", hud, 96, Icon.Value, "V");
        button.onClick.AddListener(player.SwitchCamera);
        return button;
    }

    /// <summary>A white arrow running three quarters round a circle, clockwise, on a clear ground.</summary>
    private static Sprite PaintIcon() => Sprite.Create(SkiaTextures.Kept($"ViewSwitchIcon/{IconSize}", "ViewSwitchIcon", PaintPicture), IconSize);

    private static SKBitmap PaintPicture()
    {
        var bmp = new SKBitmap(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            float mid = IconSize / 2f, r = IconSize * 0.3f, w = IconSize * 0.11f;
            using var stroke = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };
            c.DrawArc(new SKRect(mid - r, mid - r, mid + r, mid + r), -60, 270, false, stroke);
            // The head at the end of the arc (210 degrees from the x axis, y down), pointing along it.
            float end = 210f * MathF.PI / 180f;
            var tip = new SKPoint(mid + r * MathF.Cos(end), mid + r * MathF.Sin(end));
            var along = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
            var outward = new SKPoint(MathF.Cos(end), MathF.Sin(end));
            float h = IconSize * 0.17f;
            using var head = new SKPath();
            head.MoveTo(tip.X + along.X * h, tip.Y + along.Y * h);
            head.LineTo(tip.X + outward.X * h - along.X * h * 0.2f, tip.Y + outward.Y * h - along.Y * h * 0.2f);
            head.LineTo(tip.X - outward.X * h - along.X * h * 0.2f, tip.Y - outward.Y * h - along.Y * h * 0.2f);
            head.Close();
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            c.DrawPath(head, fill);
        }
        return bmp;
    }
}
