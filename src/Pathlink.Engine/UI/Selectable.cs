namespace Pathlink.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// An interface control the pointer and the keyboard focus can use. Its look is a tint of its
/// <see cref="targetGraphic"/> (by default the graphic on its own object) for each state.
/// </summary>
public abstract class Selectable : Component
{
    private static readonly LiveList<Selectable> Live = new();
    private Graphic? _targetGraphic;
    private bool _targetGraphicSet;

    public bool interactable { get; set; } = true;
    public Color normalColor { get; set; } = Color.White;
    public Color highlightedColor { get; set; } = new(0.88f, 0.88f, 0.88f, 1f);
    public Color pressedColor { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);
    public Color selectedColor { get; set; } = new(0.94f, 0.94f, 0.94f, 1f);
    public Color disabledColor { get; set; } = new(0.65f, 0.65f, 0.65f, 0.5f);

    public Graphic? targetGraphic
    {
        get
        {
            if (!_targetGraphicSet && (_targetGraphic == null || _targetGraphic.IsDestroyed)) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic;
        }
        set
        {
            _targetGraphic = value;
            _targetGraphicSet = value != null;
        }
    }

    internal bool hovered, pressed;

    /// <summary>How the control looks now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!interactable || !CanvasGroup.AllowsInteraction(transform)) return SelectionState.Disabled;
            if (pressed && hovered) return SelectionState.Pressed;
            if (hovered) return SelectionState.Highlighted;
            if (EventSystem.current.currentSelectedGameObject == gameObject) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the control can take the pointer and the focus now (its groups allowing).</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    internal Color StateColor() => currentSelectionState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Selected => selectedColor,
        _ => normalColor,
    };

    internal virtual void ApplyLook()
    {
        var g = targetGraphic;
        if (g != null) g.tint = StateColor();
    }

    /// <summary>The control was clicked or activated from the keyboard.</summary>
    internal abstract void Activate();

    internal static List<Selectable> All => Live;

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        hovered = pressed = false;
        var g = targetGraphic;
        if (g != null) g.tint = Color.White;
    }

    protected internal override void OnDestroy() => Live.Remove(this);
}

/// <summary>A push button: a click (or Enter / Space while it has the focus) invokes <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    /// <summary>Raised when any button is clicked or activated, before its own listeners (for a click sound).</summary>
    public static event Action<Button>? anyClicked;

    internal override void Activate()
    {
        if (!IsInteractable()) return;
        try
        {
            anyClicked?.Invoke(this);
        }
        catch (Exception e)
        {
            // A failing observer must not take the click away from the button.
            Debug.LogException(e);
        }
        onClick.Invoke();
    }
}

/// <summary>An on/off switch, optionally one of a <see cref="ToggleGroup"/> where only one is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    /// <summary>Raised with the new value whenever <see cref="isOn"/> changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group == null) return;
            _group.Register(this);
            if (_isOn) _group.TurnedOn(this, notify: true);
        }
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/> (the others of the group also change silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // The last toggle on in a group that must keep one on stays on.
        if (!value && _isOn && _group != null && !_group.allowSwitchOff && _group.IsOnlyOneOn(this)) value = true;
        if (_isOn == value)
        {
            UpdateGraphic();
            return;
        }
        _isOn = value;
        UpdateGraphic();
        if (_isOn) _group?.TurnedOn(this, notify);
        if (notify) onValueChanged.Invoke(_isOn);
    }

    internal override void ApplyLook()
    {
        base.ApplyLook();
        UpdateGraphic();
    }

    internal void UpdateGraphic()
    {
        if (graphic != null) graphic.alphaFactor = _isOn ? 1f : 0f;
    }

    internal override void Activate()
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _group?.Unregister(this);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var other in _toggles)
            if (other != t && other.isOn && !other.IsDestroyed) return false;
        return true;
    }

    internal void TurnedOn(Toggle on, bool notify)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other == on || !other.isOn || other.IsDestroyed) continue;
            // Switching the others off must not bounce back through the keep-one rule.
            if (notify) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn && !t.IsDestroyed);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn && !t.IsDestroyed).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }
}
