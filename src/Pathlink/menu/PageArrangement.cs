using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Menu;

/// <summary>
/// A menu page laid out for the canvas it gets: wide, as made for the reference area, or, on a
/// canvas narrower than that (a window taller than wide), tall, with its blocks one above the
/// other where the page gives them a tall place. Either way the page keeps to its area and
/// shrinks as a whole when the canvas is smaller (<see cref="FitInParent"/>); a page without tall
/// places stays wide and shrinks to the canvas's width.
/// </summary>
public sealed class PageArrangement : Component
{
    /// <summary>The area a page is made for, wide.</summary>
    public static readonly Vector2 WideSize = new(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);

    /// <summary>The smallest canvas the tall pages are made for (the main page's tall area); taller pages shrink a little in it.</summary>
    public static readonly Vector2 TallShape = new(720, 1160);

    /// <summary>This page's tall area.</summary>
    public Vector2 tallSize = TallShape;

    private readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size);

    private readonly List<(RectTransform rt, Placement wide, Placement tall)> _items = new();
    private FitInParent? _fit;
    private bool? _tall;

    /// <summary>Whether the page shows its tall arrangement.</summary>
    public bool tall => _tall == true;

    protected override void Awake()
    {
        _fit = GetComponent<FitInParent>() ?? gameObject.AddComponent<FitInParent>();
        _fit.minimumSize = WideSize;
    }

    /// <summary>
    /// Gives an element its tall place: <paramref name="position"/> from its anchor and, when
    /// given, another size and anchor. Its present place is its wide one.
    /// </summary>
    public PageArrangement Tall(RectTransform rt, Vector2 position, Vector2? size = null, Vector2? anchor = null)
    {
        var wide = new Placement(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        var a = anchor ?? rt.anchorMin;
        var tallPlace = new Placement(anchor ?? rt.anchorMin, anchor ?? rt.anchorMax, anchor == null ? rt.pivot : a, position, size ?? rt.sizeDelta);
        _items.Add((rt, wide, tallPlace));
        _tall = null;
        return this;
    }

    public PageArrangement Tall(Component element, Vector2 position, Vector2? size = null, Vector2? anchor = null) =>
        Tall(element.GetComponent<RectTransform>()!, position, size, anchor);

    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    /// <summary>Shows the arrangement that suits the canvas as it is now.</summary>
    public void Arrange()
    {
        bool tallNow = _items.Count > 0 && UiLayout.CanvasSize(Screen.width, Screen.height).X < WideSize.X - 0.5f;
        if (_tall == tallNow) return;
        _tall = tallNow;
        if (_fit != null) _fit.minimumSize = tallNow ? tallSize : WideSize;
        foreach (var (rt, wide, tallPlace) in _items)
        {
            if (rt == null || !GameObject.IsAlive(rt)) continue;
            var p = tallNow ? tallPlace : wide;
            rt.anchorMin = p.anchorMin;
            rt.anchorMax = p.anchorMax;
            rt.pivot = p.pivot;
            rt.anchoredPosition = p.position;
            rt.sizeDelta = p.size;
        }
    }
}
