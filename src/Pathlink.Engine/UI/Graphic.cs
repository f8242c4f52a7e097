using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Something an interface element draws. Graphics hit by the pointer block what lies beneath.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    /// <summary>Whether the pointer hits it (and so the control it belongs to).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Colour tint set by the control that uses this graphic (hover, pressed, disabled).</summary>
    internal Color tint = Color.White;
    /// <summary>Opacity set by the control that uses this graphic (a toggle's check mark).</summary>
    internal float alphaFactor = 1f;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The colour as drawn, after the control's tint.</summary>
    public Color drawnColor
    {
        get
        {
            var c = color * tint;
            c.a *= alphaFactor;
            return c;
        }
    }

    /// <summary>Adds the drawing commands for the element's rectangle (window pixels).</summary>
    internal abstract void Draw(List<UiCommand> into, RectF rect, float scale);
}

/// <summary>A filled, optionally rounded and outlined rectangle, or a sprite stretched over the element.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    /// <summary>Corner radius in interface units.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Outline width in interface units (0 for none).</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = Color.Black;
    /// <summary>Shows the sprite at its own aspect ratio, centred in the element, instead of stretched.</summary>
    public bool preserveAspect { get; set; }

    internal override void Draw(List<UiCommand> into, RectF rect, float scale)
    {
        var c = drawnColor;
        if (c.a <= 0f && outlineWidth <= 0f) return;
        var s = sprite;
        if (s != null && !s.texture.IsReleased)
        {
            if (preserveAspect && s.rect.height > 0 && rect.height > 0)
            {
                float spriteAspect = s.rect.width / s.rect.height;
                float w = rect.width, h = rect.height;
                if (w / h > spriteAspect) w = h * spriteAspect;
                else h = w / spriteAspect;
                rect = new RectF(rect.x + (rect.width - w) / 2f, rect.y + (rect.height - h) / 2f, w, h);
            }
            into.Add(new UiCommand
            {
                kind = UiCommandKind.Image, rect = rect, color = c, texture = s.texture, uv = s.uv,
                cornerRadius = cornerRadius * scale,
                outlineWidth = outlineWidth * scale, outlineColor = OutlineDrawn(),
            });
            return;
        }
        into.Add(new UiCommand
        {
            kind = UiCommandKind.Rect, rect = rect, color = c, cornerRadius = cornerRadius * scale,
            outlineWidth = outlineWidth * scale, outlineColor = OutlineDrawn(), uv = new RectF(0, 0, 1, 1),
        });
    }

    private Color OutlineDrawn()
    {
        var o = outlineColor;
        o.a *= alphaFactor * tint.a;
        return o;
    }
}

/// <summary>
/// A text label. Lines are broken at spaces to fit the element's width (when <see cref="wrap"/>)
/// and placed by <see cref="alignment"/>; text is measured with the platform's font.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private LayoutKey _laidOutFor;
    private readonly List<(string line, float width)> _lines = new();
    private float _lineHeight, _pixelSize;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of the text in interface units.</summary>
    public float fontSize { get; set; } = 24f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Breaks lines to fit the width; otherwise only line breaks in the text start new lines.</summary>
    public bool wrap { get; set; } = true;
    public bool bold { get; set; }
    /// <summary>Distance between lines as a factor of the line height.</summary>
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the text (down to <see cref="minFontSize"/>) until it fits the element.</summary>
    public bool bestFit { get; set; }
    public float minFontSize { get; set; } = 10f;

    /// <summary>The lines as laid out for the last drawing, for tests and layout code.</summary>
    public IReadOnlyList<string> laidOutLines => _lines.Select(l => l.line).ToArray();

    /// <summary>Width and height of the unwrapped text in interface units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var platform = Application.platform;
            float scale = UiLayout.CanvasScale(Screen.width, Screen.height);
            var px = platform.MeasureText(_text, fontSize * scale);
            return px / scale;
        }
    }

    internal override void Draw(List<UiCommand> into, RectF rect, float scale)
    {
        if (_text.Length == 0) return;
        var c = drawnColor;
        if (c.a <= 0f) return;
        Layout(rect, scale);
        var (h, v) = UiLayout.AlignmentFactors(alignment);
        float total = _lines.Count * _lineHeight;
        float y = rect.y + (rect.height - total) * v;
        foreach (var (line, width) in _lines)
        {
            if (line.Length > 0)
            {
                float x = rect.x + (rect.width - width) * h;
                into.Add(new UiCommand
                {
                    kind = UiCommandKind.Text, rect = new RectF(x, y, width, _lineHeight), color = c,
                    text = line, fontSize = _pixelSize, bold = bold, uv = new RectF(0, 0, 1, 1),
                });
            }
            y += _lineHeight;
        }
    }

    private readonly record struct LayoutKey(string text, float size, float width, float height, bool wrap, bool bestFit, float min, float spacing);

    private void Layout(RectF rect, float scale)
    {
        var key = new LayoutKey(_text, fontSize * scale, rect.width, rect.height, wrap, bestFit, minFontSize * scale, lineSpacing);
        if (key == _laidOutFor && _lines.Count > 0) return;
        _laidOutFor = key;
        Relayout(rect, key);
    }

    // Apart from Layout, so that drawing unchanged text allocates nothing (the closures live here).
    private void Relayout(RectF rect, LayoutKey key)
    {
        var platform = Application.platform;
        float px = MathF.Max(1f, key.size);
        float minPx = MathF.Max(1f, MathF.Min(key.min, px));
        while (true)
        {
            _lines.Clear();
            float size = px;
            bool cut = false;
            var lines = wrap
                ? UiLayout.Wrap(_text, rect.width, s => platform.MeasureText(s, size).X, out cut)
                : UiLayout.Wrap(_text, 0, _ => 0);
            float widest = 0;
            foreach (var l in lines)
            {
                float w = platform.MeasureText(l, px).X;
                widest = MathF.Max(widest, w);
                _lines.Add((l, w));
            }
            _lineHeight = platform.MeasureText("Ag", px).Y * lineSpacing;
            _pixelSize = px;
            // Best fit also shrinks rather than cut a word in two.
            bool fits = _lines.Count * _lineHeight <= rect.height + 0.5f && widest <= rect.width + 0.5f && !cut;
            if (!bestFit || fits || px <= minPx) return;
            px = MathF.Max(minPx, px - MathF.Max(1f, px * 0.05f));
        }
    }
}
