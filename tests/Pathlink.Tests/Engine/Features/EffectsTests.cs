/*
 * Runs particle systems, animators and the virtual camera in a headless host and checks what they
 * do frame by frame. The particle tests mostly build a one-particle flight with Flight, play it,
 * step the host until the system has stopped and read the arrivals counted by ArrivalCounter. The
 * animator test compares a journal of callbacks, and the camera tests compare poses after each
 * step. A frame lasts 0.02 s of game time, scaled by the static Time.timeScale, so the expected
 * counts and times follow from the number of frames run.
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

/// <summary>Counts the particles that enter its system's trigger volumes, as a card-arrival handler would.</summary>
public sealed class ArrivalCounter : Component, IParticleTriggerHandler
{
    /// <summary>
    /// Buffer for the particles that entered, kept between callbacks and handed back to the system
    /// by SetTriggerParticles.
    /// </summary>
    private readonly List<Particle> _enter = new();
    /// <summary>
    /// Callbacks and particles are counted apart, so a test can tell one callback with two
    /// particles from two callbacks with one each.
    /// </summary>
    public int events, particles;

    public void OnParticleTrigger()
    {
        // The system is looked up on the counter's own object, so both components must sit on the
        // same GameObject.
        var ps = GetComponent<ParticleSystem>()!;
        int n = ps.GetTriggerParticles(ParticleSystemTriggerEventType.Enter, _enter);
        events++;
        particles += n;
        ps.SetTriggerParticles(ParticleSystemTriggerEventType.Enter, _enter);
    }
}

/// <summary>Hears of arrivals through a plain method, without the interface.</summary>
public sealed class PlainArrival : Component
{
    /// <summary>
    /// The engine finds the private method by its name. The count rises before the throw, so the
    /// failed first call is included.
    /// </summary>
    public int calls;
    private void OnParticleTrigger()
    {
        calls++;
        if (calls == 1) throw new InvalidOperationException("first arrival fails");
    }
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters because Time, Debug and
/// the cameras are static state.
/// </summary>
[Collection("Engine")]
public sealed class EffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own host. Building frames is
    /// what gives the tests a LastFrame to inspect.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f, buildFrames: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a system that emits one particle per Play: the rate is 0 and a single burst fires at
    /// time 0. Emission lasts 0.1 s but the particle lives 0.6 s, so isStopped turns true only once
    /// the flight is over. At speed 3 it would cover just 1.8 units in that time, while the box in
    /// the tests is centred about 6.3 units away, so arriving depends on the target.
    /// </summary>
    private static ParticleSystem Flight(Transform? parent, Transform target, Collider volume)
    {
        var go = new GameObject("flight");
        if (parent != null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst(0f, 1));
        ps.startLifetime = 0.6f;
        ps.startSpeed = 3f;
        ps.target = target;
        ps.trigger.AddCollider(volume);
        go.AddComponent<ArrivalCounter>();
        return ps;
    }

    [Fact]
    public void EachFlyingParticleEntersTheTargetVolumeOnce()
    {
        MainCamera();
        var volume = Box("hand", new Vector3(6, 2, 0));
        volume.isTrigger = true;
        var ps = Flight(null, volume.transform, volume);
        var counter = ps.GetComponent<ArrivalCounter>()!;
        var plain = ps.gameObject.AddComponent<PlainArrival>();

        // Each flight ends before the next begins, so both counts must grow by exactly one per
        // round.
        for (int card = 1; card <= 3; card++)
        {
            ps.Play();
            _host.RunFrames(1);
            Assert.Equal(1, ps.particleCount);
            _host.RunUntil(() => ps.isStopped, 100);
            Assert.Equal(card, counter.particles);
            Assert.Equal(card, counter.events);
        }
        Assert.False(ps.isPlaying);
        // A failing handler is logged and hears the next arrivals all the same.
        Assert.Equal(3, plain.calls);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("first arrival fails"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void FlightsPlayedOnConsecutiveFramesEachArriveOnce(float timeScale)
    {
        // The opening deal draws a card every frame at five times the speed, each with its flight.
        MainCamera();
        var volume = Box("hand", new Vector3(6, 2, 0));
        volume.isTrigger = true;
        var ps = Flight(null, volume.transform, volume);
        var counter = ps.GetComponent<ArrivalCounter>()!;
        Time.timeScale = timeScale;

        // Play is called again while earlier particles are still in the air, and must neither
        // remove them nor report them twice. At time scale 5 a frame covers 0.1 s, the whole
        // emission duration, and a flight takes about six frames.
        for (int card = 0; card < 3; card++)
        {
            ps.Play();
            _host.RunFrames(1);
        }
        _host.RunUntil(() => ps.isStopped, 200);

        Assert.Equal(3, counter.particles);
        Assert.Equal(3, counter.events);
    }

    [Fact]
    public void ParticlesFollowGameTime()
    {
        MainCamera();
        var volume = Box("hand", new Vector3(6, 2, 0));
        var ps = Flight(null, volume.transform, volume);
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.Play();
        // Two frames put the particle in mid-flight, 0.04 s into its 0.6 s.
        _host.RunFrames(2);
        var before = new Particle[1];
        ps.GetParticles(before);
        // A flying particle is drawn as a translucent camera-facing quad.
        Assert.Contains(_host.LastFrame!.translucent, d => d.mesh.name == "Particles");

        // Sixty frames would be 1.2 s at normal speed, twice the particle's lifetime. With time
        // stopped it must neither move, age nor arrive, and the flight is finished after time
        // resumes.
        Time.timeScale = 0f;
        _host.RunFrames(60);
        var frozen = new Particle[1];
        ps.GetParticles(frozen);
        Assert.Equal(before[0].position, frozen[0].position);
        Assert.Equal(0, ps.GetComponent<ArrivalCounter>()!.particles);

        Time.timeScale = 1f;
        _host.RunUntil(() => ps.isStopped, 100);
        Assert.Equal(1, ps.GetComponent<ArrivalCounter>()!.particles);
    }

    [Fact]
    public void InterfaceParticlesFlyBetweenElementsAndAreDrawnWithTheInterface()
    {
        var canvas = Canvas();
        // The deck hangs 100 units in from the top right corner and the slot 100 units in from the
        // bottom left, so the particle crosses the whole canvas. Size and speed are therefore set
        // in interface units.
        var deck = Element("deck", canvas.transform, new Vector2(1, 1), new Vector2(-100, -100), new Vector2(80, 120));
        var slot = Element("slot", canvas.transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(80, 120));
        var volume = slot.gameObject.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        var ps = Flight(deck.transform, slot.transform, volume);
        ps.startSize = 30f;
        ps.startSpeed = 200f;
        ps.startColor = new Color(1, 1, 0);

        ps.Play();
        _host.RunFrames(3);
        // Yellow is used by nothing else here, so the colour picks out the particle's own command.
        var dot = Assert.Single(_host.LastFrame!.ui, c => c.color == new Color(1, 1, 0));
        Assert.Equal(30f, dot.rect.width, 1e-3f);
        // Still near the deck at the top right.
        Assert.True(dot.rect.x > 900 && dot.rect.y < 300, dot.rect.ToString());

        _host.RunUntil(() => ps.isStopped, 100);
        Assert.Equal(1, ps.GetComponent<ArrivalCounter>()!.particles);
    }

    [Fact]
    public void TriggerKillAndLoopingEmission()
    {
        // The wall is 1 unit thick around z = 3, so its near face is at z = 2.5. With no angle or
        // radius the particles leave in a straight beam and reach it after 2.5 / 10 = 0.25 s.
        var volume = Box("wall", new Vector3(0, 0, 3));
        volume.size = new Vector3(10, 10, 1);
        var go = new GameObject("spray");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.rateOverTime = 50;
        ps.duration = 1f;
        ps.startSpeed = 10f;
        ps.shapeAngle = 0;
        ps.shapeRadius = 0;
        ps.startLifetime = 2f;
        ps.trigger.AddCollider(volume);
        // Kill removes the particle in place of reporting it, so the attached counter must hear
        // nothing.
        ps.trigger.enter = ParticleSystemOverlapAction.Kill;
        var counter = go.AddComponent<ArrivalCounter>();

        // 50 per second for 2 s of looping: about 100 born, each killed about 0.25 s later at the wall.
        _host.RunFrames(100);
        Assert.True(ps.isPlaying && ps.isEmitting);
        // At 50 per second and 0.25 s of life about 12.5 are alive at once. The range leaves room
        // for frame steps.
        Assert.InRange(ps.particleCount, 10, 16);
        Assert.Equal(0, counter.events);

        // Stop ends the emission but lets living particles go on. Twenty frames are 0.4 s, enough
        // for the last of them to reach the wall, though their full lifetime is 2 s.
        ps.Stop();
        _host.RunFrames(20);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void AnimatorStatesFollowTheIntegerParameter()
    {
        var journal = new List<string>();
        var controller = new AnimatorController("Hands3", (a, dt) => journal.Add($"tick {dt:0.00}"));
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each onEnter closure keeps its own name.
            string name = $"hand{i}";
            controller.AddState(name, onEnter: _ => journal.Add("enter " + name));
            controller.AddTransition(name, "HandsState", i);
        }
        var animator = new GameObject("hands").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // A parameter that was never set reads as 0, which also matches the condition of hand0.
        Assert.Equal(0, animator.GetInteger("HandsState"));

        _host.RunFrames(1);
        Assert.Equal("hand0", animator.currentStateName);
        animator.SetInteger("HandsState", 2);
        _host.RunFrames(3);
        Assert.Equal("hand2", animator.currentStateName);
        Assert.Equal(2, animator.parameters["HandsState"]);
        // hand2 is entered in the first of the three frames with its time at 0, and the two later
        // frames add 0.02 s each. The journal still has three ticks, because the frame of entry
        // ticks too.
        Assert.Equal(0.04f, animator.stateTime, 1e-4f);
        Assert.Equal(["enter hand0", "tick 0.02", "enter hand2", "tick 0.02", "tick 0.02", "tick 0.02"], journal);

        Time.timeScale = 0f;
        // Stopped time does not stop the callback: it goes on with a step of 0 while stateTime
        // stands still.
        _host.RunFrames(5);
        Assert.Equal(0.04f, animator.stateTime, 1e-4f);
        Assert.Equal("tick 0.00", journal[^1]);

        // A new controller starts from its first state.
        animator.runtimeAnimatorController = new AnimatorController("Hands2");
        // The old state is dropped at once, before any frame runs, but the parameters survive the
        // change of controller.
        Assert.Null(animator.currentStateName);
        Assert.Equal(2, animator.GetInteger("HandsState"));
    }

    [Fact]
    public void TheRigPosesTheMainCameraAndShakesOnlyWithNoise()
    {
        // The camera belongs at pivot plus followOffset, (100, 0, 99) + (0, 10, -14) = (100, 10,
        // 85). It looks at pivot plus trackedObjectOffset, (100, 1, 99).
        var cam = MainCamera();
        var pivot = new GameObject("pivot");
        pivot.transform.position = new Vector3(100, 0, 99);
        var rig = new GameObject("rig").AddComponent<VirtualCamera>();
        rig.Follow = rig.LookAt = pivot.transform;
        rig.followOffset = new Vector3(0, 10, -14);
        rig.trackedObjectOffset = new Vector3(0, 1, 0);
        rig.orthographicSize = 7f;
        Assert.Null(rig.GetNoise());

        _host.RunFrames(1);
        var expectedPos = new Vector3(100, 10, 85);
        Assert.Equal(expectedPos, cam.transform.position);
        Assert.Equal(7f, cam.orthographicSize);
        var look = Vector3.Normalize(new Vector3(100, 1, 99) - expectedPos);
        Assert.True(Vector3.Distance(look, cam.transform.forward) < 1e-5f);
        Assert.True(cam.transform.up.Y > 0);

        // With an amplitude gain of 0 the noise must leave the pose exactly as it was, whatever
        // its frequency.
        var noise = rig.AddNoise();
        noise.amplitudeGain = 0f;
        noise.frequencyGain = 2f;
        _host.RunFrames(5);
        Assert.Equal(expectedPos, cam.transform.position);

        noise.amplitudeGain = 1.2f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrames(1);
            var offset = cam.transform.position - expectedPos;
            // The shake may not exceed the gain times the length of the amplitude vector; 1e-4
            // allows for rounding.
            Assert.True(offset.Length() <= 1.2f * noise.positionAmplitude.Length() + 1e-4f);
            seen.Add(cam.transform.position);
        }
        // More than five different positions in ten frames show that the shake keeps moving and is
        // not one fixed offset.
        Assert.True(seen.Count > 5);
        // The rig's own transform stays on the steady pose.
        Assert.Equal(expectedPos, rig.transform.position);
    }

    /// <summary>Moves its object one unit along x in every LateUpdate.</summary>
    private sealed class LateMover : Component
    {
        protected internal override void LateUpdate() => transform.position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void TheRigPosesAfterEveryLateUpdateSoTheViewNeverLags()
    {
        var cam = MainCamera();
        var rig = new GameObject("rig").AddComponent<VirtualCamera>();
        rig.followOffset = new Vector3(0, 0, -10);
        // Made after the rig, so its LateUpdate runs after the rig's would.
        var target = new GameObject("target");
        target.AddComponent<LateMover>();
        rig.Follow = target.transform;
        // After frame n the target stands at x = n. A rig posed during its own LateUpdate would
        // still see n - 1, so both the live camera and the built frame are compared with n.
        for (int frame = 1; frame <= 3; frame++)
        {
            _host.RunFrames(1);
            Assert.Equal(new Vector3(frame, 0, -10), cam.transform.position);
            Assert.Equal(new Vector3(frame, 0, -10), _host.LastFrame!.camera!.Value.position);
        }
    }
}
