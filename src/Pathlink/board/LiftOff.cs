using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>A card taken back: it rises off the board and shrinks away, then its object is removed (at once with reduced motion).</summary>
public sealed class LiftOff : Component
{
    /// <summary>Seconds the card takes to leave (real time: a paused or sped-up game still shows it).</summary>
    public const float Duration = 0.3f;

    /// <summary>World units the card rises.</summary>
    public const float Rise = 1.2f;

    private Vector3 _from;
    private Vector3 _scale;
    private float _elapsed;

    /// <summary>Lets the card object leave; it is destroyed when the lift is over.</summary>
    public static void Start(GameObject card)
    {
        // Taken back, the card no longer stands for a laid card: nothing may pick it.
        foreach (var collider in card.GetComponentsInChildren<Collider>()) collider.enabled = false;
        card.AddComponent<LiftOff>();
    }

    protected override void Awake()
    {
        _from = transform.position;
        _scale = transform.localScale;
    }

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        // Reduced motion: the card goes at once.
        var t = Motion.reduced ? 1 : Math.Clamp(_elapsed / Duration, 0, 1);
        var eased = 1 - (1 - t) * (1 - t);
        transform.position = _from + new Vector3(0, Rise * eased, 0);
        transform.localScale = _scale * (1 - eased);
        if (t >= 1) Destroy(gameObject);
    }
}
