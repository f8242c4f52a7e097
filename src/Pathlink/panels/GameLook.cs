using Pathlink.Engine;

namespace Pathlink;

/// <summary>The colours of the game screen's panels: flat, dark and rounded, with one warm accent.</summary>
public static class GameLook
{
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.9f);
    public static readonly Color PanelLight = new(0.22f, 0.25f, 0.32f, 0.95f);
    public static readonly Color Accent = new(1f, 0.83f, 0.33f, 1f);
    public static readonly Color AccentText = new(0.12f, 0.1f, 0.05f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.95f, 0.92f, 1f);
    public static readonly Color Dim = new(0.72f, 0.74f, 0.8f, 1f);
    public static readonly Color Warning = new(0.95f, 0.55f, 0.4f, 1f);
    public static readonly Color Victory = Accent;
    public static readonly Color Defeat = new(0.95f, 0.45f, 0.4f, 1f);
}
