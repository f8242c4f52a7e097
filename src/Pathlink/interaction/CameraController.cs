using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// A pan-and-dolly rig: the rig object glides toward a move target, and its child camera, tilted
/// down by <see cref="CameraAngle"/>, glides along its line of sight toward a distance from the
/// looked-at point that <see cref="Zoom"/> steps by <see cref="ZoomAmount"/> between
/// <see cref="ZoomMin"/> and <see cref="ZoomMax"/>. One rig lives at a time and survives scene
/// changes; a later copy removes itself.
/// </summary>
public sealed class CameraController : Component
{
    public const float ZoomAmount = 0.5f;

    /// <summary>The live rig.</summary>
    public static CameraController? Instance { get; private set; }

    /// <summary>The first camera on the rig object or below it, found at creation.</summary>
    public Camera? MyCamera { get; private set; }

    public float MovementSpeed = 15f;
    public float ZoomSpeed = 2f;
    /// <summary>Height of the looked-at point above the rig object.</summary>
    public float LookOffset = 0f;
    /// <summary>Downward tilt of the camera about the world's x axis, in degrees.</summary>
    public float CameraAngle = 50f;
    public float DefaultZoom = 14f;
    public float ZoomMax = 22f;
    public float ZoomMin = 6f;

    public Vector3 moveTargetPosition;
    public Vector3 zoomTargetPosition;
    private float currentZoom;

    /// <summary>The camera's distance from the looked-at point; writing it sets it as given (no limits) and re-aims the zoom.</summary>
    public float CurrentZoom
    {
        get => currentZoom;
        set
        {
            currentZoom = value;
            UpdateCameraTarget();
        }
    }

    protected override void Awake()
    {
        if (Instance != null && GameObject.IsAlive(Instance))
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        moveTargetPosition = transform.position;
        MyCamera = GetComponentInChildren<Camera>(true);
        currentZoom = DefaultZoom;
        UpdateCameraTarget();
        if (MyCamera == null)
        {
            Debug.LogError($"the camera rig '{name}' has no camera on itself or below it");
            return;
        }
        MyCamera.transform.rotation = Mathx.AngleAxis(CameraAngle, Mathx.right);
        // The target is in the rig's own space, so the camera starts there and does not glide in.
        MyCamera.transform.localPosition = zoomTargetPosition;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Glides the rig to its current position plus the offset.</summary>
    public void Move(Vector3 offset) => moveTargetPosition = transform.position + offset;

    /// <summary>Steps the distance out (true) or in by <see cref="ZoomAmount"/>, kept within the limits.</summary>
    public void Zoom(bool zoomOut)
    {
        currentZoom += zoomOut ? ZoomAmount : -ZoomAmount;
        currentZoom = Math.Clamp(currentZoom, ZoomMin, ZoomMax);
        UpdateCameraTarget();
    }

    /// <summary>The camera's place on its line of sight through the point <see cref="LookOffset"/> above the rig, <see cref="CurrentZoom"/> away.</summary>
    public void UpdateCameraTarget()
    {
        float a = CameraAngle * MathF.PI / 180f;
        zoomTargetPosition = new Vector3(0, LookOffset + currentZoom * MathF.Sin(a), -currentZoom * MathF.Cos(a));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float t = Math.Clamp(dt * MovementSpeed, 0f, 1f);
        var p = transform.position;
        transform.position = t >= 1f ? moveTargetPosition : p + (moveTargetPosition - p) * t;
        if (MyCamera == null) return;
        float u = Math.Clamp(dt * ZoomSpeed, 0f, 1f);
        var c = MyCamera.transform.localPosition;
        MyCamera.transform.localPosition = u >= 1f ? zoomTargetPosition : c + (zoomTargetPosition - c) * u;
    }
}
