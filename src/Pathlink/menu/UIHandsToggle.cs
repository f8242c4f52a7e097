using Pathlink.Engine;

namespace Pathlink.Menu;

/// <summary>
/// The number-of-hands option: toggle k (from 0) stands for k + 1 hands. Shows the stored choice
/// when it starts and stores every new choice under "OptionsHandsCount" for the next new game.
/// </summary>
public sealed class UIHandsToggle : Component
{
    public const string SettingKey = "OptionsHandsCount";
    public const int MaxHands = 4;

    public Toggle[] toggles = [];

    protected override void Start()
    {
        if (toggles.Length == 0) return;
        // A stored number outside 1..4 (an edited settings file) shows the nearest choice and is
        // left as it is until the player picks one.
        int index = Math.Clamp(PlayerPrefs.GetInt(SettingKey, 1), 1, Math.Min(MaxHands, toggles.Length)) - 1;
        toggles[index]?.SetIsOnWithoutNotify(true);
    }

    public void SetHandCount(int n) => PlayerPrefs.SetInt(SettingKey, n);

    /// <summary>Wires toggle k to store k + 1 when it is switched on.</summary>
    public void Bind()
    {
        for (int k = 0; k < toggles.Length; k++)
        {
            int hands = k + 1;
            toggles[k].onValueChanged.AddListener(isOn =>
            {
                if (isOn) SetHandCount(hands);
            });
        }
    }
}
