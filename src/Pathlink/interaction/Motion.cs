using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The player's choice of reduced motion, stored under "ReducedMotion" (1 on, 0 or absent off).
/// With it the camera does not shake, the view and the preview jump where they would glide, the
/// view turns to its next preset at once, the main menu's board and sample card stand still, a
/// card taken back leaves at once, and the card flight from the deck, which shows where the new
/// card goes, is kept but quicker.
/// </summary>
public static class Motion
{
    public const string SettingKey = "ReducedMotion";

    public static bool reduced
    {
        get => PlayerPrefs.GetInt(SettingKey, 0) != 0;
        set => PlayerPrefs.SetInt(SettingKey, value ? 1 : 0);
    }
}
