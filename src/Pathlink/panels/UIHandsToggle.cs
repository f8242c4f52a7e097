using Pathlink.Engine;

namespace Pathlink;

/// <summary>The number-of-hands option: toggle k stands for k + 1 hands; the choice applies to the next new game.</summary>
public sealed class UIHandsToggle : Component
{
    public Toggle[] toggles = [];

    protected override void Start()
    {
        var index = PlayerPrefs.GetInt(GameMaster.HandsCountKey, 1) - 1;
        if (index >= 0 && index < toggles.Length) toggles[index].isOn = true;
    }

    public void SetHandCount(int n) => PlayerPrefs.SetInt(GameMaster.HandsCountKey, n);
}
