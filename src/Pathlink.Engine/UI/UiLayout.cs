using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A 2D mapping made of a per-axis scale and a translation: p' = p * scale + offset. Interface
/// elements map their local space (origin at their pivot, y up) into their canvas this way.
/// </summary>
public readonly record struct UiTransform(Vector2 scale, Vector2 offset)
{
    public static UiTransform Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * scale + offset;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.min);
        var b = Apply(r.max);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>First <paramref name="inner"/>, then this.</summary>
    public UiTransform Then(UiTransform outer) => new(scale * outer.scale, offset * outer.scale + outer.offset);
}

/// <summary>Layout arithmetic of the screen-space interface.</summary>
public static class UiLayout
{
    /// <summary>The size the interface is designed for.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// The smallest window the interface is made for: the reference area at 0.625 scale, where the
    /// menus' texts (17 units and more) are still over 10 pixels high; smaller, they cannot be read.
    /// The window is kept at least this large and no smaller size is asked for.
    /// </summary>
    public const int MinimumWindowWidth = 800, MinimumWindowHeight = 450;

    /// <summary>The largest window side asked for (beyond any display).</summary>
    public const int MaximumWindowSide = 16384;

    /// <summary>Whether a window of this size may be asked for: at least the minimum on both sides, at most the maximum.</summary>
    public static bool IsAllowedWindowSize(int width, int height) =>
        width >= MinimumWindowWidth && height >= MinimumWindowHeight && width <= MaximumWindowSide && height <= MaximumWindowSide;

    /// <summary>The range of the player's interface size, as a factor of the automatic one.</summary>
    public const float MinimumInterfaceScale = 0.75f, MaximumInterfaceScale = 2f;

    private static float _interfaceScale = 1f;

    /// <summary>
    /// The player's interface size, a factor of the automatic one (0.75 to 2; 1 by default). The
    /// interface takes it as far as the window has room for it (see <see cref="CanvasScale"/>).
    /// </summary>
    public static float interfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinimumInterfaceScale, MaximumInterfaceScale) : 1f;
    }

    /// <summary>The automatic size for a window: one pixel per unit for each 720 pixels of its shorter side.</summary>
    public static float AutomaticScale(int windowWidth, int windowHeight) =>
        windowWidth <= 0 || windowHeight <= 0 ? 1f : Math.Min(windowWidth, windowHeight) / ReferenceHeight;

    /// <summary>
    /// The largest scale at which the screens shown now still fit the window: the largest at which
    /// the canvas holds one of the smallest sizes they are laid out for (<see cref="CanvasShapes"/>;
    /// the reference area unless a screen says otherwise).
    /// </summary>
    public static float FittingScale(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1f;
        float best = 0f;
        foreach (var shape in CanvasShapes.Current)
            best = MathF.Max(best, MathF.Min(windowWidth / shape.X, windowHeight / shape.Y));
        return best;
    }

    /// <summary>
    /// Pixels per interface unit for a window: the automatic size times the player's
    /// <see cref="interfaceScale"/>, but never more than fits (<see cref="FittingScale"/>), so
    /// nothing is cut off; the spare room goes to anchors. With the reference area as the only
    /// shape and the player's factor 1, that is the largest scale at which the reference area fits.
    /// </summary>
    public static float CanvasScale(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return 1f;
        return MathF.Min(AutomaticScale(windowWidth, windowHeight) * _interfaceScale, FittingScale(windowWidth, windowHeight));
    }

    /// <summary>Back to the player's factor 1 (the engine reset).</summary>
    internal static void ResetScale() => _interfaceScale = 1f;

    /// <summary>The canvas size in interface units for a window (at least the reference size on one axis, exactly it on the other).</summary>
    public static Vector2 CanvasSize(int windowWidth, int windowHeight)
    {
        float s = CanvasScale(windowWidth, windowHeight);
        return new Vector2(Math.Max(windowWidth, 1) / s, Math.Max(windowHeight, 1) / s);
    }

    /// <summary>
    /// Places a child inside its parent's rectangle (both in the parent's local space): returns the
    /// child's pivot position in the parent's space and its size.
    /// </summary>
    public static (Vector2 pivotPosition, Vector2 size) Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var size = parent.size * (anchorMax - anchorMin) + sizeDelta;
        var anchorPoint = parent.min + parent.size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        return (anchorPoint + anchoredPosition, size);
    }

    /// <summary>A rectangle of the given size around its pivot, in its own local space.</summary>
    public static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);

    /// <summary>Canvas-local (origin at the centre, y up) to window pixels (y down from the top left).</summary>
    public static RectF CanvasToWindow(Rect canvasRect, Vector2 canvasSize, float scale, int windowHeight)
    {
        float x0 = (canvasRect.xMin + canvasSize.X / 2f) * scale;
        float y1 = (canvasRect.yMax + canvasSize.Y / 2f) * scale;
        return new RectF(x0, windowHeight - y1, canvasRect.width * scale, canvasRect.height * scale);
    }

    /// <summary>Window pixels with y up to canvas-local units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screenYUp, Vector2 canvasSize, float scale) =>
        screenYUp / scale - canvasSize / 2f;

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>, at spaces where it can and
    /// inside a word only when the word alone is too wide. Line breaks in the text are kept.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measureWidth) =>
        Wrap(text, maxWidth, measureWidth, out _);

    /// <summary>The same, telling whether some word had to be cut.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measureWidth, out bool cutWords)
    {
        cutWords = false;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measureWidth(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measureWidth(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word wider than the line is cut between letters.
                while (line.Length > 1 && measureWidth(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && measureWidth(line[..(fit + 1)]) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                    cutWords = true;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 top, 0.5 middle, 1 bottom) factors of an anchor.</summary>
    public static (float h, float v) AlignmentFactors(TextAnchor anchor)
    {
        int i = (int)anchor;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }
}
