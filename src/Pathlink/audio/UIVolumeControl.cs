using System.Globalization;
using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Audio;

/// <summary>
/// The sound volume on the options page: its name, a quieter and a louder button and the value
/// between them, in steps of 10 from 0 (silent) to 100. Each change is stored at once and
/// played back with the button sound, so the player hears the new level.
/// </summary>
public sealed class UIVolumeControl : Component
{
    public const string ObjectName = "SoundVolume";
    public const int Step = 10;
    public static readonly Vector2 Size = new(520, 56);

    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    private static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);

    public Button? quieter { get; private set; }
    public Button? louder { get; private set; }
    public Text? value { get; private set; }

    public static UIVolumeControl Build(Transform parent)
    {
        var root = Templates.Element(ObjectName, parent);
        root.GetComponent<RectTransform>()!.sizeDelta = Size;
        var control = root.AddComponent<UIVolumeControl>();

        var name = Templates.Label("Label", root.transform, new Vector2(-130, 0), new Vector2(260, Size.Y), 24, TextColor);
        name.alignment = TextAnchor.MiddleLeft;
        name.raycastTarget = false;
        name.bestFit = true;
        name.text = "KEY.SOUND_VOLUME";
        name.gameObject.AddComponent<Localizer>();

        control.quieter = StepButton(root.transform, "Quieter", "-", new Vector2(60, 0));
        control.quieter.onClick.AddListener(() => control.Change(-Step));
        control.value = Templates.Label("Value", root.transform, new Vector2(150, 0), new Vector2(90, Size.Y), 26, Accent, bold: true);
        control.value.raycastTarget = false;
        control.louder = StepButton(root.transform, "Louder", "+", new Vector2(240, 0));
        control.louder.onClick.AddListener(() => control.Change(Step));
        control.Refresh();
        return control;
    }

    private static Button StepButton(Transform parent, string name, string sign, Vector2 position)
    {
        var go = Templates.Element(name, parent);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(52, 52);
        var image = go.AddComponent<Image>();
        image.color = Accent;
        image.cornerRadius = 26;
        var label = Templates.Label("Sign", go.transform, new Vector2(0, 2), new Vector2(52, 52), 32, new Color(0.12f, 0.1f, 0.05f, 1f), bold: true);
        label.raycastTarget = false;
        label.text = sign;
        return go.AddComponent<Button>();
    }

    /// <summary>Moves the volume by <paramref name="delta"/> to the nearest step, within 0..100.</summary>
    public void Change(int delta)
    {
        int rounded = (int)Math.Round(SoundPlayer.volume / (double)Step) * Step;
        SoundPlayer.volume = Math.Clamp(rounded + delta, 0, SoundPlayer.MaxVolume);
        Refresh();
        SoundPlayer.Play(Sfx.Button);
    }

    public void Refresh()
    {
        int v = SoundPlayer.volume;
        if (value != null) value.text = v.ToString(CultureInfo.InvariantCulture);
        if (quieter != null) quieter.interactable = v > 0;
        if (louder != null) louder.interactable = v < SoundPlayer.MaxVolume;
    }

    protected override void OnEnable() => Refresh();
}
