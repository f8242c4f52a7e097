/*
 * Renders a review sheet for each skin painter and saves it as a PNG. Write goes through
 * SkinPainter.All, has Render compose the sheet, then encodes and stores it before the next one
 * starts, so one sheet is held at a time. Render works out the grid from the number of card types,
 * puts each face in the cell given by its ID, and fills a side column from top to bottom with the
 * remaining pictures.
 */
using System.Diagnostics;
using GameData;
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>
/// Writes one picture per skin with all 32 card faces (labelled with their type id and exits),
/// the card back, the open-exit marker, the effect spark and the sky, for reviewing the art.
/// </summary>
public static class Gallery
{
    private const float FaceScale = 0.5f;
    private const int Columns = 8;
    private const int Gap = 14;
    private const int LabelHeight = 26;
    private const int Header = 64;
    /// <summary>
    /// Must hold the widest entry of the side column: the sky, 280 wide and set in by 10, ends at
    /// 290.
    /// </summary>
    private const int SideWidth = 300;

    /// <summary>Writes "&lt;folder&gt;.png" for every skin into <paramref name="dir"/>; 0 on success, 1 on failure.</summary>
    public static int Write(string dir) => Write(dir, Console.Out, Console.Error);

    /// <summary>
    /// Stops at the first failure and returns 1, leaving sheets already written in place. Only the
    /// exception types in the filter become a message; others reach the caller. The writers are
    /// parameters, so the output can go elsewhere than the console.
    /// </summary>
    public static int Write(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var painter in SkinPainter.All)
            {
                var watch = Stopwatch.StartNew();
                var path = Path.Combine(dir, painter.Folder + ".png");
                using var sheet = Render(painter);
                using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
                // File.Create replaces an existing picture, and the inner using closes the file
                // before its line is reported.
                using (var file = File.Create(path)) data.SaveTo(file);
                // The watch is read after saving, so the time includes encoding and writing as
                // well as drawing.
                output.WriteLine($"{path}: {sheet.Width}x{sheet.Height}, drawn in {watch.ElapsedMilliseconds} ms");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"gallery: cannot write to '{dir}': {e.Message}");
            return 1;
        }
    }

    /// <summary>The review sheet of one skin.</summary>
    public static SKBitmap Render(SkinPainter painter)
    {
        var cellW = (int)(CardGeometry.FaceWidth * FaceScale);
        var cellH = (int)(CardGeometry.FaceHeight * FaceScale);
        // Division rounded up: 32 types in 8 columns give 39 / 8 = 4 rows, and a 33rd would open a
        // fifth.
        var rows = (Const.CardType.Length + Columns - 1) / Columns;
        var gridW = Columns * (cellW + Gap) + Gap;
        var width = gridW + SideWidth;
        var height = Header + rows * (cellH + LabelHeight + Gap) + Gap;

        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        c.Clear(new SKColor(0x26, 0x28, 0x2E));
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 28);
        using var labelFont = new SKFont(typeface, 15);
        using var text = new SKPaint { Color = new SKColor(0xEE, 0xEE, 0xF2), IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0xA8, 0xAC, 0xB8), IsAntialias = true };
        using var sampling = new SKPaint { IsAntialias = true };
        var quality = new SKSamplingOptions(SKCubicResampler.Mitchell);

        c.DrawText($"{painter.Folder}  —  32 card faces", Gap, 42, SKTextAlign.Left, titleFont, text);

        foreach (var card in Const.CardType)
        {
            // The cell follows the ID and not the loop's order: ID 13 lands in column 5, row 1.
            // IDs therefore need to run from 0 without repeats, or faces would cover each other or
            // fall below the grid.
            int col = card.ID % Columns, row = card.ID / Columns;
            var x = Gap + col * (cellW + Gap);
            var y = Header + row * (cellH + LabelHeight + Gap);
            using var face = painter.PaintFace(card.Exits);
            using var image = SKImage.FromBitmap(face);
            c.DrawImage(image, new SKRect(x, y, x + cellW, y + cellH), quality, sampling);
            c.DrawText($"{card.ID}", x + 2, y + cellH + 19, SKTextAlign.Left, labelFont, text);
            c.DrawText(string.Concat(card.Exits), x + cellW - 2, y + cellH + 19, SKTextAlign.Right, labelFont, dim);
        }

        // Side column: back, marker on a board-like ground, effect spark, sky.
        var sx = gridW + 10;
        var sy = Header;
        c.DrawText("back", sx, sy - 8, SKTextAlign.Left, labelFont, dim);
        using (var back = painter.PaintBack())
        using (var image = SKImage.FromBitmap(back))
        {
            var bw = SkinPainter.BackWidth * 0.6f;
            var bh = SkinPainter.BackHeight * 0.6f;
            c.DrawImage(image, new SKRect(sx, sy, sx + bw, sy + bh), quality, sampling);
            // sy is the column's running position. Each entry moves it past its picture plus 40,
            // which leaves room for the next label, drawn 8 above the new position.
            sy += (int)bh + 40;
        }

        c.DrawText("exit marker", sx, sy - 8, SKTextAlign.Left, labelFont, dim);
        using (var ground = new SKPaint { Color = new SKColor(0x6E, 0x70, 0x74) })
            c.DrawRect(sx, sy, 128, 128, ground);
        using (var edge = new SKPaint { Color = painter.BodyColor })
            c.DrawRect(sx, sy - 6, 128, 6, edge);
        using (var marker = painter.PaintMarker())
            c.DrawBitmap(marker, sx, sy);
        using (var spark = painter.PaintSpark())
        using (var dark = new SKPaint { Color = new SKColor(0x10, 0x10, 0x14) })
        {
            c.DrawRect(sx + 150, sy, 128, 128, dark);
            // Five copies, 40 wide but only 18 apart and alternately 40 lower, show how sparks
            // look close together; the last ends at sx + 272, inside the dark square.
            for (var i = 0; i < 5; i++)
                c.DrawBitmap(spark, new SKRect(sx + 160 + i * 18, sy + 20 + (i % 2) * 40, sx + 200 + i * 18, sy + 60 + (i % 2) * 40));
            c.DrawText("effect", sx + 150, sy - 8, SKTextAlign.Left, labelFont, dim);
        }
        sy += 128 + 40;

        c.DrawText("sky", sx, sy - 8, SKTextAlign.Left, labelFont, dim);
        using (var sky = painter.PaintSky())
        using (var image = SKImage.FromBitmap(sky))
            c.DrawImage(image, new SKRect(sx, sy, sx + 280, sy + 140), quality, sampling);
        return sheet;
    }
}
