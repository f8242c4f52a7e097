using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Art;

/// <summary>
/// The placement effect: a ring spreading from the laid card and sparks flying off its edges.
/// It lies in the card's plane (local XY, -Z up, as a card model does) and removes its object
/// when it has played.
/// </summary>
public sealed class PlaceCardBurst : Component
{
    public const int SparkCount = 14;
    public const float Duration = 0.8f;

    public MeshRenderer? ring;
    public readonly List<SpriteRenderer> sparks = new();

    private readonly List<Vector3> _velocity = new();
    private float _time;
    private Material? _ringMaterial;

    protected override void Start()
    {
        var rnd = new Random(7 + Time.frameCount);
        for (var i = 0; i < sparks.Count; i++)
        {
            // Start on the card's outline, fly outwards and up (-Z).
            var a = (i + (float)rnd.NextDouble() * 0.6f) * MathF.PI * 2 / sparks.Count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var edge = new Vector2(dir.X * 0.5f, -0.5f + dir.Y);
            sparks[i].transform.localPosition = new Vector3(edge, -0.08f);
            _velocity.Add(new Vector3(dir * (0.9f + (float)rnd.NextDouble() * 0.9f), -0.6f - (float)rnd.NextDouble() * 0.8f));
        }
        if (ring != null) _ringMaterial = ring.material;
        Apply();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _time += dt;
        if (_time >= Duration)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        for (var i = 0; i < sparks.Count; i++)
        {
            var v = _velocity[i];
            v.Z += 2.5f * dt; // falls back towards the board
            _velocity[i] = v;
            sparks[i].transform.localPosition += v * dt;
        }
        Apply();
    }

    private void Apply()
    {
        var t = Math.Clamp(_time / Duration, 0f, 1f);
        var ease = 1 - (1 - t) * (1 - t);
        if (ring != null)
        {
            var s = 1.4f + 2.0f * ease;
            ring.transform.localScale = new Vector3(s, s * 1.35f, 1);
            if (_ringMaterial != null) _ringMaterial.color = new Color(1, 1, 1, 1 - t);
        }
        var fade = 1 - t * t;
        foreach (var s in sparks)
        {
            s.color = new Color(1, 1, 1, fade);
            s.transform.localScale = new Vector3(1 - 0.6f * t, 1 - 0.6f * t, 1);
        }
    }
}

/// <summary>
/// Lets an open-exit marker breathe a little so the eye finds it, while there is a move to look
/// for: with reduced motion, once the game is decided (the end panel is up), and when nobody has
/// touched a key, the pointer or a pad for <see cref="IdleSeconds"/> (a game left waiting), it
/// stands still at its size, so a still screen is not drawn again and again for it.
/// </summary>
public sealed class MarkerPulse : Component
{
    /// <summary>Seconds without any input after which the markers stand still.</summary>
    public const double IdleSeconds = 30;

    public float speed = 1.3f;
    public float amount = 0.07f;

    protected override void Update()
    {
        var still = Motion.reduced || GameMaster.gm is { isOver: true } || Input.secondsSinceUse > IdleSeconds;
        var s = still ? 1 : 1 + amount * MathF.Sin(Time.time * speed * MathF.PI * 2);
        if (transform.localScale.X != s) transform.localScale = new Vector3(s, 1, s);
    }
}
