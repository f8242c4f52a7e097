/*
 * Renders hand-built frames through the shared window's platform and judges the renderer by what
 * comes out: pixel colours, draw calls, upload counts and allocated bytes. The drawing runs inside
 * WindowSession.Shared.Run, which returns picture paths and counters for the assertions that
 * follow. Scene and Crowd build the two larger frames, and Shoot turns a frame into a picture
 * file. The window and the static switches on MeshBatches and FrameRenderer outlive a test, so a
 * test that flips a switch or lifts the frame cap puts it back in a finally block.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Color = Pathlink.Engine.Color;
using Material = Pathlink.Engine.Material;
using Mesh = Pathlink.Engine.Mesh;
using Texture2D = Pathlink.Engine.Texture2D;

using static Pathlink.Tests.Window.ScenePicture;

namespace Pathlink.Tests.Window;

/// <summary>Draws frames in a real window and checks the screenshots' pixels.</summary>
[Collection("Window")]
public sealed class RenderFrameWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// Positions, colours and sizes come from ScenePicture, whose Check later reads the pictures,
    /// so the two must change together. The glass box is optional so that the same view can be
    /// compared with and without it.
    /// </summary>
    private static RenderFrame Scene(int width, int height, bool withGlass)
    {
        var frame = new RenderFrame
        {
            width = width, height = height, camera = ViewCamera,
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
            kind = UiCommandKind.Rect, rect = ButtonRect, color = ButtonFill, cornerRadius = 20,
            outlineWidth = 4, outlineColor = ButtonOutline,
        });
        frame.ui.Add(new UiCommand
        {
            kind = UiCommandKind.Image, rect = IconRect, color = Color.White, cornerRadius = IconRadius,
            texture = TestScene.TwoTone(SpriteTop, SpriteBottom), uv = new RectF(0, 0, 1, 1),
        });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(1000, 580, 0, 0), text = "Play", fontSize = 32, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 40, 0, 0), text = Label, fontSize = LabelSize, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 140, 0, 0), text = "Путь", fontSize = LabelSize, color = Color.White });
        frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(40, 220, 0, 0), text = "????", fontSize = LabelSize, color = Color.White });
        return frame;
    }

    /// <summary>
    /// The path lies two folders deep and nothing in this class creates them, so the save succeeds
    /// only if the folders are made on the way. Reusing a name within one test would overwrite the
    /// earlier picture.
    /// </summary>
    private string Shoot(RaylibPlatform platform, RenderFrame frame, string name)
    {
        platform.Render(frame);
        var path = Path.Combine(_shots.Path, "nested", "folder", name);
        Assert.True(platform.SaveScreenshot(path));
        return path;
    }

    /// <summary>
    /// A crowded world: opaque boxes (plain, textured, two-sided, half clear), and translucent
    /// quads of two textures, blended and added, in a row where neighbours overlap and across the
    /// view where they do not, under an orthographic and a perspective camera.
    /// </summary>
    private static RenderFrame Crowd(int width, int height, bool orthographic, bool halfClearBoxes = true)
    {
        var frame = new RenderFrame
        {
            width = width, height = height,
            camera = new CameraView
            {
                position = new Vector3(0, 6, -9), target = new Vector3(0, 0, 1), up = Vector3.UnitY, orthographic = orthographic,
                size = orthographic ? 9 : 50, near = 0.1f, far = 100,
            },
            skyTexture = TestScene.TwoTone(SkyTop, SkyBottom),
            lightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)),
            lightColor = Color.White, ambientColor = new Color(0.2f, 0.2f, 0.2f),
        };
        var box = TestScene.Box(new Vector3(0.8f, 0.3f, 0.8f));
        var red = TestScene.TwoTone(new Color(1, 0, 0, 0.7f), new Color(1, 1, 0, 1));
        var blue = TestScene.TwoTone(new Color(0, 0, 1, 1), new Color(0, 1, 1, 0.3f));
        var plain = new Material("plain", BoxColor);
        var textured = new Material("textured", Color.White, halfClearBoxes ? blue : TestScene.TwoTone(new Color(0, 0, 1), new Color(0, 1, 1)));
        var twoSided = new Material("two-sided", new Color(0.3f, 0.8f, 0.3f)) { doubleSided = true };
        var halfClear = new Material("half clear", new Color(0.9f, 0.5f, 0.1f, 0.5f));
        // Six entries for six columns, so each column keeps one material through all three rows.
        // Without half clear boxes the last column turns plain, and the textured one gets a
        // picture without alpha, which leaves every box fully opaque.
        Material[] solids = halfClearBoxes ? [plain, plain, textured, twoSided, plain, halfClear] : [plain, plain, textured, twoSided, plain, plain];
        // Column i % 6 and row i / 6, both 1.6 apart: i = 7 lands at x = -2.4, z = 1.6. The boxes
        // are 0.8 wide, so they never touch.
        for (int i = 0; i < 18; i++)
            frame.opaque.Add(new DrawItem(box, solids[i % solids.Length], Matrix4x4.CreateTranslation(-4 + i % 6 * 1.6f, 0, i / 6 * 1.6f)));
        var quad = TestScene.Quad(1.2f, 1.2f);
        var flat = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // Each call makes a new material, so the two blue ones are separate objects with the same
        // look; joining them depends on comparing the look and not the reference.
        Material Glass(string name, Texture2D texture, bool additive) =>
            new(name, new Color(1, 1, 1, 0.6f), texture) { transparent = true, unlit = true, doubleSided = true, additive = additive };
        Material[] glasses = [Glass("red", red, false), Glass("blue", blue, false), Glass("red glow", red, true), Glass("blue", blue, false)];
        // Back to front, as the frame builder sorts them: rows far to near, each row overlapping along x.
        for (int row = 3; row >= 0; row--)
            for (int i = 0; i < 9; i++)
                frame.translucent.Add(new DrawItem(quad, glasses[(row + i) % glasses.Length],
                    flat * Matrix4x4.CreateTranslation(-4 + i * 0.9f, 0.4f + 0.01f * i, row * 1.6f - 0.4f)));
        return frame;
    }

    [WindowFact]
    public void BatchedDrawsGiveTheSamePixelsAsOneDrawPerMesh()
    {
        foreach (var orthographic in new[] { true, false })
        {
            var (batched, single, draws, alone) = WindowSession.Shared.Run(p =>
            {
                var frame = Crowd(p.Width, p.Height, orthographic);
                var a = Shoot(p, frame, $"batched-{orthographic}.png");
                // Read before the second shot, because the counter is about the frame last
                // rendered.
                int merged = p.WorldDrawCalls;
                MeshBatches.Merging = false;
                try
                {
                    var b = Shoot(p, frame, $"single-{orthographic}.png");
                    return (a, b, merged, p.WorldDrawCalls);
                }
                finally { MeshBatches.Merging = true; }
            });
            // Unmerged, each item costs one draw: 18 boxes and 4 rows of 9 quads make 54. Merging
            // must then need 27 at most, or the picture comparison below would prove little.
            Assert.Equal(18 + 36, alone);
            // Runs of one kind of box, and the quads of one look joined where they do not overlap.
            Assert.InRange(draws, 2, alone / 2);
            using var x = SkiaSharp.SKBitmap.Decode(batched);
            using var y = SkiaSharp.SKBitmap.Decode(single);
            // The comparison is byte for byte with no tolerance, so a translucent quad joined out
            // of its blending order shows up as a difference.
            Assert.Equal(y.Bytes, x.Bytes);
        }
    }

    [WindowFact]
    public void TheSkyDrawnAfterTheOpaqueMeshesShowsWhatItShowedDrawnFirst()
    {
        foreach (var orthographic in new[] { true, false })
        {
            var (behind, first) = WindowSession.Shared.Run(p =>
            {
                // Every box fully opaque, in colour and texture: the sky goes behind them.
                var frame = Crowd(p.Width, p.Height, orthographic, halfClearBoxes: false);
                var a = Shoot(p, frame, $"sky-behind-{orthographic}.png");
                // Without this check both shots could have drawn the sky first, and comparing them
                // would pass without testing anything.
                Assert.True(p.SkyWasBehind);
                // A static switch that later frames in the shared window also read, hence the
                // finally below.
                FrameRenderer.SkyBehind = false;
                try { return (a, Shoot(p, frame, $"sky-first-{orthographic}.png")); }
                finally { FrameRenderer.SkyBehind = true; }
            });
            using var x = SkiaSharp.SKBitmap.Decode(behind);
            using var y = SkiaSharp.SKBitmap.Decode(first);
            Assert.Equal(y.Bytes, x.Bytes);
        }
    }

    [WindowFact]
    public void DrawsLitBoxBlendedGlassSpriteButtonAndCyrillicText()
    {
        var (plain, glassy, size, glyphs) = WindowSession.Shared.Run(p =>
        {
            // The two frames differ only in the glass box, so a difference between the pictures
            // comes from it.
            var a = Shoot(p, Scene(p.Width, p.Height, withGlass: false), "plain.png");
            var b = Shoot(p, Scene(p.Width, p.Height, withGlass: true), "glass.png");
            return (a, b, p.MeasureText(Label, LabelSize), new[] { p.HasGlyph('П'), p.HasGlyph('ь'), p.HasGlyph('Ё'), p.HasGlyph('№') });
        });
        Assert.All(glyphs, Assert.True);

        using var shot = new Picture(plain);
        using var withGlass = new Picture(glassy);
        ScenePicture.Check(shot, withGlass, size);
    }

    [WindowFact]
    public void DrawingTheSameFrameAgainAllocatesNothing()
    {
        var perFrame = WindowSession.Shared.Run(p =>
        {
            var frame = Scene(p.Width, p.Height, withGlass: true);
            // The cap is lifted for the 25 frames of this test and put back afterwards, as the
            // platform is shared.
            int cap = p.FrameCap;
            p.FrameCap = 0;
            try
            {
                // What earlier tests let go is released now and freed by the first frames, which
                // also upload, load the font sizes and settle the JIT.
                GC.Collect();
                // The second collection frees objects that had to wait for their finalizers in the
                // first.
                GC.WaitForPendingFinalizers();
                GC.Collect();
                for (int i = 0; i < 5; i++) p.Render(frame);
                // Counts the bytes allocated by this thread only, so work on other threads does
                // not disturb the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++) p.Render(frame);
                // Whole-number division, yet one stray object still shows: the smallest one on a
                // 64-bit runtime takes 24 bytes, and 24 / 20 gives 1.
                return (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
            }
            finally { p.FrameCap = cap; }
        });
        Assert.Equal(0, perFrame);
    }

    [WindowFact]
    public void UploadsAgainWhenChangedAndFreesWhatIsReleased()
    {
        var picture = Texture2D.Solid(new Color(1, 0, 0), 8, "changing");
        picture.mipmaps = false;
        var quad = TestScene.Quad(1, 1);
        // The quad and the picture are shared between calls and only the frame and its material
        // are new, so drawing a second frame gives no reason for another mesh or texture.
        RenderFrame Frame(RaylibPlatform p)
        {
            var f = new RenderFrame { width = p.Width, height = p.Height, camera = ViewCamera };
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
            // Marked once, after all 64 pixels are set, so the next frame uploads the finished
            // green picture.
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
        // Equal counts mean the changed picture took the place of its old upload instead of adding
        // a second one.
        Assert.Equal(counts.before, counts.changed);
        // Releasing the picture and the quad lowers each count by exactly one, so neither stays
        // behind and nothing else is freed with them.
        Assert.Equal((counts.before.UploadedTextures - 1, counts.before.UploadedMeshes - 1), counts.after);
    }

    [WindowFact]
    public void APictureThatCanBeMadeAgainIsDroppedOnceUploadedAndMadeAgainToUploadAgain()
    {
        // Four bytes a pixel in the order red, green, blue, alpha: offsets 2 and 3 are 255, so
        // each pixel reads 0, 0, 255, 255, an opaque blue.
        static byte[] Blue() => Enumerable.Range(0, 8 * 8 * 4).Select(i => (byte)(i % 4 is 2 or 3 ? 255 : 0)).ToArray();
        int made = 0;
        // The first pixels are passed in directly and do not raise the counter; only the callback
        // does. The count of 1 asserted below is therefore the single remake for the second
        // upload.
        var picture = new Texture2D(8, 8, Blue(), () => { made++; return Blue(); }, "made again");
        RenderFrame Frame(RaylibPlatform p)
        {
            var f = new RenderFrame { width = p.Width, height = p.Height, camera = ViewCamera };
            f.ui.Add(new UiCommand { kind = UiCommandKind.Image, rect = new RectF(0, 0, 40, 40), texture = picture, color = Color.White, uv = new RectF(0, 0, 1, 1) });
            return f;
        }

        var (first, again, held) = WindowSession.Shared.Run(p =>
        {
            var a = Shoot(p, Frame(p), "dropped.png");
            // Read between the two shots, when the first upload is done and nothing has yet asked
            // for the pixels again.
            bool heldAfterUpload = picture.HoldsPixels;
            picture.MarkChanged();
            var b = Shoot(p, Frame(p), "made-again.png");
            picture.Release();
            p.Render(new RenderFrame { width = p.Width, height = p.Height });
            return (a, b, heldAfterUpload);
        });

        Assert.False(held);
        Assert.Equal(1, made);
        Assert.False(picture.HoldsPixels);
        foreach (var path in new[] { first, again })
        {
            using var shot = new Picture(path);
            Assert.True(Picture.Distance(shot[20, 20], new Color(0, 0, 1)) < 0.02f);
        }
    }

    [WindowFact]
    public void InterfaceModelsSitOverTheWorldAndUnderLaterInterface()
    {
        var orange = new Color(0.9f, 0.6f, 0.2f);
        var cover = new RectF(700, 380, 200, 200);
        // Window pixels, y up: a 160-pixel box over the world box, tipped so three faces show.
        var world = Matrix4x4.CreateScale(160) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(-0.5f)
                    * Matrix4x4.CreateTranslation(640, 300, 0);
        var (shot, width, height) = WindowSession.Shared.Run(p =>
        {
            var frame = Scene(p.Width, p.Height, withGlass: false);
            frame.ui.Add(new UiCommand { kind = UiCommandKind.Rect, rect = new RectF(540, 320, 200, 200), color = new Color(0.1f, 0.1f, 0.1f) });
            frame.ui.Add(new UiCommand { kind = UiCommandKind.Mesh, mesh = TestScene.Box(Vector3.One), material = new Material("model", orange), world = world });
            frame.ui.Add(new UiCommand { kind = UiCommandKind.Rect, rect = cover, color = Color.White });
            return (Shoot(p, frame, "model.png"), p.Width, p.Height);
        });

        using var picture = new Picture(shot);
        var seen = new List<float>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The viewer looks along +z, so a face turned towards it has a negative z. Here that
            // leaves +X (about -0.50), +Y (-0.48) and -Z (-0.72); their opposites are skipped.
            if (Vector3.Normalize(Vector3.TransformNormal(n, world)).Z > -0.3f) continue;
            // The box has sides of one, so half a normal is the centre of its face. In a window
            // 720 high, +X lands near (706, 442), under the cover, and is skipped; +Y near (640,
            // 350) and -Z near (595, 452) are the two faces that get read.
            var centre = Vector3.Transform(n / 2, world);
            var at = new Vector2(centre.X, height - centre.Y);
            if (cover.Contains(at)) continue;
            var c = picture[at];
            // Shading changes how bright the orange is, so only the order of its channels is
            // checked, with a limit on blue.
            Assert.True(c.r > c.g && c.g > c.b && c.b < 0.3f, $"orange model face expected at {at}, found {c}");
            seen.Add(picture.Brightness(at));
        }
        Assert.True(seen.Count >= 2, "two faces of the model face the viewer");
        Assert.True(seen.Max() - seen.Min() > 0.05f, "the model's faces are shaded apart");
        Assert.True(Picture.Distance(picture[(int)cover.center.X, (int)cover.center.Y], Color.White) < 0.02f, "later interface covers the model");
    }

    [WindowFact]
    public void AdditiveMaterialsAddTheirLight()
    {
        var background = new Color(0.2f, 0.2f, 0.2f);
        var glow = new Color(0.5f, 0.1f, 0f);
        var shot = WindowSession.Shared.Run(p =>
        {
            var frame = new RenderFrame { width = p.Width, height = p.Height, clearColor = background, camera = ViewCamera };
            var material = new Material("glow", glow) { unlit = true, additive = true, transparent = true };
            frame.translucent.Add(new DrawItem(TestScene.Quad(2, 2), material, Matrix4x4.CreateTranslation(GlassAt)));
            return Shoot(p, frame, "additive.png");
        });
        using var picture = new Picture(shot);
        var centre = TestScene.Project(ViewCamera, GlassAt, picture.Width, picture.Height);
        // Added channel by channel: 0.2 + 0.5 = 0.7, 0.2 + 0.1 = 0.3 and 0.2 + 0 = 0.2. Ordinary
        // blending of an opaque colour would leave 0.5, 0.1, 0 instead.
        Assert.True(Picture.Distance(picture[centre], new Color(0.7f, 0.3f, 0.2f)) < 0.02f, $"additive glow {picture[centre]}");
    }

    [WindowFact]
    public void TranslucentMeshesDoNotHideWhatIsDrawnAfterThem()
    {
        // Two half-clear quads in one mesh, the near one first: parts of one translucent mesh (the
        // quads of a particle system) are not sorted, so a depth write would cut out the far one.
        var near = TestScene.Quad(2, 2);
        // The camera stands at z = -5, so the copy moved by -1 is the near, red one and the other
        // the far, blue one. Each quad has four vertices, so the second set of indices is shifted
        // by 4.
        var mesh = new Mesh("pair")
        {
            vertices = [.. near.vertices.Select(v => v - Vector3.UnitZ), .. near.vertices.Select(v => v + Vector3.UnitZ)],
            normals = [.. near.normals, .. near.normals],
            uv = [.. near.uv, .. near.uv],
            colors = [.. near.vertices.Select(_ => new Color(1, 0, 0)), .. near.vertices.Select(_ => new Color(0, 0, 1))],
            triangles = [.. near.triangles, .. near.triangles.Select(i => (ushort)(i + 4))],
        };
        var camera = new CameraView { position = new Vector3(0, 0, -5), target = Vector3.Zero, up = Vector3.UnitY, size = 45, near = 0.1f, far = 100 };
        var shot = WindowSession.Shared.Run(p =>
        {
            var frame = new RenderFrame { width = p.Width, height = p.Height, clearColor = Color.Black, camera = camera };
            var material = new Material("half", new Color(1, 1, 1, 0.5f)) { unlit = true, transparent = true };
            frame.translucent.Add(new DrawItem(mesh, material, Matrix4x4.Identity));
            return Shoot(p, frame, "translucent-pair.png");
        });
        using var picture = new Picture(shot);
        var c = picture[picture.Width / 2, picture.Height / 2];
        // Red at half over black gives (0.5, 0, 0), then blue at half over that gives (0.25, 0,
        // 0.5). Had the near quad written depth, the far one would be rejected and the pixel would
        // stay (0.5, 0, 0).
        Assert.True(Picture.Distance(c, new Color(0.25f, 0, 0.5f)) < 0.03f, $"far quad blended over the near one expected, found {c}");
    }

    [WindowFact]
    public void LargeTextKeepsSharpEdges()
    {
        // The title's size on a 1920 x 1080 window: a glyph blown up from a smaller rasterisation
        // has edges several pixels wide.
        const float size = 144;
        var shot = WindowSession.Shared.Run(p =>
        {
            var frame = new RenderFrame { width = p.Width, height = p.Height, clearColor = Color.Black };
            frame.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(100, 100, 0, 0), text = "l", fontSize = size, color = Color.White });
            return Shoot(p, frame, "large-text.png");
        });
        using var picture = new Picture(shot);
        // The scan line is 100 + 86 = 186, a row that crosses the stem of the letter. With white
        // text on black, brightness tells how much of a pixel is inked.
        int row = 100 + (int)(size * 0.6f), partial = 0, inked = 0;
        for (int x = 80; x < 300; x++)
        {
            float b = picture.Brightness(new Vector2(x, row));
            if (b > 0.5f) inked++;
            if (b is > 0.05f and < 0.95f) partial++;
        }
        // A stem that is missing or too thin must fail here, since an empty row has no partial
        // pixels and would pass the next check.
        Assert.True(inked > 8, $"the stem of 'l' is {inked} pixels wide");
        Assert.True(partial <= 5, $"{partial} blurred pixels across the two edges of a stem");
    }

    [WindowFact]
    public void PlaysSoundOrStaysSilent()
    {
        // 4410 samples at 44100 a second last a tenth of a second, and an amplitude of 3000 stays
        // well inside the range of a short.
        var samples = new short[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.06) * 3000);
        var clip = new AudioClip("beep", 44100, samples);
        // Nothing is asserted about the sound, so the test also passes on a machine without audio
        // as long as no call throws. It covers the same clip started twice, a clip without
        // samples, and a clip released right after its start with a frame rendered next.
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
