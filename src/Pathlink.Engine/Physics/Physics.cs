using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Ray casts against the colliders of the active objects.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// The nearest hit of the ray on the layers of the mask. Interface controls with colliders
    /// under a camera's screen point come first (topmost first), then world colliders by distance.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = PhysicsWorld.Cast(ray, maxDistance, layerMask, firstOnly: true);
        if (hits.Count == 0)
        {
            hitInfo = default;
            return false;
        }
        hitInfo = hits[0];
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Every hit of the ray on the layers of the mask, each collider once: interface controls first
    /// (topmost first), then world colliders nearest first.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Cast(ray, maxDistance, layerMask, firstOnly: false).ToArray();
}

/// <summary>The live colliders, in the order they were enabled.</summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> Colliders = new();
    private static readonly List<RaycastHit> Hits = new();
    private static readonly List<(Collider collider, RectF rect)> UiTargets = new();

    internal static List<Collider> All => Colliders;

    internal static void Add(Collider c)
    {
        if (!Colliders.Contains(c)) Colliders.Add(c);
    }

    internal static void Remove(Collider c) => Colliders.Remove(c);

    internal static void Reset()
    {
        Colliders.Clear();
        Hits.Clear();
        UiTargets.Clear();
    }

    /// <summary>The hits of one cast, in a list reused by the next cast.</summary>
    internal static List<RaycastHit> Cast(in Ray ray, float maxDistance, int layerMask, bool firstOnly)
    {
        Hits.Clear();
        if (ray.direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0) return Hits;

        if (ray.screenPoint is Vector2 screen)
        {
            UiTargets.Clear();
            UiSystem.CollectColliders(UiTargets);
            var pixel = new Vector2(screen.X, Screen.height - screen.Y);
            // Collected in drawing order: the last drawn is the topmost.
            for (int i = UiTargets.Count - 1; i >= 0; i--)
            {
                var (c, rect) = UiTargets[i];
                if (!Accepts(c, layerMask) || !rect.Contains(pixel)) continue;
                Hits.Add(new RaycastHit { point = ray.origin, normal = -ray.direction, distance = 0f, collider = c });
                if (firstOnly) return Hits;
            }
        }

        int uiCount = Hits.Count;
        foreach (var c in Colliders)
        {
            if (!Accepts(c, layerMask) || UiSystem.IsInterfaceElement(c.gameObject)) continue;
            if (c.RaycastWorld(ray, maxDistance, out var hit)) Hits.Add(hit);
        }
        SortByDistance(Hits, uiCount);
        if (firstOnly && Hits.Count > 1) Hits.RemoveRange(1, Hits.Count - 1);
        return Hits;
    }

    private static bool Accepts(Collider c, int layerMask) =>
        c.IsLive && (layerMask & (1 << c.gameObject.layer)) != 0 && (!c.isTrigger || Physics.queriesHitTriggers);

    /// <summary>A stable insertion sort of list[from..]: equally distant hits keep the colliders' order.</summary>
    private static void SortByDistance(List<RaycastHit> list, int from)
    {
        for (int i = from + 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= from && list[j].distance > item.distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
