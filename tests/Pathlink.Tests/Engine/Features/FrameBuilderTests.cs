/*
 * Checks what the engine puts into a built frame: camera view, light, sky, opaque and translucent
 * draw lists, and interface commands. Each test sets up a small scene, runs the headless host for
 * a frame or more and reads LastFrame. Among the subjects are drawing order, culling, the choice
 * of camera, shared sprite quads, models inside a canvas and material instances. Scene objects
 * must exist before RunFrames, since LastFrame shows only what was there when the frame was built.
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

[Collection("Engine")]
public sealed class FrameBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new(buildFrames: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Despite its name this is one flat triangle facing -Z, towards the test camera. It is shared
    /// by the tests, so none may alter it.
    /// </summary>
    private static readonly Mesh Cube = new("cube") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };

    /// <summary>
    /// Sets sharedMaterial and not material, so the renderer holds the very object passed in and
    /// several renderers can share it.
    /// </summary>
    private static MeshRenderer Renderer(string name, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().mesh = Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void TheFrameHoldsTheCameraLightSkyAndRenderersInDrawingOrder()
    {
        var cam = MainCamera();
        cam.backgroundColor = new Color(0.2f, 0.1f, 0, 1);
        var sun = new GameObject("sun").AddComponent<Light>();
        // Turning 90 degrees about X points the light's forward axis straight down, hence the
        // expected direction of -Y.
        sun.transform.rotation = Mathx.Euler(90, 0, 0);
        sun.color = new Color(1, 0.5f, 0.5f);
        sun.intensity = 2f;
        RenderSettings.ambientLight = new Color(0.1f, 0.2f, 0.3f);
        var skyTex = Texture2D.Solid(Color.White);
        RenderSettings.skybox = new Material("sky", new Color(0.5f, 0.5f, 1f), skyTex);

        var opaque = new Material("stone", Color.White);
        var glass = new Material("glass", Color.White) { transparent = true };
        // One opaque and three transparent renderers must reach the frame. The last two must not:
        // one is disabled itself, the other sits on an inactive object.
        Renderer("solid", new Vector3(0, 0, 5), opaque);
        Renderer("near", new Vector3(0, 0, -5), glass);
        Renderer("far", new Vector3(0, 0, 20), glass);
        Renderer("mid", new Vector3(0, 0, 3), glass);
        Renderer("off", Vector3.Zero, opaque).enabled = false;
        Renderer("hidden", Vector3.Zero, opaque).gameObject.SetActive(false);

        _host.RunFrames(1);
        var f = _host.LastFrame!;
        var view = Assert.IsType<CameraView>(f.camera);
        Assert.Equal(new Vector3(0, 0, -10), view.position);
        // The view's target is one unit ahead of the camera along +Z, not an object in the scene.
        Assert.Equal(new Vector3(0, 0, -9), view.target);
        Assert.True(view.orthographic);
        Assert.Equal(10f, view.size);
        Assert.Equal(new RectF(0, 0, 1280, 720), view.viewport);
        Assert.Equal(cam.backgroundColor, f.clearColor);
        Assert.Same(skyTex, f.skyTexture);
        Assert.Equal(new Color(0.5f, 0.5f, 1f), f.skyTint);
        Assert.Equal(RenderSettings.ambientLight, f.ambientColor);
        // The frame's light is colour times intensity: (1, 0.5, 0.5) at 2 gives (2, 1, 1), and
        // alpha stays 1.
        Assert.Equal(new Color(2, 1, 1, 1), f.lightColor);
        Assert.True(Vector3.Distance(-Vector3.UnitY, f.lightDirection) < 1e-5f);

        Assert.Single(f.opaque);
        Assert.Equal(new Vector3(0, 0, 5), f.opaque[0].world.Translation);
        // Translucent items go from far to near so that they blend properly. Seen from z = -10 the
        // distances are 30, 13 and 5, which differs from the order in which they were made.
        Assert.Equal([20f, 3f, -5f], f.translucent.Select(d => d.world.Translation.Z));

        // Without a camera only the sky and the interface are drawn.
        cam.enabled = false;
        _host.RunFrames(1);
        Assert.Null(_host.LastFrame!.camera);
        Assert.Empty(_host.LastFrame!.opaque);
    }

    /// <summary>
    /// The description is also the instruction: the test looks for words such as "back", "box",
    /// "two-sided", "mirrored" and "big" in it to build the scene. Rewording a row can therefore
    /// change what it tests, and a text that matches no special place puts the object at z = 5.
    /// </summary>
    public static TheoryData<string, bool, bool> Culled => new()
    {
        // what is placed where, perspective camera or not, whether it is drawn
        { "front of a flat mesh", false, true },
        { "front of a flat mesh", true, true },
        { "back of a flat mesh", false, false },
        { "back of a flat mesh", true, false },
        { "back of a two-sided flat mesh", true, true },
        { "back of a mirrored flat mesh", true, true },
        { "back of a box", true, true },
        { "behind the camera", true, false },
        { "beyond the far plane", true, false },
        { "off to the side", true, false },
        { "off to the side", false, false },
        { "half in view at the edge", true, true },
        { "big box around the camera", true, true },
    };

    [Theory]
    [MemberData(nameof(Culled))]
    public void WhatTheCameraCannotSeeIsLeftOutOfTheFrame(string placed, bool perspective, bool drawn)
    {
        // Camera at z = -10 looking along +Z; 60 degrees high (perspective) or 10 units (orthographic).
        MainCamera(orthographic: !perspective).farClipPlane = 100;
        // A triangle counter-clockwise seen from -Z: its front faces the camera.
        var flat = new Mesh("flat") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        // The two triangles lie in different planes, so the mesh has no single facing and may not
        // be dropped as seen from behind.
        var box = new Mesh("box")
        {
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
            triangles = [0, 1, 2, 0, 3, 1],
        };
        var material = new Material("m", Color.White) { doubleSided = placed.Contains("two-sided") };
        var go = new GameObject(placed);
        go.AddComponent<MeshFilter>().mesh = placed.Contains("box") ? box : flat;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var t = go.transform;
        // Half a turn shows the camera the back of the triangle. The mirroring below reverses its
        // winding, so that case is visible again.
        if (placed.StartsWith("back")) t.rotation = Mathx.Euler(0, 180, 0);
        if (placed.Contains("mirrored")) t.localScale = new Vector3(-1, 1, 1);
        // The far plane lies at z = -10 + 100 = 90, so 95 is just past it. The perspective view
        // widens with distance and the orthographic one does not, so being off to the side takes
        // 40 units in one and 15 in the other.
        t.position = placed switch
        {
            "behind the camera" => new Vector3(0, 0, -20),
            "beyond the far plane" => new Vector3(0, 0, 95),
            "off to the side" => new Vector3(perspective ? 40 : 15, 0, 10),
            // At z = 10 the view reaches about 11.5 to the side; the triangle's left edge is inside.
            "half in view at the edge" => new Vector3(11.2f, 0, 10),
            _ => new Vector3(0, 0, 5),
        };
        // Replaces the position chosen above. The object starts at the camera and reaches 30 units
        // out, so its bounds contain the camera and it must not count as behind or outside.
        if (placed.StartsWith("big")) { t.position = new Vector3(0, 0, -10); t.localScale = new Vector3(30, 30, 30); }

        _host.RunFrames(1);
        // The scene has a single opaque renderer, so the list holds one item or none.
        Assert.Equal(drawn, _host.LastFrame!.opaque.Count == 1);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTagged()
    {
        var other = new GameObject("other").AddComponent<Camera>();
        other.depth = 5;
        // An enabled camera without the tag does not count as main, whatever its depth.
        Assert.Null(Camera.main);
        var first = MainCamera();
        var second = MainCamera();
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Same(second, Camera.main);
        // The two are other and second; the camera on the inactive object is not counted.
        Assert.Equal(2, Camera.allCamerasCount);
        second.enabled = false;
        Assert.Null(Camera.main);
        // With no main camera the deepest enabled one is drawn.
        _host.RunFrames(1);
        // This camera stands at the origin and the tagged ones at z = -10, so the position tells
        // which one was used.
        Assert.Equal(other.transform.position, _host.LastFrame!.camera!.Value.position);
    }

    [Fact]
    public void SpritesBecomeCachedTranslucentQuadsTintedByTheirColour()
    {
        MainCamera();
        var tex = new Texture2D(64, 32, name: "atlas");
        // Takes the left 32 x 32 pixels of a 64 x 32 texture. The pivot is a fraction of the
        // rectangle, here the middle of its bottom edge.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0f), 16);
        var sr = new GameObject("card face").AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = new Color(1, 1, 1, 0.4f);

        _host.RunFrames(1);
        var item = Assert.Single(_host.LastFrame!.translucent);
        Assert.True(item.material.transparent && item.material.unlit && item.material.doubleSided);
        Assert.Equal(sr.color, item.material.color);
        Assert.Same(tex, item.material.mainTexture);
        // 32 pixels at 16 per unit: two units wide, pivot at the bottom centre.
        var (min, max) = item.mesh.Bounds();
        Assert.Equal(new Vector3(-1, 0, 0), min);
        Assert.Equal(new Vector3(1, 2, 0), max);
        // The left half of the texture, rows from the top.
        Assert.Contains(new Vector2(0.5f, 0f), item.mesh.uv);
        // U ends at 0.5 because only half the width is used, and V grows downwards: 0 at the top,
        // 1 at the bottom.
        Assert.Contains(new Vector2(0f, 1f), item.mesh.uv);

        var mesh = item.mesh;
        int version = mesh.Version;
        _host.RunFrames(3);
        var again = Assert.Single(_host.LastFrame!.translucent);
        Assert.Same(mesh, again.mesh);
        Assert.Same(item.material, again.material);
        // The same mesh with the same version means the quad was neither rebuilt nor rewritten in
        // later frames.
        Assert.Equal(version, mesh.Version);

        // Another shape is another quad; the first stays as it was for whoever else shows that shape.
        sr.size = new Vector2(4, 4);
        _host.RunFrames(1);
        var resized = Assert.Single(_host.LastFrame!.translucent).mesh;
        Assert.NotSame(mesh, resized);
        // The size replaces the natural 2 x 2 units. With the pivot at the bottom centre, 4 x 4
        // reaches from -2 to 2 and from 0 to 4.
        Assert.Equal(new Vector3(2, 4, 0), resized.Bounds().max);
        Assert.Equal(new Vector3(1, 2, 0), mesh.Bounds().max);
        Assert.Equal(version, mesh.Version);

        // Sprites of one shape share their quad, whatever texture they show, so the backend draws
        // them as instances of one mesh; a flip or another part of the texture is another shape.
        var twin = new GameObject("twin").AddComponent<SpriteRenderer>();
        twin.sprite = Sprite.Create(new Texture2D(64, 32, name: "other"), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0f), 16);
        var flipped = new GameObject("flipped").AddComponent<SpriteRenderer>();
        flipped.sprite = sprite;
        flipped.flipX = true;
        var right = new GameObject("right half").AddComponent<SpriteRenderer>();
        right.sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0f), 16);
        // Without a size the sprite has its natural shape again, and must get back the very first
        // quad and not a new equal one.
        sr.size = null;
        _host.RunFrames(1);
        Assert.Equal(4, _host.LastFrame!.translucent.Count);
        // Asks a renderer for the quad it would draw. Prepare returns false when there is nothing
        // to draw, and the throw then fails the test at that point.
        Mesh Quad(SpriteRenderer r) => r.Prepare(out var quad, out _) ? quad : throw new InvalidOperationException("nothing to draw");
        Assert.Same(mesh, Quad(sr));
        Assert.Same(mesh, Quad(twin));
        Assert.NotSame(mesh, Quad(flipped));
        Assert.NotSame(mesh, Quad(right));
        Assert.Contains(new Vector2(0.5f, 0f), Quad(flipped).uv);
        // The right half spans U from 0.5 to 1, so this corner cannot come from the left half's
        // quad.
        Assert.Contains(new Vector2(1f, 1f), Quad(right).uv);
    }

    [Fact]
    public void ModelsInsideACanvasAreDrawnWithTheInterfaceInWindowPixels()
    {
        _host.Platform.Width = 1920;
        _host.Platform.Height = 1080;
        MainCamera();
        var canvas = Canvas();
        var tile = Element("tile", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 300));
        tile.gameObject.AddComponent<Image>();
        var card = new GameObject("card");
        card.transform.SetParent(tile.transform, false);
        card.transform.localPosition = new Vector3(0, -100, 250);
        card.transform.localRotation = Mathx.Euler(60, 0, 45);
        card.transform.localScale = new Vector3(150, 150, 150);
        card.AddComponent<MeshFilter>().mesh = Cube;
        card.AddComponent<MeshRenderer>().sharedMaterial = new Material("card", Color.White);

        _host.RunFrames(1);
        var f = _host.LastFrame!;
        Assert.Empty(f.opaque);
        // The tile's image comes first and its child model after it, so the card is drawn on top
        // of the tile.
        Assert.Equal([UiCommandKind.Rect, UiCommandKind.Mesh], f.ui.Select(c => c.kind));
        var m = f.ui[1].world;
        // Scale 1.5 at 1920 x 1080: the tile's centre is the window's, 100 units below it is 150 pixels.
        Assert.True(Vector3.Distance(new Vector3(960, 390, 375), m.Translation) < 1e-3f, m.Translation.ToString());
        // The card's scale of 150 times the canvas scale of 1.5 makes one mesh unit 225 pixels
        // long.
        Assert.Equal(225f, Vector3.TransformNormal(Vector3.UnitX, m).Length(), 1e-2f);
        // Normalizing removes the scale, leaving the rotation alone to compare with the card's
        // own.
        var turned = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, Mathx.Euler(60, 0, 45)), turned) < 1e-4f);
    }

    [Fact]
    public void MaterialInstancesAreTheRenderersOwn()
    {
        var shared = new Material("Wood", Color.White);
        var a = Renderer("a", Vector3.Zero, shared);
        var b = Renderer("b", Vector3.Zero, shared);
        // Reading material gives the renderer its own copy, which also becomes its sharedMaterial.
        // Only a turns red; the original and b keep white.
        a.material.color = new Color(1, 0, 0);
        Assert.Equal("Wood (Instance)", a.material.name);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        // A copy can be shared on purpose: assigning it to b's sharedMaterial makes no further
        // copy.
        b.sharedMaterial = a.material;
        Assert.Same(a.sharedMaterial, b.sharedMaterial);
    }
}
