namespace Pathlink.Engine;

/// <summary>One state of an <see cref="AnimatorController"/>: code run on entry and every frame with the seconds spent in it.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public Action<Animator>? onEnter { get; set; }
    /// <summary>Called every frame while the state is current, with the animator and the seconds since it was entered.</summary>
    public Action<Animator, float>? onUpdate { get; set; }

    public AnimatorState(string name, Action<Animator, float>? onUpdate = null, Action<Animator>? onEnter = null)
    {
        this.name = name;
        this.onUpdate = onUpdate;
        this.onEnter = onEnter;
    }
}

/// <summary>
/// An animation asset whose animation is code: either one function called every frame with the
/// animator and the frame's time step, or a list of states with transitions from any state to a
/// state when an integer parameter has a value. The first state is current at the start.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<(string parameter, int value, int state)> _transitions = new();

    public string name { get; }
    /// <summary>Called every frame with the animator and the frame's time step, besides the states.</summary>
    public Action<Animator, float>? animate { get; set; }

    public AnimatorController(string name, Action<Animator, float>? animate = null)
    {
        this.name = name;
        this.animate = animate;
    }

    public IReadOnlyList<AnimatorState> states => _states;

    public AnimatorState AddState(string stateName, Action<Animator, float>? onUpdate = null, Action<Animator>? onEnter = null)
    {
        var s = new AnimatorState(stateName, onUpdate, onEnter);
        _states.Add(s);
        return s;
    }

    /// <summary>From any state, go to <paramref name="stateName"/> while the integer parameter equals the value.</summary>
    public void AddTransition(string stateName, string parameter, int value)
    {
        int i = _states.FindIndex(s => s.name == stateName);
        if (i < 0) throw new ArgumentException($"controller '{name}' has no state '{stateName}'", nameof(stateName));
        _transitions.Add((parameter, value, i));
    }

    /// <summary>The state a transition asks for, or -1.</summary>
    internal int Wanted(Animator animator, int current)
    {
        foreach (var (parameter, value, state) in _transitions)
            if (state != current && animator.GetInteger(parameter) == value) return state;
        return -1;
    }

    public override string ToString() => name;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Runs an <see cref="AnimatorController"/> late in each frame (after every Update) on game time,
/// with integer parameters that the controller's code reads.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _parameters = new();
    private AnimatorController? _controller;
    private int _state = -1;
    private bool _entered;

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Assigning a controller starts it from its first state; the parameters keep their values.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = value != null && value.states.Count > 0 ? 0 : -1;
            _entered = false;
            stateTime = 0f;
        }
    }

    /// <summary>Seconds spent in the current state (or since the controller was assigned).</summary>
    public float stateTime { get; private set; }

    public IReadOnlyDictionary<string, int> parameters => _parameters;

    public void SetInteger(string name, int value) => _parameters[name] = value;

    /// <summary>The parameter's value; 0 for one never set.</summary>
    public int GetInteger(string name) => _parameters.TryGetValue(name, out int v) ? v : 0;

    public string? currentStateName => _controller != null && _state >= 0 ? _controller.states[_state].name : null;

    public bool IsInState(string name) => currentStateName == name;

    protected internal override void LateUpdate()
    {
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        Step(dt);
    }

    /// <summary>Runs the controller for one step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var c = _controller;
        if (c == null) return;
        if (_state >= 0)
        {
            int next = c.Wanted(this, _state);
            if (next >= 0)
            {
                _state = next;
                _entered = false;
                stateTime = 0f;
            }
            var s = c.states[_state];
            if (!_entered)
            {
                _entered = true;
                s.onEnter?.Invoke(this);
            }
            else stateTime += dt;
            s.onUpdate?.Invoke(this, stateTime);
        }
        else stateTime += dt;
        c.animate?.Invoke(this, dt);
    }
}
