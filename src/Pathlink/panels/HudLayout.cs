using System.Numerics;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// Arranges the game screen for the canvas it gets, and tells the interface the smallest canvases
/// it can be arranged in (so the interface size never grows past them):
/// <list type="bullet">
/// <item>Wide (the canvas at least <see cref="WideCanvas"/>): the preview's buttons at the bottom
/// right beside the hands, the hands waiting for their turn small at the left of the active one,
/// the controls hint between the deck plate and the corner buttons.</item>
/// <item>Tall (narrower, as in a window taller than wide): the preview's buttons at the right above
/// the hands, the waiting hands in a row above the active one from the left edge, the controls
/// hint across the window under the deck plate and the corner buttons.</item>
/// </list>
/// Four hands need a wider canvas, for the three waiting rows beside the active one.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>The smallest canvases (interface units) of the wide and the tall arrangement, for up to three hands and for four.</summary>
    public static readonly Vector2 WideCanvas = new(980, 600), TallCanvas = new(600, 960);
    public static readonly Vector2 WideCanvasFourHands = new(1240, 600), TallCanvasFourHands = new(720, 960);

    /// <summary>Room between the panels and from the window's edges, in interface units.</summary>
    public const float Gap = 12, Edge = 20;

    /// <summary>The deck plate's right edge, the bottom of its button (of the daily deal's badge under it) and the corner buttons' left end from the right edge, in interface units.</summary>
    private const float DeckRight = 230, DeckBottom = 246, DailyBottom = 294, ButtonsLeft = 312;

    public RectTransform? previewButtons;
    public RectTransform? controlsHint;
    public UIHands? hands;
    public CanvasShapes? shapes;

    /// <summary>
    /// Whether something shown is made for the reference area alone (the review's bar): the canvas
    /// then keeps to it, as if the screen had no other shape.
    /// </summary>
    public bool referenceOnly;

    private static readonly Vector2[] ReferenceOnly = [new(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight)];

    /// <summary>Whether the tall arrangement is shown.</summary>
    public bool tall { get; private set; }

    /// <summary>The smallest canvases the game screen fits, wide and tall, for a number of hands.</summary>
    public static Vector2[] Shapes(int hands) => hands >= 4 ? [WideCanvasFourHands, TallCanvasFourHands] : [WideCanvas, TallCanvas];

    protected override void Awake() => Arrange();

    protected override void Update() => Arrange();

    /// <summary>Places the panels for the canvas as it is now.</summary>
    public void Arrange()
    {
        int count = GameMaster.gm?.handsCount ?? 1;
        var wanted = referenceOnly ? ReferenceOnly : Shapes(count);
        if (shapes != null && !shapes.sizes.SequenceEqual(wanted)) shapes.sizes = wanted;
        var canvas = UiLayout.CanvasSize(Screen.width, Screen.height);
        tall = canvas.X < wanted[0].X - 0.5f;
        if (hands != null) hands.tallRowsWidth = tall ? canvas.X : 0;

        if (previewButtons != null)
        {
            // Tall: above the hands panel, and above the active row's name when there are several hands.
            float handsTop = count > 1 ? 128 + HandsLayout.RowHeight / 2 + 52 : HandsLayout.RowHeight + 40;
            float above = tall ? handsTop + Gap : Edge;
            previewButtons.anchoredPosition = new Vector2(-Edge, above);
        }
        if (controlsHint != null)
        {
            float width, x, y;
            if (tall)
            {
                width = canvas.X - 2 * Edge;
                x = 0;
                y = -((Extras.DailyDeal.activeDate != null ? DailyBottom : DeckBottom) + Gap);
            }
            else
            {
                // Between the deck plate and the corner buttons, at most as wide as it was made.
                float left = DeckRight + Gap, right = canvas.X - ButtonsLeft - Gap;
                width = Math.Min(660, right - left);
                x = (left + right) / 2 - canvas.X / 2;
                y = -Edge;
            }
            float height = width >= 640 ? 60 : 84;
            controlsHint.anchoredPosition = new Vector2(x, y);
            controlsHint.sizeDelta = new Vector2(width, height);
            if (controlsHint.transform.childCount > 0 && controlsHint.transform.GetChild(0).GetComponent<RectTransform>() is { } text)
                text.sizeDelta = new Vector2(width - 20, height - 4);
        }
    }
}
