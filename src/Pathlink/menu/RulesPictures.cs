using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Rules;
using SkiaSharp;

namespace Pathlink.Menu;

/// <summary>One card of a rules picture: type, card state and anchor cell, as the board lays it.</summary>
public readonly record struct PictureCard(int id, int state, int x, int y);

/// <summary>What a rules picture shows and how it is marked.</summary>
public enum RulesPictureKind { Legal, Illegal, Victory, Defeat }

/// <summary>
/// The little boards of the rules page, drawn with a skin's own card faces: a placement that fits,
/// one that does not, a won board and a board lost to a walled-in cell. The boards are real
/// positions of the game (the tests check them against the rules); the last card of each is the
/// one the picture is about.
/// </summary>
public static class RulesPictures
{
    public const int Width = 500, Height = 280;

    private static readonly PictureCard Start = new(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);

    /// <summary>The cards of each picture in the order they are laid.</summary>
    public static IReadOnlyList<PictureCard> Cards(RulesPictureKind kind) => kind switch
    {
        // A card with three paths turned so that two meet the start card's paths on its right.
        RulesPictureKind.Legal => [Start, new(6, 2, 101, 99)],
        // The same card on the same cells the other way up: its blank side faces two paths.
        RulesPictureKind.Illegal => [Start, new(6, 0, 101, 100)],
        // Two dead ends and two bends close all six paths of the start card.
        RulesPictureKind.Victory => [Start, new(0, 2, 100, 101), new(13, 2, 101, 99), new(13, 0, 99, 100), new(0, 0, 100, 98)],
        // The start card's top path runs into a free cell that three cards have walled in.
        RulesPictureKind.Defeat => [Start, new(2, 2, 99, 100), new(7, 2, 101, 100), new(1, 1, 101, 102)],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The free cell the defeat picture is about.</summary>
    public static readonly (int x, int y) WalledInCell = (100, 101);

    /// <summary>The cells a card in a state covers: anchor, then second cell.</summary>
    public static ((int x, int y) anchor, (int x, int y) second) CellsOf(PictureCard c)
    {
        var d = Const.SecondCardCell[c.state];
        return ((c.x, c.y), (c.x + (int)d.X, c.y + (int)d.Y));
    }

    private static readonly Dictionary<(string, RulesPictureKind), Texture2D> Drawn = new();

    /// <summary>The picture for a skin folder, drawn once per skin and kept.</summary>
    public static Texture2D Picture(string skin, RulesPictureKind kind)
    {
        lock (Drawn)
        {
            if (Drawn.TryGetValue((skin, kind), out var t)) return t;
            var painter = SkinPainter.ForFolder(skin) ?? SkinPainter.All[0];
            var name = $"{skin}/Rules/{kind}";
            t = SkiaTextures.Kept(name, name, () => Paint(painter, kind));
            Drawn[(skin, kind)] = t;
            return t;
        }
    }

    public static SKBitmap Paint(SkinPainter painter, RulesPictureKind kind)
    {
        var cards = Cards(kind);
        var cells = cards.SelectMany(c => new[] { CellsOf(c).anchor, CellsOf(c).second }).ToList();
        if (kind == RulesPictureKind.Defeat) cells.Add(WalledInCell);
        int minX = cells.Min(c => c.x), maxX = cells.Max(c => c.x), minY = cells.Min(c => c.y), maxY = cells.Max(c => c.y);
        int across = maxX - minX + 1, down = maxY - minY + 1;
        // Tall boards are shown turned a quarter, so every picture uses the wide frame well.
        bool turned = down > across;
        float wide = turned ? down : across, high = turned ? across : down;
        float cell = MathF.Min(Width / (wide + 1.1f), Height / (high + 0.9f));

        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using (var ground = new SKPaint { Color = new SKColor(10, 14, 22, 150), IsAntialias = true })
            c.DrawRoundRect(new SKRect(0, 0, Width, Height), 18, 18, ground);

        c.Save();
        c.Translate(Width / 2f, Height / 2f);
        if (turned) c.RotateDegrees(-90);
        // Board cell (x, y) has its middle at ((x - cx) * cell, (cy - y) * cell): +y is up.
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        SKPoint At(float x, float y) => new((x - cx) * cell, (cy - y) * cell);

        DrawGrid(c, cell, turned);
        foreach (var card in cards) DrawCard(c, painter, card, At, cell);

        var subject = cards[^1];
        var (a, b) = CellsOf(subject);
        switch (kind)
        {
            case RulesPictureKind.Legal:
                Outline(c, At, a, b, cell, new SKColor(110, 220, 110));
                break;
            case RulesPictureKind.Illegal:
                Outline(c, At, a, b, cell, new SKColor(240, 95, 85));
                foreach (var (x, y, side) in Mismatches(cards))
                {
                    var (dx, dy) = Step(side);
                    var p = At(x + dx / 2f, y + dy / 2f);
                    Cross(c, p, cell * 0.17f);
                }
                break;
            case RulesPictureKind.Defeat:
                var hole = At(WalledInCell.x, WalledInCell.y);
                using (var ring = new SKPaint { Color = new SKColor(240, 95, 85), IsStroke = true, StrokeWidth = cell * 0.07f, IsAntialias = true })
                    c.DrawCircle(hole, cell * 0.3f, ring);
                Cross(c, hole, cell * 0.13f);
                break;
        }
        c.Restore();
        if (kind == RulesPictureKind.Victory) Badge(c, true);
        if (kind == RulesPictureKind.Legal) Badge(c, true);
        if (kind is RulesPictureKind.Illegal or RulesPictureKind.Defeat) Badge(c, false);
        return bmp;
    }

    /// <summary>Cell edges where two cards of the picture meet a path against a blank: (x, y, side of that cell).</summary>
    public static List<(int x, int y, int side)> Mismatches(IReadOnlyList<PictureCard> cards)
    {
        var paths = new Dictionary<(int x, int y), bool[]>();
        foreach (var card in cards)
        {
            var (a, b) = CellsOf(card);
            paths[a] = new bool[4];
            paths[b] = new bool[4];
            foreach (var e in Const.CloseExits)
            {
                if (e.cardState != card.state || !Const.CardType[card.id].Exits.Contains(e.cardExit)) continue;
                paths[(card.x + (int)e.cell.X, card.y + (int)e.cell.Y)][e.cellExit] = true;
            }
        }
        var result = new List<(int, int, int)>();
        var last = CellsOf(cards[^1]);
        foreach (var own in new[] { last.anchor, last.second })
            for (int side = 0; side < 4; side++)
            {
                var (dx, dy) = Step(side);
                var other = (own.x + dx, own.y + dy);
                if (other == last.anchor || other == last.second || !paths.TryGetValue(other, out var theirs)) continue;
                if (paths[own][side] != theirs[(side + 2) % 4]) result.Add((own.x, own.y, side));
            }
        return result;
    }

    private static (int dx, int dy) Step(int side) => side switch
    {
        0 => (0, 1),
        1 => (1, 0),
        2 => (0, -1),
        _ => (-1, 0),
    };

    private static void DrawGrid(SKCanvas c, float cell, bool turned)
    {
        float w = turned ? Height : Width, h = turned ? Width : Height;
        using var line = new SKPaint { Color = new SKColor(255, 255, 255, 28), StrokeWidth = 1.5f, IsAntialias = true };
        // Lines on the cell borders: the middle of the picture is a cell middle or a border,
        // depending on whether the board's extent is odd or even; half a cell off is a border either way.
        for (float x = -cell * 0.5f - cell * MathF.Ceiling(w / cell); x <= w; x += cell) c.DrawLine(x, -h, x, h, line);
        for (float y = -cell * 0.5f - cell * MathF.Ceiling(h / cell); y <= h; y += cell) c.DrawLine(-w, y, w, y, line);
    }

    private static void DrawCard(SKCanvas c, SkinPainter painter, PictureCard card, Func<float, float, SKPoint> at, float cell)
    {
        var (anchor, second) = CellsOf(card);
        var first = card.state < 4 ? anchor : second;
        int turns = card.state < 4 ? card.state : (card.state - 2) % 4;
        using var face = painter.PaintFace(Const.CardType[card.id].Exits, 124, 256);
        c.Save();
        var p = at(first.x, first.y);
        c.Translate(p.X, p.Y);
        c.RotateDegrees(90 * turns);
        c.Scale(cell);
        var rect = CardGeometry.FaceRect;
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.05f) })
            c.DrawRoundRect(new SKRect(rect.Left + 0.03f, rect.Top + 0.04f, rect.Right + 0.03f, rect.Bottom + 0.04f), SkinPainter.CornerRadius, SkinPainter.CornerRadius, shadow);
        using (var image = SKImage.FromBitmap(face))
        using (var paint = new SKPaint { IsAntialias = true })
            c.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        c.Restore();
    }

    private static void Outline(SKCanvas c, Func<float, float, SKPoint> at, (int x, int y) a, (int x, int y) b, float cell, SKColor color)
    {
        var p = at(a.x, a.y);
        var q = at(b.x, b.y);
        var r = new SKRect(MathF.Min(p.X, q.X) - cell / 2, MathF.Min(p.Y, q.Y) - cell / 2, MathF.Max(p.X, q.X) + cell / 2, MathF.Max(p.Y, q.Y) + cell / 2);
        r.Inflate(cell * 0.04f, cell * 0.04f);
        using var paint = new SKPaint { Color = color, IsStroke = true, StrokeWidth = cell * 0.06f, IsAntialias = true };
        c.DrawRoundRect(r, cell * 0.12f, cell * 0.12f, paint);
    }

    private static void Cross(SKCanvas c, SKPoint p, float r)
    {
        using var disc = new SKPaint { Color = new SKColor(240, 95, 85), IsAntialias = true };
        c.DrawCircle(p, r * 1.25f, disc);
        using var line = new SKPaint { Color = SKColors.White, StrokeWidth = r * 0.38f, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        float k = r * 0.55f;
        c.DrawLine(p.X - k, p.Y - k, p.X + k, p.Y + k, line);
        c.DrawLine(p.X - k, p.Y + k, p.X + k, p.Y - k, line);
    }

    /// <summary>A round mark in the top right corner: a tick on green or a cross on red.</summary>
    private static void Badge(SKCanvas c, bool good)
    {
        var p = new SKPoint(Width - 34, 34);
        using var disc = new SKPaint { Color = good ? new SKColor(90, 190, 100) : new SKColor(225, 80, 70), IsAntialias = true };
        c.DrawCircle(p, 22, disc);
        using var line = new SKPaint { Color = SKColors.White, StrokeWidth = 5.5f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, IsStroke = true, IsAntialias = true };
        if (good)
        {
            using var tick = new SKPath();
            tick.MoveTo(p.X - 10, p.Y + 1);
            tick.LineTo(p.X - 3, p.Y + 8);
            tick.LineTo(p.X + 11, p.Y - 8);
            c.DrawPath(tick, line);
        }
        else
        {
            c.DrawLine(p.X - 8, p.Y - 8, p.X + 8, p.Y + 8, line);
            c.DrawLine(p.X - 8, p.Y + 8, p.X + 8, p.Y - 8, line);
        }
    }
}

/// <summary>
/// The four pictures of the rules page with their captions, drawn from the active skin's card
/// faces; they follow the skin whenever the page is shown.
/// </summary>
public sealed class UIRulesPictures : Component
{
    public Image[] pictures = [];
    private string? _skin;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var skin = SkinManager.instance?.activeSkin.name ?? Const.skins[0].name;
        if (skin == _skin) return;
        _skin = skin;
        var kinds = Enum.GetValues<RulesPictureKind>();
        for (int i = 0; i < pictures.Length && i < kinds.Length; i++)
            if (pictures[i] != null) pictures[i].sprite = Sprite.Create(RulesPictures.Picture(skin, kinds[i]));
    }
}
