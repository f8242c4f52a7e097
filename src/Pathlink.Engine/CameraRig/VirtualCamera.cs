using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// A shake made of smooth noise: the camera moves by up to <see cref="positionAmplitude"/> along its
/// own axes and turns by up to <see cref="rotationAmplitude"/> degrees, both times
/// <see cref="amplitudeGain"/>; <see cref="frequencyGain"/> speeds it up.
/// </summary>
public sealed class CameraNoise
{
    public float amplitudeGain { get; set; } = 1f;
    public float frequencyGain { get; set; } = 1f;
    public Vector3 positionAmplitude { get; set; } = new(0.15f, 0.15f, 0.1f);
    /// <summary>Degrees about the camera's x, y and z axes.</summary>
    public Vector3 rotationAmplitude { get; set; } = new(1.2f, 1.2f, 0.8f);
    /// <summary>Wobbles per second at a frequency gain of 1.</summary>
    public float frequency { get; set; } = 1.5f;

    internal float phase;

    /// <summary>The offsets at the current phase: position along the camera's axes and Euler degrees.</summary>
    internal (Vector3 position, Vector3 degrees) Sample()
    {
        float g = amplitudeGain;
        if (g == 0f) return (Vector3.Zero, Vector3.Zero);
        float t = phase;
        var p = new Vector3(Noise.Smooth(t, 0), Noise.Smooth(t, 1), Noise.Smooth(t, 2)) * positionAmplitude * g;
        var r = new Vector3(Noise.Smooth(t, 3), Noise.Smooth(t, 4), Noise.Smooth(t, 5)) * rotationAmplitude * g;
        return (p, r);
    }
}

/// <summary>One-dimensional gradient noise in -1..1, smooth, repeatable, one channel per seed.</summary>
internal static class Noise
{
    private static float Gradient(int cell, int seed)
    {
        uint h = (uint)cell * 0x9E3779B1u ^ (uint)(seed + 1) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public static float Smooth(float t, int seed)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        float a = Gradient(i, seed) * f;
        float b = Gradient(i + 1, seed) * (f - 1f);
        float s = f * f * f * (f * (f * 6f - 15f) + 10f);
        // Gradient noise stays within about half its range; doubled to use all of -1..1.
        return Math.Clamp((a + (b - a) * s) * 2f, -1f, 1f);
    }
}

/// <summary>
/// Poses the main camera once per frame after every LateUpdate (and the delayed destruction),
/// before the frame is built: at the follow target plus <see cref="followOffset"/>
/// (world space), looking at the look-at target plus <see cref="trackedObjectOffset"/>, with its
/// lens sizes, and shaken by the noise when there is one. The enabled rig with the highest
/// <see cref="priority"/> (the latest enabled among equals) is the one that poses the camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly LiveList<VirtualCamera> Live = new();
    private static long _serial;
    private long _enabledAt;
    private CameraNoise? _noise;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 followOffset { get; set; } = new(0, 0, -10);
    public Vector3 trackedObjectOffset { get; set; }
    /// <summary>Lens: half the view height for an orthographic camera.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Lens: vertical field of view in degrees for a perspective camera.</summary>
    public float fieldOfView { get; set; } = 60f;
    public int priority { get; set; } = 10;
    /// <summary>The camera's up follows this transform's up instead of the world's.</summary>
    public Transform? worldUpOverride { get; set; }
    /// <summary>Degrees about the world's up by which the follow offset is turned: the camera circles
    /// the follow target by this much while <see cref="followOffset"/> itself stays as set.</summary>
    public float followTurn { get; set; }

    /// <summary>The noise channel, or null when the rig has none.</summary>
    public CameraNoise? GetNoise() => _noise;

    /// <summary>Gives the rig a noise channel (or returns the one it has).</summary>
    public CameraNoise AddNoise() => _noise ??= new CameraNoise();

    public void RemoveNoise() => _noise = null;

    /// <summary>The rig that poses the camera now.</summary>
    public static VirtualCamera? live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in Live)
                if (v.isActiveAndEnabled && (best == null || v.priority > best.priority ||
                                             (v.priority == best.priority && v._enabledAt > best._enabledAt)))
                    best = v;
            return best;
        }
    }

    protected internal override void OnEnable()
    {
        _enabledAt = ++_serial;
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>Advances every rig's noise by the frame's time and lets the live rig pose the main camera.</summary>
    internal static void PoseLive()
    {
        if (Live.Count == 0) return;
        foreach (var v in Live)
            if (v.isActiveAndEnabled && v._noise is { } n) n.phase += Time.deltaTime * n.frequency * n.frequencyGain;
        live?.Pose(Camera.main);
    }

    /// <summary>Places the rig's own transform and, when given, the camera (with the noise and the lens).</summary>
    public void Pose(Camera? cam)
    {
        var t = transform;
        var turned = followTurn == 0f ? followOffset : Vector3.Transform(followOffset, Mathx.AngleAxis(followTurn, Mathx.up));
        var pos = Follow != null ? Follow.position + turned : t.position;
        var rot = t.rotation;
        if (LookAt != null)
        {
            var dir = LookAt.position + trackedObjectOffset - pos;
            if (dir.LengthSquared() > 1e-12f) rot = Mathx.LookRotation(dir, worldUpOverride?.up ?? Mathx.up);
        }
        t.SetPositionAndRotation(pos, rot);
        if (cam == null) return;
        if (_noise != null)
        {
            var (offset, degrees) = _noise.Sample();
            pos += Vector3.Transform(offset, rot);
            rot = Quaternion.Normalize(rot * Mathx.Euler(degrees));
        }
        cam.transform.SetPositionAndRotation(pos, rot);
        cam.orthographicSize = orthographicSize;
        cam.fieldOfView = fieldOfView;
    }
}
