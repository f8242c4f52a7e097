using GameData;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game;

/// <summary>The game's statics that outlive a headless host, cleared between scene tests.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        GameMaster.gm = null;
        GameOptions.Reset();
        Const.SaveExists = false;
        Review.Close();
        SaveSlot.Reset();
    }
}
