namespace Pathlink.Engine;

public enum LightType { Spot, Directional, Point }

/// <summary>A light. The first enabled directional light lights the scene along its object's forward axis.</summary>
public sealed class Light : Component
{
    private static readonly LiveList<Light> Live = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    internal static Light? Sun()
    {
        foreach (var l in Live)
            if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
        return null;
    }
}

/// <summary>Scene-wide look: the ambient light colour and the sky box.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Light that reaches every surface from everywhere.</summary>
    public static Color ambientLight { get; set; } = DefaultAmbient;

    /// <summary>Its main texture is drawn over the whole window behind everything, tinted by its colour.</summary>
    public static Material? skybox { get; set; }

    internal static void Reset()
    {
        ambientLight = DefaultAmbient;
        skybox = null;
    }
}
