using Pathlink.Engine;
using Pathlink.Menu;

namespace Pathlink.Hints;

/// <summary>Whether the game screen shows if the game can still be won: on (1, the default) or off (0), under "OptionsWinnableShown".</summary>
public sealed class UIWinnableShownToggle : UIOptionSwitch
{
    protected override bool Read() => PlayerPrefs.GetInt(UIHint.ShownSettingKey, 1) != 0;

    protected override void Write(bool on) => PlayerPrefs.SetInt(UIHint.ShownSettingKey, on ? 1 : 0);
}

/// <summary>"Winnable deals only": off (0, the default) or on (1), under "OptionsWinnableDeals".</summary>
public sealed class UIWinnableDealsToggle : UIOptionSwitch
{
    protected override bool Read() => PlayerPrefs.GetInt(WinnableDeals.SettingKey, 0) != 0;

    protected override void Write(bool on) => PlayerPrefs.SetInt(WinnableDeals.SettingKey, on ? 1 : 0);
}
