using Pathlink.Engine;

namespace Pathlink;

/// <summary>A short line with the controls, shown until the player lays the first card.</summary>
public sealed class ControlsHint : Component
{
    public const string HintKey = "KEY.CONTROLS_HINT";
    /// <summary>The same line for a gamepad, shown while the pad is the device used last.</summary>
    public const string PadHintKey = "KEY.CONTROLS_HINT_PAD";

    private int _startCards = -1;

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        if (_startCards < 0) _startCards = gm.history.Count;
        if (gm.history.Count > _startCards || gm.isOver) gameObject.SetActive(false);
    }
}
