using System.Numerics;
using Pathlink.Engine;
using Color = Pathlink.Engine.Color;

namespace Pathlink.Tests.Window;

/// <summary>
/// The picture the window tests draw (once straight from a frame, once through engine objects)
/// and what its pixels must show: a lit box under a two-tone sky, a half-clear red box in front
/// of it, a two-tone sprite, a rounded outlined button and Cyrillic and Latin text.
/// </summary>
internal static class ScenePicture
{
    public static readonly Color SkyTop = new(0.55f, 0.75f, 0.95f);
    public static readonly Color SkyBottom = new(0.15f, 0.2f, 0.35f);
    public static readonly Color BoxColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color GlassColor = new(1f, 0f, 0f, 0.5f);
    public static readonly Color SpriteTop = new(0f, 1f, 0f);
    public static readonly Color SpriteBottom = new(0f, 0f, 1f);
    public static readonly Color ButtonFill = new(0.2f, 0.5f, 0.9f);
    public static readonly Color ButtonOutline = new(1f, 0.8f, 0.2f);
    public static readonly RectF ButtonRect = new(900, 560, 300, 90);
    /// <summary>A rounded interface picture showing the sprite's two-tone texture.</summary>
    public static readonly RectF IconRect = new(1000, 40, 200, 120);
    public const float IconRadius = 30;
    public const string Label = "Путь / Path";
    public const float LabelSize = 48;

    public static readonly CameraView ViewCamera = new()
    {
        position = new Vector3(3, 3, -6), target = Vector3.Zero, up = Vector3.UnitY,
        size = 45, near = 0.1f, far = 100,
    };
    /// <summary>Halfway between the camera and the middle of the box's front face.</summary>
    public static readonly Vector3 GlassAt = (ViewCamera.position + new Vector3(0, 0, -1)) / 2;
    public static readonly Vector3 SpriteAt = new(-3, 0.5f, 0);


    /// <summary>Checks the picture without the glass box and the same one with it.</summary>
    /// <param name="size">What the platform measured for <see cref="Label"/> at <see cref="LabelSize"/>.</param>
    public static void Check(Picture shot, Picture withGlass, Vector2 size)
    {
        int w = shot.Width, h = shot.Height;
        Assert.Equal((1280, 720), (w, h));

        // The sky stretches behind everything, its top at the top.
        Assert.True(Picture.Distance(shot[2, 2], SkyTop) < 0.02f, $"sky top {shot[2, 2]}");
        Assert.True(Picture.Distance(shot[2, h - 3], SkyBottom) < 0.02f, $"sky bottom {shot[2, h - 3]}");

        // The box is where a left-handed camera sees it, and its three visible faces are shaded apart.
        var top = TestScene.Project(ViewCamera, new Vector3(0, 1, 0), w, h);
        var front = TestScene.Project(ViewCamera, new Vector3(0, 0, -1), w, h);
        var side = TestScene.Project(ViewCamera, new Vector3(1, 0, 0), w, h);
        Assert.True(side.X > front.X, "the +X face is right of the front face");
        float lit = shot.Brightness(top), half = shot.Brightness(front), dark = shot.Brightness(side);
        foreach (var p in new[] { top, front, side })
        {
            var c = shot[p];
            Assert.True(MathF.Abs(c.r - c.b) < 0.02f && MathF.Abs(c.r - c.g) < 0.02f, $"grey box expected at {p}, found {c}");
        }
        // Expected: top 0.2 + 0.81, front 0.2 + 0.49, the +X side faces away from the light: ambient only.
        Assert.InRange(lit, 0.75f, 0.85f);
        Assert.InRange(half, 0.5f, 0.6f);
        Assert.InRange(dark, 0.12f, 0.2f);

        // The glass box in front blends half and half with what is behind it.
        var behind = shot[front];
        var blended = withGlass[front];
        var expected = Color.Lerp(behind, GlassColor.WithAlpha(1), 0.5f);
        Assert.True(Picture.Distance(blended, expected) < 0.03f, $"glass over box: {blended}, expected {expected}");

        // The sprite shows its picture the right way up, unlit.
        var spriteTop = TestScene.Project(ViewCamera, SpriteAt + new Vector3(0, 0.4f, 0), w, h);
        var spriteBottom = TestScene.Project(ViewCamera, SpriteAt - new Vector3(0, 0.4f, 0), w, h);
        Assert.True(Picture.Distance(shot[spriteTop], SpriteTop) < 0.02f, $"sprite top {shot[spriteTop]}");
        Assert.True(Picture.Distance(shot[spriteBottom], SpriteBottom) < 0.02f, $"sprite bottom {shot[spriteBottom]}");

        // The button: filled, outlined inside its rectangle, rounded corners.
        int midX = (int)ButtonRect.center.X;
        Assert.True(Picture.Distance(shot[midX, (int)ButtonRect.y + 12], ButtonFill) < 0.02f, "button fill");
        Assert.True(Picture.Distance(shot[midX, (int)ButtonRect.y + 2], ButtonOutline) < 0.02f, "button outline");
        Assert.True(Picture.Distance(shot[midX, (int)ButtonRect.y - 3], ButtonFill) > 0.2f
                    && Picture.Distance(shot[midX, (int)ButtonRect.y - 3], ButtonOutline) > 0.2f, "nothing drawn outside the button");
        var corner = shot[(int)ButtonRect.x + 1, (int)ButtonRect.y + 1];
        Assert.True(Picture.Distance(corner, ButtonFill) > 0.2f && Picture.Distance(corner, ButtonOutline) > 0.2f, $"rounded corner {corner}");

        // The rounded picture: its texture inside, the sky in its cut-off corner.
        Assert.True(Picture.Distance(shot[(int)IconRect.center.X, (int)IconRect.y + 10], SpriteTop) < 0.02f, "picture top");
        Assert.True(Picture.Distance(shot[(int)IconRect.center.X, (int)IconRect.yMax - 10], SpriteBottom) < 0.02f, "picture bottom");
        Assert.True(Picture.Distance(shot[(int)IconRect.x + 2, (int)IconRect.y + 2], SkyTop) < 0.02f, "picture corner cut off");
        Assert.True(Picture.Distance(shot[(int)IconRect.x + 2, (int)IconRect.center.Y - 10], SpriteTop) < 0.02f, "picture edge kept");

        // Real Cyrillic glyphs: "Путь" does not come out as the question marks drawn below it.
        int differing = 0, inked = 0;
        for (int y = 0; y < 58; y++)
            for (int x = 40; x < 200; x++)
            {
                bool cyrillic = shot.Brightness(new Vector2(x, 140 + y)) > 0.9f;
                bool marks = shot.Brightness(new Vector2(x, 220 + y)) > 0.9f;
                if (cyrillic) inked++;
                if (cyrillic != marks) differing++;
            }
        Assert.True(inked > 300, $"the Cyrillic word left {inked} lit pixels");
        Assert.True(differing > inked / 3, $"only {differing} of {inked} pixels differ from '????'");

        // The measured width is the drawn width.
        int right = 0, bottom = 0;
        for (int y = 30; y < 130; y++)
            for (int x = 30; x < 700; x++)
                if (shot.Brightness(new Vector2(x, y)) > 0.9f) { right = Math.Max(right, x); bottom = Math.Max(bottom, y); }
        Assert.InRange(right - 40, size.X * 0.9f, size.X + 2);
        Assert.InRange(bottom - 40, LabelSize * 0.6f, size.Y);
        Assert.Equal(LabelSize * 1.2f, size.Y, 0.01f);
    }
}
