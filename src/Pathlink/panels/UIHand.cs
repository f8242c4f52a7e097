using Pathlink.Engine;

namespace Pathlink;

/// <summary>One row of the hands panel: three card slots.</summary>
public sealed class UIHand : Component
{
    public UICard[] card = new UICard[3];

    /// <summary>The row's caption ("Hand 2").</summary>
    public Text? caption;

    /// <summary>The row's backing plate.</summary>
    public Image? plate;
}
