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

    private readonly List<(float depth, int order, DrawItem item)> _translucent = new();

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

        if (view is CameraView v) CollectWorld(frame, v);
        UiSystem.Draw(frame.ui);
    }

    private void CollectWorld(RenderFrame frame, CameraView view)
    {
        var (right, up, forward) = view.Basis();
        _translucent.Clear();

        foreach (var r in MeshRenderer.All)
        {
            // Models inside a canvas are drawn with the interface.
            if (!r.isActiveAndEnabled || UiSystem.CanvasOf(r.transform) != null) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null) continue;
            var world = r.transform.localToWorldMatrix;
            foreach (var m in r.MaterialSlots)
                if (m != null) Add(frame, new DrawItem(mesh, m, world), view, forward);
        }

        foreach (var s in SpriteRenderer.All)
        {
            if (!s.isActiveAndEnabled || UiSystem.CanvasOf(s.transform) != null || !s.Prepare(out var mesh, out var material)) continue;
            Add(frame, new DrawItem(mesh, material, s.transform.localToWorldMatrix), view, forward);
        }

        foreach (var p in ParticleSystem.All)
        {
            if (!p.isActiveAndEnabled || !p.PrepareWorld(right, up, out var mesh, out var material)) continue;
            // Particles are in world space; they sort by the system's place.
            var item = new DrawItem(mesh, material, Matrix4x4.Identity);
            _translucent.Add((Depth(p.transform.position, view, forward), _translucent.Count, item));
        }

        _translucent.Sort(BackToFront);
        foreach (var (_, _, item) in _translucent) frame.translucent.Add(item);
    }

    private void Add(RenderFrame frame, in DrawItem item, in CameraView view, Vector3 forward)
    {
        if (item.material.transparent || item.material.additive)
            _translucent.Add((Depth(item.world.Translation, view, forward), _translucent.Count, item));
        else frame.opaque.Add(item);
    }

    /// <summary>Distance from the camera for perspective views; depth along the view for orthographic ones.</summary>
    private static float Depth(Vector3 p, in CameraView view, Vector3 forward) =>
        view.orthographic ? Vector3.Dot(p - view.position, forward) : Vector3.Distance(p, view.position);

    /// <summary>Farthest first; equally far items keep the order they were found in. One delegate, so sorting allocates nothing.</summary>
    private static readonly Comparison<(float depth, int order, DrawItem item)> BackToFront = (a, b) =>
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
    }
}
