using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pathlink.Engine;

/// <summary>
/// Builds each frame's drawing from the scene: the camera, the light, the ambient colour and the
/// sky; every active mesh renderer, sprite renderer and particle system, opaque ones first and
/// translucent ones sorted back to front; then the interface (models placed inside a canvas are
/// drawn with it, in window pixels). Runs the interface's pointer and
/// keyboard events right after input. Nothing is allocated per frame once the lists have grown.
/// </summary>
internal sealed class FrameBuilder : IEngineModule
{
    internal static readonly FrameBuilder Instance = new();

    /// <summary>The frame's translucent items in the order found, and their sort keys (the items are
    /// large; only the small keys move while sorting).</summary>
    private readonly List<DrawItem> _translucent = new();
    private readonly List<(float depth, int order)> _keys = new();

    /// <summary>Registers the frame builder with the frame loop when the engine assembly loads.</summary>
#pragma warning disable CA2255 // The engine's own frame builder plugs into its own loop; there is no outside caller to do it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.RegisterModule(Instance);

    public void OnInput(InputState input) => UiSystem.HandleInput(input);

    public void OnRender(RenderFrame frame)
    {
        var cam = Camera.Drawing();
        CameraView? view = cam?.GetView();
        frame.camera = view;
        if (cam != null) frame.clearColor = cam.backgroundColor;

        var sky = RenderSettings.skybox;
        frame.skyTexture = sky?.mainTexture is { IsReleased: false } t ? t : null;
        frame.skyTint = sky?.color ?? Color.White;
        frame.ambientColor = RenderSettings.ambientLight;
        var sun = Light.Sun();
        if (sun != null)
        {
            frame.lightDirection = Vector3.Normalize(sun.transform.forward);
            var c = sun.color;
            frame.lightColor = new Color(c.r * sun.intensity, c.g * sun.intensity, c.b * sun.intensity, 1f);
        }
        else
        {
            frame.lightColor = Color.Black;
        }

        if (view is CameraView v) CollectWorld(frame, v, new ViewVolume(v, frame.width, frame.height));
        UiSystem.Draw(frame.ui);
    }

    private void CollectWorld(RenderFrame frame, CameraView view, in ViewVolume volume)
    {
        var (right, up, forward) = view.Basis();
        _translucent.Clear();
        _keys.Clear();

        foreach (var r in MeshRenderer.All)
        {
            // Models inside a canvas are drawn with the interface.
            if (!r.isActiveAndEnabled || UiSystem.CanvasOf(r.transform) != null) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null) continue;
            var world = r.transform.localToWorldMatrix;
            foreach (var m in r.MaterialSlots)
                if (m != null && volume.Shows(mesh, m, world)) Add(frame, new DrawItem(mesh, m, world), view, forward);
        }

        foreach (var s in SpriteRenderer.All)
        {
            if (!s.isActiveAndEnabled || UiSystem.CanvasOf(s.transform) != null || !s.Prepare(out var mesh, out var material)) continue;
            var world = s.transform.localToWorldMatrix;
            if (volume.Shows(mesh, material, world)) Add(frame, new DrawItem(mesh, material, world), view, forward);
        }

        foreach (var p in ParticleSystem.All)
        {
            if (!p.isActiveAndEnabled || !p.PrepareWorld(right, up, out var mesh, out var material)) continue;
            // Particles are in world space; they sort by the system's place.
            AddTranslucent(new DrawItem(mesh, material, Matrix4x4.Identity), Depth(p.transform.position, view, forward));
        }

        _keys.Sort(BackToFront);
        foreach (var (_, order) in _keys) frame.translucent.Add(_translucent[order]);
    }

    private void AddTranslucent(in DrawItem item, float depth)
    {
        _keys.Add((depth, _translucent.Count));
        _translucent.Add(item);
    }

    private void Add(RenderFrame frame, in DrawItem item, in CameraView view, Vector3 forward)
    {
        if (item.material.transparent || item.material.additive) AddTranslucent(item, Depth(item.world.Translation, view, forward));
        else frame.opaque.Add(item);
    }

    /// <summary>
    /// What the camera can see, to leave out of the frame what would not be drawn anyway: meshes
    /// wholly outside the view, and flat single-sided ones seen from behind (the GPU would cull all
    /// their triangles). A draw costs even when nothing of it reaches the screen; under a software
    /// renderer each one holds tens of kilobytes until the frame is shown.
    /// </summary>
    internal readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _right, _up, _forward;
        private readonly bool _orthographic;
        private readonly float _near, _far, _halfWidth, _halfHeight, _tanX, _tanY, _secX, _secY;

        public ViewVolume(CameraView view, int width, int height)
        {
            (_right, _up, _forward) = view.Basis();
            _eye = view.position;
            _orthographic = view.orthographic;
            _near = view.near;
            _far = view.far;
            float aspect = view.viewport.width > 0 && view.viewport.height > 0 ? view.Aspect()
                : width > 0 && height > 0 ? (float)width / height : 1f;
            _halfHeight = view.size / 2;
            _halfWidth = _halfHeight * aspect;
            _tanY = MathF.Tan(view.size * MathF.PI / 360f);
            _tanX = _tanY * aspect;
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
        }

        public bool Shows(Mesh mesh, Material material, in Matrix4x4 world)
        {
            var shape = mesh.Shape;
            if (shape.flat && !material.doubleSided)
            {
                // Front faces wind counter-clockwise seen from the front, so the cross product of
                // their edges points away from a viewer who sees them.
                var a = Vector3.Transform(shape.a, world);
                var n = Vector3.Cross(Vector3.Transform(shape.b, world) - a, Vector3.Transform(shape.c, world) - a);
                float facing = _orthographic ? Vector3.Dot(n, _forward) : Vector3.Dot(n, a - _eye);
                if (facing <= 0) return false;
            }
            var centre = Vector3.Transform(shape.centre, world) - _eye;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float r = shape.radius * scale * 1.01f + 1e-4f;
            float x = Vector3.Dot(centre, _right), y = Vector3.Dot(centre, _up), z = Vector3.Dot(centre, _forward);
            if (z + r < _near || z - r > _far) return false;
            if (_orthographic) return MathF.Abs(x) - r <= _halfWidth && MathF.Abs(y) - r <= _halfHeight;
            // Distance outside each side plane of the pyramid.
            return (MathF.Abs(x) - z * _tanX) / _secX <= r && (MathF.Abs(y) - z * _tanY) / _secY <= r;
        }
    }

    /// <summary>Distance from the camera for perspective views; depth along the view for orthographic ones.</summary>
    private static float Depth(Vector3 p, in CameraView view, Vector3 forward) =>
        view.orthographic ? Vector3.Dot(p - view.position, forward) : Vector3.Distance(p, view.position);

    /// <summary>Farthest first; equally far items keep the order they were found in. One delegate, so sorting allocates nothing.</summary>
    private static readonly Comparison<(float depth, int order)> BackToFront = (a, b) =>
    {
        int c = b.depth.CompareTo(a.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    /// <summary>The camera rig poses the camera here, after every LateUpdate, so the view shows
    /// where what it follows ended up this frame.</summary>
    public void OnBeforeRender() => VirtualCamera.PoseLive();

    public void OnSceneUnloaded()
    {
        UiSystem.SceneUnloaded();
        // The light of a scene ends with it; the sky is the next scene's to set.
        RenderSettings.ambientLight = RenderSettings.DefaultAmbient;
    }

    public void OnReset()
    {
        PhysicsWorld.Reset();
        RenderSettings.Reset();
        LayerMask.ResetNames();
        Physics.queriesHitTriggers = true;
        EventSystem.ResetAll();
        UiSystem.Reset();
        _translucent.Clear();
        _keys.Clear();
    }
}
