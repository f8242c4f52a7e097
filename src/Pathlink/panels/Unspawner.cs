using Pathlink.Engine;

namespace Pathlink;

/// <summary>Removes a short-lived object after a time in game time, or in real time, whichever ends first.</summary>
public sealed class Unspawner : Component
{
    public float destroyIn;
    public float destroyInUnscaled;

    protected override void Start()
    {
        if (destroyIn > 0) Destroy(gameObject, destroyIn);
    }

    protected override void Update()
    {
        destroyInUnscaled -= Time.unscaledDeltaTime;
        if (destroyInUnscaled <= 0) Destroy(gameObject);
    }
}
