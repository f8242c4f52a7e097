using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// A view of the world from its object's placement, looking along the object's forward axis
/// (+Z) with its up axis (+Y) up. The main camera is drawn; any camera can cast rays.
/// </summary>
public sealed class Camera : Component
{
    private static readonly LiveList<Camera> Live = new();

    public bool orthographic { get; set; }
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Among cameras that are not tagged as the main one, the one with the greatest depth is drawn.</summary>
    public float depth { get; set; }
    /// <summary>The part of the window drawn into, normalised, from the bottom left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in the order they were enabled.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Live)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] allCameras => Live.Where(c => c.isActiveAndEnabled).ToArray();

    public static int allCamerasCount => Live.Count(c => c.isActiveAndEnabled);

    /// <summary>The viewport in window pixels, from the top left.</summary>
    public RectF pixelRectTopDown => CameraMath.ViewportPixels(rect, Screen.width, Screen.height);

    public int pixelWidth => (int)MathF.Round(pixelRectTopDown.width);
    public int pixelHeight => (int)MathF.Round(pixelRectTopDown.height);
    public int scaledPixelWidth => pixelWidth;
    public int scaledPixelHeight => pixelHeight;
    public float aspect => pixelHeight > 0 ? pixelRectTopDown.width / pixelRectTopDown.height : 1f;

    /// <summary>The view the drawing backend receives for this camera.</summary>
    public CameraView GetView()
    {
        var t = transform;
        var pos = t.position;
        return new CameraView
        {
            position = pos,
            target = pos + t.forward,
            up = t.up,
            orthographic = orthographic,
            size = orthographic ? orthographicSize * 2f : fieldOfView,
            near = nearClipPlane,
            far = farClipPlane,
            viewport = pixelRectTopDown,
        };
    }

    /// <summary>The ray from the camera through a window point in pixels (y up from the bottom; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPosYUp) =>
        GetView().ScreenPointToRay(new Vector2(screenPosYUp.X, screenPosYUp.Y), Screen.height);

    public Ray ScreenPointToRay(Vector2 screenPosYUp) => ScreenPointToRay(new Vector3(screenPosYUp, 0));

    /// <summary>A world point to window pixels (y up) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetView().WorldToScreenPoint(world, Screen.height);

    /// <summary>The world point at depth z in front of the camera under a window point (x, y up, z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = GetView();
        var ray = view.ScreenPointToRay(new Vector2(screen.X, screen.Y), Screen.height);
        var (_, _, f) = view.Basis();
        float along = Vector3.Dot(ray.direction, f);
        float fromOrigin = screen.Z - Vector3.Dot(ray.origin - view.position, f);
        return ray.origin + ray.direction * (along > 1e-6f ? fromOrigin / along : 0f);
    }

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>The camera the frame is drawn with: the main camera, else the deepest enabled one.</summary>
    internal static Camera? Drawing()
    {
        var m = main;
        if (m != null) return m;
        Camera? best = null;
        foreach (var c in Live)
            if (c.isActiveAndEnabled && (best == null || c.depth >= best.depth)) best = c;
        return best;
    }
}
