using System.Numerics;

namespace Pathlink.Engine;

/// <summary>One particle: where it is, where it goes, how long it has left.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Seconds left; a particle at 0 or below is removed.</summary>
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public uint randomSeed;
    /// <summary>Which of the trigger colliders (by index) the particle was inside after the last step.</summary>
    internal uint insideMask;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float normalizedAge => startLifetime > 0 ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;

    public readonly Color GetCurrentColor(ParticleSystem system)
    {
        var c = startColor;
        if (system.colorOverLifetime is { } g) c *= g.Evaluate(normalizedAge);
        return c;
    }

    public readonly float GetCurrentSize(ParticleSystem system) =>
        system.sizeOverLifetime is { } curve ? startSize * curve.Evaluate(normalizedAge) : startSize;
}

public enum ParticleSystemTriggerEventType { Inside, Outside, Enter, Exit }

/// <summary>What happens to particles in a trigger event.</summary>
public enum ParticleSystemOverlapAction { Ignore, Kill, Callback }

public enum ParticleSystemShapeType { Cone, Sphere }

/// <summary>A number of particles emitted at a time after the start of each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Components on a particle system's object that want to hear of particles entering or leaving its
/// trigger volumes. A component may instead declare a parameterless method named OnParticleTrigger.
/// </summary>
public interface IParticleTriggerHandler
{
    void OnParticleTrigger();
}

/// <summary>The colliders a particle system's particles are tested against, and what their events do.</summary>
public sealed class ParticleTriggerModule
{
    private readonly List<Collider> _colliders = new();

    public bool enabled { get; set; } = true;
    public ParticleSystemOverlapAction enter { get; set; } = ParticleSystemOverlapAction.Callback;
    public ParticleSystemOverlapAction exit { get; set; } = ParticleSystemOverlapAction.Ignore;

    public int colliderCount => _colliders.Count;

    /// <summary>Up to 32 colliders.</summary>
    public void AddCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (_colliders.Contains(collider)) return;
        if (_colliders.Count >= 32) throw new InvalidOperationException("a particle system takes at most 32 trigger colliders");
        _colliders.Add(collider);
    }

    public void SetCollider(int index, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (index == _colliders.Count) AddCollider(collider);
        else _colliders[index] = collider;
    }

    public Collider? GetCollider(int index) => index >= 0 && index < _colliders.Count ? _colliders[index] : null;

    public void RemoveCollider(Collider collider) => _colliders.Remove(collider);

    internal IReadOnlyList<Collider> colliders => _colliders;
}

/// <summary>
/// Emits, moves and draws particles, following game time (time scale included). Particles live in
/// world space, or, when the system is inside a canvas, in the canvas's interface units and are
/// drawn with the interface. With a <see cref="target"/> every particle flies to it and arrives
/// exactly at the end of its life: each step pulls it the share (step / time left) of the way.
/// Particles are tested against the trigger colliders after each step; components on the object
/// that implement <see cref="IParticleTriggerHandler"/> hear of those that entered (or left).
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly LiveList<ParticleSystem> Live = new();

    private Particle[] _particles = new Particle[16];
    private int _count;
    private readonly List<int> _entered = new();
    private readonly List<int> _exited = new();
    private Random _random = new(0);
    private bool _playing, _emitting;
    private float _time, _emitCarry;
    private int _nextBurst;
    private Mesh? _mesh;
    private Material? _material;

    // ---- main settings ----

    /// <summary>The settings live on the system itself; this reads like the usual "main module" code.</summary>
    public ParticleSystem main => this;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public float startDelay { get; set; }
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.White;
    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float gravityModifier { get; set; }
    public int maxParticles { get; set; } = 1000;
    /// <summary>Starts playing before the first frame.</summary>
    public bool playOnAwake { get; set; } = true;
    public float simulationSpeed { get; set; } = 1f;
    public bool useUnscaledTime { get; set; }
    /// <summary>Seed of the random spread; the same seed gives the same particles.</summary>
    public int randomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }
    private int _seed;

    // ---- emission and shape ----

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();
    public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees. The cone points along the object's forward axis (up, in an interface).</summary>
    public float shapeAngle { get; set; } = 25f;
    /// <summary>Radius of the area particles start from.</summary>
    public float shapeRadius { get; set; } = 1f;

    // ---- over lifetime, look, target, trigger ----

    /// <summary>Multiplies the start colour over each particle's life; null for none.</summary>
    public Gradient? colorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over each particle's life (time 0..1); null for none.</summary>
    public AnimationCurve? sizeOverLifetime { get; set; }
    /// <summary>The picture of each particle; without one, particles are soft round dots.</summary>
    public Sprite? sprite { get; set; }
    public Texture2D? texture { get; set; }
    public bool additive { get; set; }
    /// <summary>Where particles fly to; null lets them fly freely.</summary>
    public Transform? target { get; set; }
    public ParticleTriggerModule trigger { get; } = new();

    // ---- state ----

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Whether the particles live in interface units (the system is inside a canvas).</summary>
    public bool inInterface => UiSystem.CanvasOf(transform) != null;

    internal static List<ParticleSystem> All => Live;

    /// <summary>
    /// Starts an emission cycle. A looping system that is already emitting goes on as it is; a
    /// one-shot system starts its cycle again, so every call emits its bursts once (a card flight
    /// played for each of several cards drawn in quick succession), and the particles already
    /// flying finish their way.
    /// </summary>
    public void Play()
    {
        if (_playing && _emitting && loop) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _burstOrder = bursts.OrderBy(b => b.time).ToArray();
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        _entered.Clear();
        _exited.Clear();
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        bool ui = inInterface;
        var (origin, forward, right, up) = Frame(ui);
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn(origin, forward, right, up, ui);
    }

    /// <summary>Copies the live particles into the array and returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the first <paramref name="size"/> particles (a particle with no time left is removed next step).</summary>
    public void SetParticles(Particle[] from, int size)
    {
        size = Math.Clamp(size, 0, Math.Min(from.Length, maxParticles));
        EnsureCapacity(size);
        Array.Copy(from, _particles, size);
        _count = size;
    }

    /// <summary>
    /// The particles of the current trigger event of that type (Enter or Exit), into the list;
    /// returns the count. Valid inside <see cref="IParticleTriggerHandler.OnParticleTrigger"/>.
    /// </summary>
    public int GetTriggerParticles(ParticleSystemTriggerEventType type, List<Particle> into)
    {
        into.Clear();
        var indices = type switch
        {
            ParticleSystemTriggerEventType.Enter => _entered,
            ParticleSystemTriggerEventType.Exit => _exited,
            _ => null,
        };
        if (indices == null) return 0;
        foreach (int i in indices)
            if (i < _count) into.Add(_particles[i]);
        return into.Count;
    }

    /// <summary>Writes back the particles got from <see cref="GetTriggerParticles"/> (changed or not).</summary>
    public void SetTriggerParticles(ParticleSystemTriggerEventType type, List<Particle> from)
    {
        var indices = type == ParticleSystemTriggerEventType.Enter ? _entered
            : type == ParticleSystemTriggerEventType.Exit ? _exited : null;
        if (indices == null) return;
        for (int k = 0; k < indices.Count && k < from.Count; k++)
            if (indices[k] < _count) _particles[indices[k]] = from[k];
    }

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy()
    {
        Live.Remove(this);
        _mesh?.Release();
        _mesh = null;
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    protected internal override void Update()
    {
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * simulationSpeed;
        if (dt > 0f) Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, motion, triggers, deaths.</summary>
    public void Simulate(float dt)
    {
        bool ui = inInterface;
        if (_playing) EmitFor(dt, ui);

        Vector3? goal = target == null ? null : ui ? InterfacePoint(target) : target.position;
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float left = p.remainingLifetime;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            if (goal is Vector3 g && left > 0f) p.position += (g - p.position) * Math.Min(1f, dt / left);
            p.remainingLifetime -= dt;
        }

        // Triggers are tested before the dead are removed, so a particle that reaches its target in
        // its last step is still reported.
        _entered.Clear();
        _exited.Clear();
        if (trigger.enabled && trigger.colliderCount > 0) TestTriggers(ui);
        if (_entered.Count > 0 || _exited.Count > 0) RaiseTrigger();
        _entered.Clear();
        _exited.Clear();

        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_particles[i].remainingLifetime > 0f) _particles[kept++] = _particles[i];
        _count = kept;

        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private ParticleBurst[] _burstOrder = [];

    private void EmitFor(float dt, bool ui)
    {
        if (!_emitting) return;
        if (_nextBurst == 0 && _burstOrder.Length != bursts.Count) _burstOrder = bursts.OrderBy(b => b.time).ToArray();
        _time += dt;
        // Emission runs on the cycle's clock without the start delay.
        float from = _time - dt - startDelay, to = _time - startDelay;
        if (to < 0f) return;
        from = MathF.Max(from, 0f);
        var (origin, forward, right, up) = Frame(ui);
        while (true)
        {
            float end = MathF.Min(to, duration);
            while (_nextBurst < _burstOrder.Length && _burstOrder[_nextBurst].time <= end)
            {
                for (int i = 0; i < _burstOrder[_nextBurst].count && _count < maxParticles; i++) Spawn(origin, forward, right, up, ui);
                _nextBurst++;
            }
            _emitCarry += MathF.Max(0f, end - from) * rateOverTime;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                if (_count < maxParticles) Spawn(origin, forward, right, up, ui);
            }
            if (to < duration) break;
            if (!loop || duration <= 0f)
            {
                _emitting = false;
                break;
            }
            // The next cycle.
            to -= duration;
            from = 0f;
            _time -= duration;
            _nextBurst = 0;
            _burstOrder = bursts.OrderBy(b => b.time).ToArray();
        }
    }

    /// <summary>Emission origin and axes: world space, or canvas space inside an interface (forward is then up the screen).</summary>
    private (Vector3 origin, Vector3 forward, Vector3 right, Vector3 up) Frame(bool ui)
    {
        if (ui)
        {
            var p = InterfacePoint(transform);
            return (p, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        }
        var t = transform;
        return (t.position, t.forward, t.right, t.up);
    }

    private static Vector3 InterfacePoint(Transform t)
    {
        var node = UiSystem.NodeOf(t);
        var c = node.canvasRect.center;
        return new Vector3(c.X, c.Y, 0);
    }

    private void Spawn(Vector3 origin, Vector3 forward, Vector3 right, Vector3 up, bool ui)
    {
        EnsureCapacity(_count + 1);
        Vector3 dir, offset;
        if (shapeType == ParticleSystemShapeType.Sphere)
        {
            dir = RandomUnit(ui);
            offset = dir * (shapeRadius * (float)_random.NextDouble());
        }
        else
        {
            float spin = (float)(_random.NextDouble() * Math.PI * 2);
            float spread = shapeAngle * MathF.PI / 180f * (float)_random.NextDouble();
            var side = ui ? right * MathF.Cos(spin) : right * MathF.Cos(spin) + up * MathF.Sin(spin);
            dir = forward * MathF.Cos(spread) + side * MathF.Sin(spread);
            float r = shapeRadius * MathF.Sqrt((float)_random.NextDouble());
            offset = side * r;
        }
        _particles[_count++] = new Particle
        {
            position = origin + offset,
            velocity = dir * startSpeed,
            startLifetime = startLifetime,
            remainingLifetime = startLifetime,
            startSize = startSize,
            startColor = startColor,
            randomSeed = (uint)_random.Next(),
        };
    }

    private Vector3 RandomUnit(bool flat)
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1,
                flat ? 0f : (float)_random.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private void TestTriggers(bool ui)
    {
        var cols = trigger.colliders;
        Span<RectF> rects = stackalloc RectF[cols.Count];
        Span<bool> live = stackalloc bool[cols.Count];
        Span<bool> flat = stackalloc bool[cols.Count];
        for (int c = 0; c < cols.Count; c++)
        {
            var col = cols[c];
            live[c] = GameObject.IsAlive(col) && col.IsLive;
            flat[c] = live[c] && UiSystem.IsInterfaceElement(col.gameObject);
            if (flat[c])
            {
                var r = UiSystem.NodeOf(col.transform).canvasRect;
                rects[c] = new RectF(r.x, r.y, r.width, r.height);
            }
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            uint inside = 0;
            for (int c = 0; c < cols.Count; c++)
            {
                if (!live[c]) continue;
                bool hit;
                if (flat[c])
                {
                    // Interface colliders meet interface particles, in canvas units (y up).
                    var r = rects[c];
                    hit = ui && p.position.X >= r.x && p.position.X <= r.xMax && p.position.Y >= r.y && p.position.Y <= r.yMax;
                }
                else hit = !ui && cols[c].ContainsWorldPoint(p.position);
                if (hit) inside |= 1u << c;
            }
            uint enteredBits = inside & ~p.insideMask;
            uint leftBits = p.insideMask & ~inside;
            p.insideMask = inside;
            if (enteredBits != 0) Report(i, trigger.enter, _entered);
            if (leftBits != 0) Report(i, trigger.exit, _exited);
        }
    }

    private void Report(int i, ParticleSystemOverlapAction action, List<int> list)
    {
        if (action == ParticleSystemOverlapAction.Kill) _particles[i].remainingLifetime = 0f;
        else if (action == ParticleSystemOverlapAction.Callback) list.Add(i);
    }

    private void RaiseTrigger()
    {
        var components = gameObject._components.ToArray();
        foreach (var c in components)
        {
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (c is IParticleTriggerHandler handler) handler.OnParticleTrigger();
                else if (TriggerMethod(c.GetType()) is { } method) method.Invoke(c, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.MethodInfo?> TriggerMethods = new();

    private static System.Reflection.MethodInfo? TriggerMethod(Type type) => TriggerMethods.GetOrAdd(type, static t =>
        t.GetMethod("OnParticleTrigger", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                         System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null));

    // ---- drawing ----

    private Texture2D? Picture => sprite?.texture ?? texture;

    /// <summary>Camera-facing quads of every particle, in one mesh; false when there is nothing to draw.</summary>
    internal bool PrepareWorld(Vector3 cameraRight, Vector3 cameraUp, out Mesh mesh, out Material material)
    {
        mesh = null!;
        material = null!;
        if (_count == 0 || inInterface) return false;
        _mesh ??= new Mesh("Particles");
        int quads = _count;
        int capacity = _mesh.vertices.Length / 4;
        if (capacity < quads)
        {
            int n = Math.Max(quads, capacity * 2);
            _mesh.vertices = new Vector3[n * 4];
            _mesh.normals = new Vector3[n * 4];
            _mesh.uv = new Vector2[n * 4];
            _mesh.colors = new Color[n * 4];
            _mesh.triangles = new ushort[Math.Min(n, 16383) * 6];
            capacity = n;
        }
        quads = Math.Min(quads, 16383);
        var uv = sprite?.uv ?? new RectF(0, 0, 1, 1);
        var v = _mesh.vertices;
        var nrm = _mesh.normals;
        var tex = _mesh.uv;
        var col = _mesh.colors;
        var tri = _mesh.triangles;
        var facing = -Vector3.Normalize(Vector3.Cross(cameraRight, cameraUp));
        for (int i = 0; i < capacity && i * 6 + 5 < tri.Length; i++)
        {
            int b = i * 4;
            if (i < quads)
            {
                ref var p = ref _particles[i];
                float half = p.GetCurrentSize(this) / 2f;
                var r = cameraRight * half;
                var u = cameraUp * half;
                v[b] = p.position - r - u;
                v[b + 1] = p.position + r - u;
                v[b + 2] = p.position + r + u;
                v[b + 3] = p.position - r + u;
                var c = p.GetCurrentColor(this);
                col[b] = col[b + 1] = col[b + 2] = col[b + 3] = c;
                nrm[b] = nrm[b + 1] = nrm[b + 2] = nrm[b + 3] = facing;
                tex[b] = new Vector2(uv.x, uv.yMax);
                tex[b + 1] = new Vector2(uv.xMax, uv.yMax);
                tex[b + 2] = new Vector2(uv.xMax, uv.y);
                tex[b + 3] = new Vector2(uv.x, uv.y);
                int t = i * 6;
                tri[t] = (ushort)b; tri[t + 1] = (ushort)(b + 1); tri[t + 2] = (ushort)(b + 2);
                tri[t + 3] = (ushort)b; tri[t + 4] = (ushort)(b + 2); tri[t + 5] = (ushort)(b + 3);
            }
            else
            {
                int t = i * 6;
                tri[t] = tri[t + 1] = tri[t + 2] = tri[t + 3] = tri[t + 4] = tri[t + 5] = 0;
            }
        }
        _mesh.MarkChanged();
        _material ??= new Material("Particles", Color.White) { transparent = true, unlit = true, doubleSided = true };
        _material.mainTexture = Picture;
        _material.additive = additive;
        mesh = _mesh;
        material = _material;
        return true;
    }

    /// <summary>Interface particles as pictures (or round dots) in window pixels.</summary>
    internal void DrawInterface(List<UiCommand> into, in UiNode node, float scale, Vector2 canvasSize, int windowHeight)
    {
        var tex = Picture;
        var uv = sprite?.uv ?? new RectF(0, 0, 1, 1);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float size = p.GetCurrentSize(this);
            var r = UiLayout.CanvasToWindow(new Rect(p.position.X - size / 2f, p.position.Y - size / 2f, size, size), canvasSize, scale, windowHeight);
            into.Add(new UiCommand
            {
                kind = tex != null ? UiCommandKind.Image : UiCommandKind.Rect,
                rect = r, color = p.GetCurrentColor(this), texture = tex, uv = uv,
                cornerRadius = tex != null ? 0f : r.width / 2f,
            });
        }
    }
}
