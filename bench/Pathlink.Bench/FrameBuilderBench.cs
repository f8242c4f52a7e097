/*
 * Times one step of a headless host that also builds its RenderFrame, with the allocations
 * counted. Setup runs outside the measurement: it creates the host, fills the scene with cards and
 * interface elements sized by the two parameters, and steps three frames. Frame then steps that
 * same host again and again, so each measurement sees the scene already standing, with nothing
 * added or removed between calls. Cleanup disposes the host at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pathlink.Engine;

namespace Pathlink.Bench;

/// <summary>
/// One headless frame of a game in progress: a board of 100 card models (a slab mesh with two
/// materials, a face sprite and a collider each, every third one translucent like a preview)
/// under a lit orthographic camera with a sky, and an interface of 40 elements (images with
/// sprites, labels, buttons and toggles). The frame builds the full RenderFrame.
/// </summary>
[MemoryDiagnoser]
public class FrameBuilderBench
{
    private HeadlessHost? _host;

    [Params(100)]
    public int Cards;

    [Params(40)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleOutput = false;
        _host = new HeadlessHost(buildFrames: true);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        // The camera looks at a point inside the card grid, which for 100 cards spans x 90 to 99
        // and z 90 to 108.
        cam.transform.position = new Vector3(95, 10, 85);
        cam.transform.LookAt(new Vector3(100, 0, 100));
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Mathx.Euler(50, -30, 0);

        var picture = Texture2D.Solid(Color.White, 64, "face");
        // One sprite, one slab mesh and three body materials serve all the cards, so a higher card
        // count adds objects but no new assets.
        var sprite = Sprite.Create(picture, 64);
        RenderSettings.skybox = new Material("SkyBox", Color.White, Texture2D.Solid(Color.Black, 16, "sky"));
        var slab = Slab();
        var body = new Material("Body", new Color(0.9f, 0.85f, 0.7f));
        var edge = new Material("Edge", new Color(0.3f, 0.25f, 0.2f));
        var ghost = new Material("TranspBody", new Color(1, 1, 1, 0.4f)) { transparent = true };

        for (int i = 0; i < Cards; i++)
        {
            var card = new GameObject("Card" + i);
            // Ten cards to a row, 1 apart in x, with rows 2 apart in z: card 37 lands at (97, 0,
            // 96).
            card.transform.position = new Vector3(90 + i % 10, 0, 90 + 2 * (i / 10));
            card.transform.rotation = Mathx.Euler(90, 0, -90 * (i % 4));
            var model = new GameObject("Model");
            model.transform.SetParent(card.transform, false);
            model.AddComponent<MeshFilter>().mesh = slab;
            // Cards 0, 3, 6 up to 99 take the translucent body, 34 of 100; the edge material stays
            // opaque on all of them.
            model.AddComponent<MeshRenderer>().sharedMaterials = [i % 3 == 0 ? ghost : body, edge];
            var face = new GameObject("Face");
            face.transform.SetParent(card.transform, false);
            // The slab's face on this side lies at z -0.05, so -0.06 holds the sprite 0.01 in
            // front of it instead of in the same plane.
            face.transform.localPosition = new Vector3(0, -0.5f, -0.06f);
            face.AddComponent<SpriteRenderer>().sprite = sprite;
            card.AddComponent<BoxCollider>().size = new Vector3(1, 2, 0.1f);
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Elements; i++)
        {
            var e = new GameObject("Element" + i);
            e.transform.SetParent(canvas.transform, false);
            var rt = e.AddComponent<RectTransform>();
            // Eight columns, filled row by row; i / 8 is an integer division, which gives the row.
            // Element 13 is column 5, row 1, anchored at (0.685, 0.3). Forty elements fill five
            // rows, up to y 0.9; a sixth row would be anchored at 1.1, past the top.
            rt.anchorMin = rt.anchorMax = new Vector2(i % 8 / 8f + 0.06f, i / 8 / 5f + 0.1f);
            rt.sizeDelta = new Vector2(120, 60);
            switch (i % 4)
            {
                case 0:
                    e.AddComponent<Image>().sprite = sprite;
                    e.AddComponent<BoxCollider>();
                    break;
                case 1:
                    e.AddComponent<Text>().text = "Label " + i;
                    break;
                case 2:
                    e.AddComponent<Image>().cornerRadius = 8;
                    e.AddComponent<Button>();
                    break;
                default:
                    e.AddComponent<Image>();
                    var check = new GameObject("Check");
                    check.transform.SetParent(e.transform, false);
                    check.AddComponent<RectTransform>().sizeDelta = new Vector2(20, 20);
                    var toggle = e.AddComponent<Toggle>();
                    toggle.graphic = check.AddComponent<Image>();
                    break;
            }
        }
        // Work done only in the first frames after loading stays out of the measured ones.
        _host.RunFrames(3);
    }

    /// <summary>A 1 x 2 slab of 0.1 thickness, 24 vertices, as a card model has.</summary>
    private static Mesh Slab()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<ushort>();
        // Adds one rectangular side; u and w are half its edges, so they reach from the centre to
        // the middle of an edge.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // The centre lies half the slab's size along the normal: 0.5 in x, 1 in y, 0.05 in z.
            // The first term is zero unless the normal points along z.
            var c = normal * 0.05f * (normal.Z != 0 ? 1 : 0) + new Vector3(normal.X * 0.5f, normal.Y * 1f, 0);
            // Read before the corners are added, so it is the index of this side's first vertex:
            // 0, 4, 8 up to 20. Sides share no vertices, which lets each keep its own normal.
            ushort b = (ushort)v.Count;
            v.AddRange([c - u - w, c + u - w, c + u + w, c - u + w]);
            n.AddRange([normal, normal, normal, normal]);
            t.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(-Vector3.UnitZ, new Vector3(0.5f, 0, 0), new Vector3(0, 1, 0));
        Face(Vector3.UnitZ, new Vector3(0, 1, 0), new Vector3(0.5f, 0, 0));
        Face(Vector3.UnitX, new Vector3(0, 1, 0), new Vector3(0, 0, 0.05f));
        Face(-Vector3.UnitX, new Vector3(0, 0, 0.05f), new Vector3(0, 1, 0));
        Face(Vector3.UnitY, new Vector3(0, 0, 0.05f), new Vector3(0.5f, 0, 0));
        Face(-Vector3.UnitY, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.05f));
        return new Mesh("Slab") { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host!.Step();
        // LastFrame is read without a null check, which relies on Setup having asked the host to
        // build frames.
        var f = _host.LastFrame!;
        return f.opaque.Count + f.translucent.Count + f.ui.Count;
    }
}
