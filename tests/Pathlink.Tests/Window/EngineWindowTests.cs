/*
 * Draws two scenes through the engine's frame loop in the shared window. One is put together by
 * BuildScene from the positions and colours in ScenePicture, photographed without and with a glass
 * box, and handed to ScenePicture's Check. The other is the title screen, whose upload counters
 * must stand still over 200 frames. Work that needs the loop or the platform happens inside the
 * RunEngine callback, which passes out only file paths and numbers for the final assertions.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Color = Pathlink.Engine.Color;
using Material = Pathlink.Engine.Material;
using static Pathlink.Tests.Window.ScenePicture;

namespace Pathlink.Tests.Window;

/// <summary>The same picture as the frame test, built from engine objects and drawn by the frame loop.</summary>
[Collection("Window")]
public sealed class EngineWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    /// <summary>
    /// Returns nothing, because the loop draws the objects that exist; it therefore has to run
    /// inside RunEngine, before the first step. Values Check relies on come from ScenePicture and
    /// should be changed there.
    /// </summary>
    private static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = ViewCamera.position;
        cameraObject.transform.LookAt(ViewCamera.target, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = ViewCamera.size;
        camera.nearClipPlane = ViewCamera.near;
        camera.farClipPlane = ViewCamera.far;

        var sun = new GameObject("Sun");
        // LookAt takes a point, not a direction; seen from the origin, this point makes the light
        // fall downwards along (0.4, -1, 0.6).
        sun.transform.LookAt(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>();
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
        RenderSettings.skybox = new Material("sky", Color.White, TestScene.TwoTone(SkyTop, SkyBottom));

        var box = new GameObject("Box");
        box.AddComponent<MeshFilter>().mesh = TestScene.Box(new Vector3(2));
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material("box", BoxColor);

        var spriteObject = new GameObject("Sprite");
        spriteObject.transform.position = SpriteAt;
        var picture = TestScene.TwoTone(SpriteTop, SpriteBottom);
        // The last argument is pixels per unit: 16 pixels at 16 / 1.5 make the sprite 1.5 units
        // wide.
        spriteObject.AddComponent<SpriteRenderer>().sprite = Sprite.Create(picture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16 / 1.5f);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
        // ButtonRect measures y downwards from the top, whereas anchored positions grow upwards,
        // hence the minus sign.
        var button = Element("Play", canvas, new Vector2(0, 1), new Vector2(ButtonRect.x, -ButtonRect.y), new Vector2(ButtonRect.width, ButtonRect.height));
        var image = button.gameObject.AddComponent<Image>();
        image.color = ButtonFill;
        image.cornerRadius = 20;
        image.outlineWidth = 4;
        image.outlineColor = ButtonOutline;
        button.gameObject.AddComponent<Button>();
        // Covers the whole button, so that centring the text in the label centres it on the
        // button.
        var play = Element("Label", button.transform, new Vector2(0, 1), Vector2.Zero, new Vector2(ButtonRect.width, ButtonRect.height));
        var playText = play.gameObject.AddComponent<Text>();
        playText.text = "Play";
        playText.fontSize = 32;
        playText.alignment = TextAnchor.MiddleCenter;

        var icon = Element("Icon", canvas, new Vector2(0, 1), new Vector2(IconRect.x, -IconRect.y), new Vector2(IconRect.width, IconRect.height))
            .gameObject.AddComponent<Image>();
        icon.sprite = Sprite.Create(picture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        icon.cornerRadius = IconRadius;

        // Each y is a distance below the top edge and is negated when the label is placed.
        foreach (var (text, y) in new[] { (Label, 40f), ("Путь", 140f), ("????", 220f) })
        {
            var label = Element(text, canvas, new Vector2(0, 1), new Vector2(40, -y), new Vector2(700, 60)).gameObject.AddComponent<Text>();
            label.text = text;
            label.fontSize = LabelSize;
        }
    }

    /// <summary>An element under <paramref name="parent"/>, its top left corner placed from the parent's anchor.</summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point nothing stretches with the parent, so sizeDelta is the
        // element's size itself.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    [WindowFact]
    public void DrawsTheScenePictureFromEngineObjects()
    {
        var (plain, glassy, size) = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            // Keep the real pointer of the test display from hovering the button.
            loop.InputPolled += input => { input.MousePosition = new Vector2(-100, -100); input.MouseInside = false; };
            BuildScene();
            loop.Step(1 / 60f);
            loop.Step(1 / 60f);
            var a = Path.Combine(_shots.Path, "engine-plain.png");
            Assert.True(platform.SaveScreenshot(a));

            // Added to the scene already on screen, so the glass is the only object that differs
            // between the two pictures.
            var glass = new GameObject("Glass");
            glass.transform.position = GlassAt;
            glass.AddComponent<MeshFilter>().mesh = TestScene.Box(new Vector3(0.6f));
            glass.AddComponent<MeshRenderer>().sharedMaterial = new Material("glass", GlassColor) { unlit = true, transparent = true };
            loop.Step(1 / 60f);
            var b = Path.Combine(_shots.Path, "engine-glass.png");
            Assert.True(platform.SaveScreenshot(b));
            // The label is measured here because only the callback has the platform; Check
            // receives the size together with the pictures.
            return (a, b, platform.MeasureText(Label, LabelSize));
        });

        using var shot = new Picture(plain);
        using var withGlass = new Picture(glassy);
        Check(shot, withGlass, size);
    }

    [WindowFact]
    public void TheTitleScreenUploadsItsResourcesOnceAndKeepsNoMore()
    {
        var (early, late) = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            Art.SkinResources.Register();
            BootScenes.Register();
            SceneManager.LoadScene(BootScenes.MainMenu);
            // The cap belongs to the shared platform, so the finally block sets it back to
            // TargetFps even if a step throws.
            platform.FrameCap = 0;
            try
            {
                // These frames let the title screen make its first uploads before anything is
                // counted.
                for (int i = 0; i < 5; i++) loop.Step(1 / 60f);
                // What earlier tests left in the shared window is freed first, so the periodic
                // sweep cannot change the counts in the middle of the measurement.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // The second collection takes the objects whose finalizers have only just run; the
                // sweep comes after it so that it finds them all gone.
                GC.Collect();
                platform.SweepCollected();
                // Uploads is compared along with the two counts because a resource dropped and
                // uploaded again would leave the counts unchanged.
                var first = (platform.Uploads, platform.UploadedMeshes, platform.UploadedTextures);
                for (int i = 0; i < 200; i++) loop.Step(1 / 60f);
                return (first, (platform.Uploads, platform.UploadedMeshes, platform.UploadedTextures));
            }
            finally { platform.FrameCap = platform.TargetFps; }
        });
        // Without this check, a screen that drew nothing would pass, since zero equals zero.
        Assert.True(early.UploadedMeshes > 0 && early.UploadedTextures > 0, $"the title screen drew nothing: {early}");
        Assert.Equal(early, late);
    }
}
