using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Color = Pathlink.Engine.Color;
using Material = Pathlink.Engine.Material;
using Texture2D = Pathlink.Engine.Texture2D;

namespace Pathlink.Tests.Window;

/// <summary>Draws frames in a real window and checks the screenshots' pixels.</summary>
[Collection("Window")]
public sealed class RenderFrameWindowTests : IDisposable
{
    private static readonly Color SkyTop = new(0.55f, 0.75f, 0.95f);
    private static readonly Color SkyBottom = new(0.15f, 0.2f, 0.35f);
    private static readonly Color BoxColor = new(0.8f, 0.8f, 0.8f);
    private static readonly Color GlassColor = new(1f, 0f, 0f, 0.5f);
    private static readonly Color SpriteTop = new(0f, 1f, 0f);
    private static readonly Color SpriteBottom = new(0f, 0f, 1f);
    private static readonly Color ButtonFill = new(0.2f, 0.5f, 0.9f);
    private static readonly Color ButtonOutline = new(1f, 0.8f, 0.2f);
    private static readonly RectF Button = new(900, 560, 300, 90);
    private const string Label = "Путь / Path";
    private const float LabelSize = 48;

    private static readonly CameraView Camera = new()
    {
        position = new Vector3(3, 3, -6), target = Vector3.Zero, up = Vector3.UnitY,
        size = 45, near = 0.1f, far = 100,
    };
    /// <summary>Halfway between the camera and the middle of the box's front face.</summary>
    private static readonly Vector3 GlassAt = (Camera.position + new Vector3(0, 0, -1)) / 2;
    private static readonly Vector3 SpriteAt = new(-3, 0.5f, 0);

    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-window-").FullName;

    public void Dispose() { if (Environment.GetEnvironmentVariable("PATHLINK_KEEP_SHOTS") is not { Length: > 0 } keep) Directory.Delete(_dir, true); else { Directory.CreateDirectory(keep); foreach (var f in Directory.GetFiles(_dir, "*.png", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true); Directory.Delete(_dir, true); } }

    private static RenderFrame Scene(int width, int height, bool withGlass)
    {
        var frame = new RenderFrame
        {
            width = width, height = height, camera = Camera,
            skyTexture = TestScene.TwoTone(SkyTop, SkyBottom),
            lightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)),
            lightColor = Color.White,
            ambientColor = new Color(0.2f, 0.2f, 0.2f),
        };
        frame.opaque.Add(new DrawItem(TestScene.Box(new Vector3(2)), new Material("box", BoxColor), Matrix4x4.Identity));
        var sprite = new Material("sprite", Color.White, TestScene.TwoTone(SpriteTop, SpriteBottom)) { unlit = true, transparent = true };
        frame.translucent.Add(new DrawItem(TestScene.Quad(1.5f, 1.5f), sprite, Matrix4x4.CreateTranslation(SpriteAt)));
        if (withGlass)
        {
            var glass = new Material("glass", GlassColor) { unlit = true, transparent = true };
            frame.translucent.Add(new DrawItem(TestScene.Box(new Vector3(0.6f)), glass, Matrix4x4.CreateTranslation(GlassAt)));
        }
        frame.ui.Add(new UiCommand
        {
            kind = UiCommandKind.Rect, rect = Button, color = ButtonFill, cornerRadius = 20,
            outlineWidth = 4, outlineColor = ButtonOutline,
        });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(1000, 580, 0, 0), text = "Play", fontSize = 32, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 40, 0, 0), text = Label, fontSize = LabelSize, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 140, 0, 0), text = "Путь", fontSize = LabelSize, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 220, 0, 0), text = "????", fontSize = LabelSize, color = Color.White });
        return frame;
    }

    private string Shoot(RaylibPlatform platform, RenderFrame frame, string name)
    {
        platform.Render(frame);
        var path = Path.Combine(_dir, "nested", "folder", name);
        Assert.True(platform.SaveScreenshot(path));
        return path;
    }

    [WindowFact]
    public void DrawsLitBoxBlendedGlassSpriteButtonAndCyrillicText()
    {
        var (plain, glassy, size, glyphs) = WindowSession.Shared.Run(p =>
        {
            var a = Shoot(p, Scene(p.Width, p.Height, withGlass: false), "plain.png");
            var b = Shoot(p, Scene(p.Width, p.Height, withGlass: true), "glass.png");
            return (a, b, p.MeasureText(Label, LabelSize), new[] { p.HasGlyph('П'), p.HasGlyph('ь'), p.HasGlyph('Ё'), p.HasGlyph('№') });
        });
        Assert.All(glyphs, Assert.True);

        using var shot = new Picture(plain);
        using var withGlass = new Picture(glassy);
        int w = shot.Width, h = shot.Height;
        Assert.Equal((1280, 720), (w, h));

        // The sky stretches behind everything, its top at the top.
        Assert.True(Picture.Distance(shot[2, 2], SkyTop) < 0.02f, $"sky top {shot[2, 2]}");
        Assert.True(Picture.Distance(shot[2, h - 3], SkyBottom) < 0.02f, $"sky bottom {shot[2, h - 3]}");

        // The box is where a left-handed camera sees it, and its three visible faces are shaded apart.
        var top = TestScene.Project(Camera, new Vector3(0, 1, 0), w, h);
        var front = TestScene.Project(Camera, new Vector3(0, 0, -1), w, h);
        var side = TestScene.Project(Camera, new Vector3(1, 0, 0), w, h);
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
        var spriteTop = TestScene.Project(Camera, SpriteAt + new Vector3(0, 0.4f, 0), w, h);
        var spriteBottom = TestScene.Project(Camera, SpriteAt - new Vector3(0, 0.4f, 0), w, h);
        Assert.True(Picture.Distance(shot[spriteTop], SpriteTop) < 0.02f, $"sprite top {shot[spriteTop]}");
        Assert.True(Picture.Distance(shot[spriteBottom], SpriteBottom) < 0.02f, $"sprite bottom {shot[spriteBottom]}");

        // The button: filled, outlined inside its rectangle, rounded corners.
        int midX = (int)Button.center.X;
        Assert.True(Picture.Distance(shot[midX, (int)Button.y + 12], ButtonFill) < 0.02f, "button fill");
        Assert.True(Picture.Distance(shot[midX, (int)Button.y + 2], ButtonOutline) < 0.02f, "button outline");
        Assert.True(Picture.Distance(shot[midX, (int)Button.y - 3], ButtonFill) > 0.2f
                    && Picture.Distance(shot[midX, (int)Button.y - 3], ButtonOutline) > 0.2f, "nothing drawn outside the button");
        var corner = shot[(int)Button.x + 1, (int)Button.y + 1];
        Assert.True(Picture.Distance(corner, ButtonFill) > 0.2f && Picture.Distance(corner, ButtonOutline) > 0.2f, $"rounded corner {corner}");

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

    [WindowFact]
    public void UploadsAgainWhenChangedAndFreesWhatIsReleased()
    {
        var picture = Texture2D.Solid(new Color(1, 0, 0), 8, "changing");
        picture.mipmaps = false;
        var quad = TestScene.Quad(1, 1);
        RenderFrame Frame(RaylibPlatform p)
        {
            var f = new RenderFrame { width = p.Width, height = p.Height, camera = Camera };
            f.opaque.Add(new DrawItem(quad, new Material("q", Color.White) { unlit = true }, Matrix4x4.Identity));
            f.ui.Add(new UiCommand { kind = UiCommandKind.Image, rect = new RectF(0, 0, 40, 40), texture = picture, color = Color.White, uv = new RectF(0, 0, 1, 1) });
            return f;
        }

        var (red, green, counts) = WindowSession.Shared.Run(p =>
        {
            var first = Shoot(p, Frame(p), "red.png");
            var before = (p.UploadedTextures, p.UploadedMeshes);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    picture.SetPixel(x, y, new Color(0, 1, 0));
            picture.MarkChanged();
            var second = Shoot(p, Frame(p), "green.png");
            var changed = (p.UploadedTextures, p.UploadedMeshes);
            picture.Release();
            quad.Release();
            // Released ids are freed after the frame in which they were drawn last.
            p.Render(new RenderFrame { width = p.Width, height = p.Height });
            var after = (p.UploadedTextures, p.UploadedMeshes);
            return (first, second, (before, changed, after));
        });

        using (var shot = new Picture(red)) Assert.True(Picture.Distance(shot[20, 20], new Color(1, 0, 0)) < 0.02f);
        using (var shot = new Picture(green)) Assert.True(Picture.Distance(shot[20, 20], new Color(0, 1, 0)) < 0.02f, "changed picture uploaded again");
        Assert.Equal(counts.before, counts.changed);
        Assert.Equal((counts.before.UploadedTextures - 1, counts.before.UploadedMeshes - 1), counts.after);
    }

    [WindowFact]
    public void PlaysSoundOrStaysSilent()
    {
        var samples = new short[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.06) * 3000);
        var clip = new AudioClip("beep", 44100, samples);
        WindowSession.Shared.Run(p =>
        {
            p.PlaySound(clip, 0.1f);
            p.PlaySound(clip, 0.1f);
            p.PlaySound(new AudioClip("empty", 44100, []), 1f);
            clip.Release();
            p.Render(new RenderFrame { width = p.Width, height = p.Height });
        });
    }
}
