using System.Globalization;
using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Audio;

/// <summary>
/// The sound volume on the options page: a quieter and a louder button and the value between
/// them, in steps of 10 from 0 (silent) to 100. Each change is stored at once; the button's click
/// sound, played at the end of the frame, already has the new level.
/// </summary>
public sealed class UIVolumeControl : Component
{
    public const string ObjectName = "SoundVolume";
    public const int Step = 10;
    public static readonly Vector2 Size = new(230, 56);

    private static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);

    public Button? quieter { get; private set; }
    public Button? louder { get; private set; }
    public Text? value { get; private set; }

    /// <summary>
    /// Builds the control under <paramref name="parent"/>, its pivot at its left end: the quieter
    /// button, the value, the louder button. The name ("KEY.SOUND_VOLUME") is the page's to show
    /// with its other labels.
    /// </summary>
    public static UIVolumeControl Build(Transform parent)
    {
        var root = Templates.Element(ObjectName, parent);
        var rt = root.GetComponent<RectTransform>()!;
        rt.sizeDelta = Size;
        rt.pivot = new Vector2(0f, 0.5f);
        var control = root.AddComponent<UIVolumeControl>();

        control.quieter = StepButton(root.transform, "Quieter", "-", new Vector2(-Size.X / 2 + 27, 0));
        control.quieter.onClick.AddListener(() => control.Change(-Step));
        control.value = Templates.Label("Value", root.transform, Vector2.Zero, new Vector2(90, Size.Y), 28, Accent, bold: true);
        control.value.raycastTarget = false;
        control.louder = StepButton(root.transform, "Louder", "+", new Vector2(Size.X / 2 - 27, 0));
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
