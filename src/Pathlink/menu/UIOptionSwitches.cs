using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>An on/off option: a toggle whose label reads "On" or "Off" in the current language.</summary>
public abstract class UIOptionSwitch : Component
{
    public Toggle? toggle;
    public Text? label;

    protected override void Start()
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(Read());
        toggle.onValueChanged.AddListener(Write);
        Relabel();
    }

    protected override void Update()
    {
        if (toggle == null) return;
        // The value can change elsewhere (F11 for fullscreen).
        bool now = Read();
        if (toggle.isOn != now) toggle.SetIsOnWithoutNotify(now);
        Relabel();
    }

    private void Relabel()
    {
        if (label == null || toggle == null) return;
        var key = toggle.isOn ? "KEY.ON" : "KEY.OFF";
        var text = LocalizationManager.instance?.GetString(key) ?? key;
        if (label.text != text) label.text = text;
    }

    /// <summary>The option's current value.</summary>
    protected abstract bool Read();

    /// <summary>Applies and stores a new value.</summary>
    protected abstract void Write(bool on);
}

/// <summary>Fullscreen on or off, through the platform (which keeps the window's own memory of it).</summary>
public sealed class UIFullscreenToggle : UIOptionSwitch
{
    protected override bool Read() => Application.platform.IsFullscreen;

    protected override void Write(bool on) => Application.platform.SetFullscreen(on);
}

/// <summary>The day-light cycle of the game scene on (1, the default) or off for full daylight (0), under "OptionsDayLight".</summary>
public sealed class UIDayLightToggle : UIOptionSwitch
{
    public const string SettingKey = "OptionsDayLight";

    protected override bool Read() => PlayerPrefs.GetInt(SettingKey, 1) != 0;

    protected override void Write(bool on) => PlayerPrefs.SetInt(SettingKey, on ? 1 : 0);
}

/// <summary>Reduced motion on or off (<see cref="Motion"/>), under "ReducedMotion"; off by default.</summary>
public sealed class UIReducedMotionToggle : UIOptionSwitch
{
    protected override bool Read() => Motion.reduced;

    protected override void Write(bool on) => Motion.reduced = on;
}
