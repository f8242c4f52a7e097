using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// A short, endless day: the directional light turns once about its x axis per cycle while its
/// colour and the scene's ambient light follow two gradients. The cycle runs on game time, so it
/// stands still while the game is paused. One manager lives at a time and survives scene changes;
/// the light and the sun are children of its object, so they survive with it.
/// With the setting "OptionsDayLight" at 0 the scene stays in full daylight.
/// <para>
/// The card faces and the open-exit markers are drawn in their own colours, so they read the same
/// at every moment; the light colours the card bodies, and the sky box is tinted with the light a
/// face turned up would receive, so the day shows in the sky: a dim blue night, a warm dawn and
/// dusk, white at noon.
/// </para>
/// </summary>
public sealed class DayLightManager : Component
{
    public const string Tag = "DayLightManager";
    public const string SettingKey = "OptionsDayLight";
    /// <summary>Where in the cycle the light stands when the cycle is switched off: noon, the light straight down.</summary>
    public const float FullDaylight = 0.5f;

    public Gradient directionalLightGradient = DayPalette.LightGradient();
    public Gradient ambientLightGradient = DayPalette.AmbientGradient();
    public float timeDayInSeconds = 60f;
    public float timeProgress;
    public Light? directionalLight;
    public Vector3 defaultAngles;
    public Transform? sun;
    public Vector3 startingRot = new(0, -30, 0);

    /// <summary>Tint the scene's sky box with the day (off: the sky keeps its own colours).</summary>
    public bool tintSky = true;

    private bool _kept;
    private bool _cycleOn = true;
    private Material? _tintedSky;

    /// <summary>Whether the cycle runs (the setting as last read).</summary>
    public bool cycleOn => _cycleOn;

    protected override void Awake()
    {
        // The manager already kept (from an earlier scene, or earlier in this one) stays; any other
        // leaves at once, so one manager, with its own light, lights the scene.
        foreach (var other in GameObject.FindGameObjectsWithTag(Tag))
        {
            if (other == gameObject) continue;
            if (other.GetComponent<DayLightManager>() is { _kept: true })
            {
                gameObject.SetActive(false);
                Destroy(gameObject);
                return;
            }
        }
        _kept = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (directionalLight != null) defaultAngles = directionalLight.transform.localEulerAngles;
        if (sun != null) sun.eulerAngles = startingRot;
        _cycleOn = ReadSetting();
        if (!_cycleOn) timeProgress = FullDaylight;
        Apply();
    }

    protected override void Update()
    {
        bool on = ReadSetting();
        if (on != _cycleOn)
        {
            _cycleOn = on;
            // Both ways the light passes through full daylight, so nothing jumps: off holds noon,
            // on carries on from noon.
            timeProgress = FullDaylight;
        }
        if (_cycleOn)
        {
            timeProgress += Time.deltaTime / timeDayInSeconds;
            if (timeProgress > 1f) timeProgress = 0f;
        }
        Apply();
    }

    protected override void OnDisable() => ReleaseSky();

    private static bool ReadSetting() => PlayerPrefs.GetInt(SettingKey, 1) != 0;

    private void Apply()
    {
        var ambient = ambientLightGradient.Evaluate(timeProgress);
        RenderSettings.ambientLight = ambient;
        var faceUp = ambient;
        if (directionalLight != null)
        {
            var light = directionalLightGradient.Evaluate(timeProgress);
            directionalLight.color = light;
            directionalLight.transform.localEulerAngles = new Vector3(timeProgress * 360f - 90f, defaultAngles.Y, defaultAngles.Z);
            float sun = MathF.Max(0f, -directionalLight.transform.forward.Y) * directionalLight.intensity;
            faceUp = new Color(ambient.r + light.r * sun, ambient.g + light.g * sun, ambient.b + light.b * sun);
        }
        TintSky(faceUp);
    }

    /// <summary>Tints the sky box on show; a sky box that is no longer on show gets its own colours back.</summary>
    private void TintSky(Color faceUp)
    {
        var sky = tintSky ? RenderSettings.skybox : null;
        if (sky != _tintedSky) ReleaseSky();
        if (sky == null) return;
        _tintedSky = sky;
        sky.color = new Color(Math.Clamp(faceUp.r, 0f, 1f), Math.Clamp(faceUp.g, 0f, 1f), Math.Clamp(faceUp.b, 0f, 1f), sky.color.a);
    }

    private void ReleaseSky()
    {
        if (_tintedSky != null) _tintedSky.color = new Color(1f, 1f, 1f, _tintedSky.color.a);
        _tintedSky = null;
    }

    /// <summary>
    /// The manager's object as a scene holds it: the manager, a sun turned to
    /// <see cref="startingRot"/> and, below it, the directional light.
    /// </summary>
    public static DayLightManager Create()
    {
        var root = new GameObject("DayLightManager") { tag = Tag };
        var sunObject = new GameObject("Sun");
        sunObject.transform.SetParent(root.transform, false);
        var lightObject = new GameObject("Directional Light");
        lightObject.transform.SetParent(sunObject.transform, false);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Directional;
        var manager = root.AddComponent<DayLightManager>();
        manager.sun = sunObject.transform;
        manager.directionalLight = light;
        return manager;
    }
}

/// <summary>
/// The colours of the day. A surface facing up receives the ambient colour plus the light's colour
/// times the sine of the light's height, so the ambient alone carries the night (the light then
/// points up and reaches no card face): it never drops below a bright, blue moonlight, and at noon
/// ambient plus light add up to about white, so the skins show their own colours.
/// </summary>
public static class DayPalette
{
    // Cycle positions: 0 midnight (light straight up), 0.25 sunrise, 0.5 noon, 0.75 sunset.
    public static Gradient LightGradient() => Keys(
        (0.00f, new Color(0.30f, 0.36f, 0.55f)),
        (0.20f, new Color(0.34f, 0.38f, 0.56f)),
        (0.26f, new Color(0.95f, 0.55f, 0.32f)),
        (0.34f, new Color(0.80f, 0.66f, 0.50f)),
        (0.42f, new Color(0.56f, 0.54f, 0.50f)),
        (0.58f, new Color(0.56f, 0.54f, 0.50f)),
        (0.66f, new Color(0.80f, 0.62f, 0.46f)),
        (0.74f, new Color(0.95f, 0.48f, 0.30f)),
        (0.80f, new Color(0.34f, 0.38f, 0.56f)),
        (1.00f, new Color(0.30f, 0.36f, 0.55f)));

    public static Gradient AmbientGradient() => Keys(
        (0.00f, new Color(0.58f, 0.64f, 0.84f)),
        (0.20f, new Color(0.60f, 0.64f, 0.80f)),
        (0.26f, new Color(0.70f, 0.60f, 0.58f)),
        (0.40f, new Color(0.50f, 0.50f, 0.51f)),
        (0.60f, new Color(0.50f, 0.50f, 0.51f)),
        (0.74f, new Color(0.72f, 0.58f, 0.54f)),
        (0.80f, new Color(0.60f, 0.64f, 0.80f)),
        (1.00f, new Color(0.58f, 0.64f, 0.84f)));

    private static Gradient Keys(params (float time, Color color)[] keys)
    {
        var g = new Gradient();
        g.SetKeys(
            keys.Select(k => new GradientColorKey(k.color, k.time)).ToArray(),
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }
}
