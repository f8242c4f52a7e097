using Pathlink.Engine;

namespace Pathlink;

/// <summary>On the card-flight particles: when a flight arrives at the hand, the slots are redrawn and the game judged.</summary>
public sealed class NewCardTrigger : Component, IParticleTriggerHandler
{
    public ParticleSystem? ps;
    public UIHands? hands;
    private readonly List<Particle> enter = new();

    protected override void OnEnable() => ps = GetComponent<ParticleSystem>();

    public void OnParticleTrigger()
    {
        if (ps == null) return;
        var n = ps.GetTriggerParticles(ParticleSystemTriggerEventType.Enter, enter);
        if (n > 0)
        {
            hands?.RedrawHands();
            GameMaster.gm?.CheckGameState();
        }
        ps.SetTriggerParticles(ParticleSystemTriggerEventType.Enter, enter);
    }
}
