using System.Numerics;
using GameData;
using Pathlink.Engine;
using SkiaSharp;

namespace Pathlink.Art;

/// <summary>
/// Every resource of one skin folder, each made on first use and then kept for the life of the
/// process (pictures are drawn once, however many paths or objects share them).
/// </summary>
public sealed class SkinAssets
{
    /// <summary>Names of the materials the card models use; "/Transp" + name gives the translucent variant.</summary>
    public const string BodyMaterialName = "CardBody";
    public const string BackMaterialName = "CardBack";

    /// <summary>The one material on the backs of all card models; the skin holder swaps its texture.</summary>
    public static readonly Material SharedCardBack = new(BackMaterialName, Color.White);

    private readonly Lazy<Texture2D>[] _faces;
    private readonly Lazy<Sprite>[] _faceSprites;
    private readonly Lazy<Prefab>[] _models;

    public SkinAssets(SkinPainter painter)
    {
        Painter = painter;
        var n = Const.CardType.Length;
        _faces = new Lazy<Texture2D>[n];
        _faceSprites = new Lazy<Sprite>[n];
        _models = new Lazy<Prefab>[n];
        for (var i = 0; i < n; i++)
        {
            var id = i;
            _faces[i] = new(() => MakeFace(id));
            _faceSprites[i] = new(() => FaceSprite(_faces[id].Value));
            _models[i] = new(() => CardPrefab(Folder + Const.CardType[id].Model, () => _faceSprites[id].Value));
        }
        Back = new(() => Draw(p => p.PaintBack(), "back", compressed: true));
        BackSprite = new(() => Sprite.Create(Back.Value, Back.Value.height / CardGeometry.Length));
        // The sky's smooth gradients would show the steps of block compression; it fills the
        // window, never drawn much smaller than its size, so it needs no mipmaps.
        Sky = new(() =>
        {
            var sky = Draw(p => p.PaintSky(), "SkyBox");
            sky.mipmaps = false;
            return sky;
        });
        SkyBox = new(() => new Material("SkyBox", Color.White, Sky.Value) { unlit = true });
        Body = new(() => new Material(BodyMaterialName, ToColor(painter.BodyColor)));
        TranspBody = new(() => new Material(BodyMaterialName, ToColor(painter.BodyColor).WithAlpha(0.4f)) { transparent = true });
        TranspBack = new(() => new Material(BackMaterialName, new Color(1, 1, 1, 0.4f), Back.Value) { transparent = true });
        Marker = new(() => new Material("ExitMarker", Color.White, Draw(p => p.PaintMarker(), "Exit"))
        {
            transparent = true, unlit = true, additive = painter.GlowingEffects,
        });
        Spark = new(() => Sprite.Create(Draw(p => p.PaintSpark(), "Spark"), SkinPainter.SparkSize / 0.2f));
        Ring = new(() => new Material("EffectRing", Color.White, Draw(p => p.PaintRing(), "Ring"))
        {
            transparent = true, unlit = true, additive = painter.GlowingEffects,
        });
        GenericCard = new(() => CardPrefab(Folder + "/Card", null));
        Exit = new(() => new Prefab(Folder + "/Exit", BuildExit));
        PlaceCardEffect = new(() => new Prefab(Folder + "/PlaceCardEffect", BuildEffect));
    }

    public SkinPainter Painter { get; }
    public string Folder => Painter.Folder;

    public Lazy<Texture2D> Back { get; }
    public Lazy<Sprite> BackSprite { get; }
    public Lazy<Texture2D> Sky { get; }
    public Lazy<Material> SkyBox { get; }
    public Lazy<Material> Body { get; }
    public Lazy<Material> TranspBody { get; }
    public Lazy<Material> TranspBack { get; }
    public Lazy<Material> Marker { get; }
    public Lazy<Sprite> Spark { get; }
    public Lazy<Material> Ring { get; }
    public Lazy<Prefab> GenericCard { get; }
    public Lazy<Prefab> Exit { get; }
    public Lazy<Prefab> PlaceCardEffect { get; }

    public Texture2D FaceTexture(int id) => _faces[id].Value;
    public Sprite Face(int id) => _faceSprites[id].Value;
    public Prefab Model(int id) => _models[id].Value;

    /// <summary>
    /// Starts painting, on worker threads, the card back, the sky and the faces of the given card
    /// types (every type when none is given, none when null), so that they are ready, or nearly, when a scene first
    /// asks for them. Each picture is still painted once: one asked for while a worker paints it
    /// waits for that painting. A painting that fails fails again where it is asked for.
    /// </summary>
    public void PaintAhead(bool sky, params int[]? faces)
    {
        Ahead(Back);
        if (sky) Ahead(Sky);
        if (faces == null) return;
        if (faces.Length == 0) faces = [.. Enumerable.Range(0, _faces.Length)];
        foreach (var id in faces) Ahead(_faces[id]);
    }

    /// <summary>
    /// Drops the pixels of the faces painted (ahead) but not drawn yet: they are painted again
    /// when a card first shows them. Drawn faces dropped theirs at their upload already.
    /// </summary>
    public void DropUndrawnFaces()
    {
        foreach (var face in _faces)
            if (face.IsValueCreated) face.Value.DropPixels();
    }

    private static void Ahead<T>(Lazy<T> picture)
    {
        if (picture.IsValueCreated) return;
        Task.Factory.StartNew(static p =>
        {
            _paintingAhead = true;
            try { _ = ((Lazy<T>)p!).Value; }
            catch (Exception) { /* the Lazy keeps the failure and throws it to the one who asks */ }
            finally { _paintingAhead = false; }
        }, picture, CancellationToken.None, TaskCreationOptions.DenyChildAttach, Painters);
    }

    /// <summary>
    /// At most six paintings at a time (one fewer than the processors, on smaller machines): each
    /// holds its canvas and its compressed copy, in the C allocator's pool of the thread that paints
    /// it, until it is done, so more at once raised the memory held at the start (by 5 MB against
    /// a painting on every pool thread, with the same first frame) and did not finish sooner.
    /// </summary>
    private static readonly TaskScheduler Painters =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Clamp(Environment.ProcessorCount - 1, 1, 6)).ConcurrentScheduler;

    /// <summary>Set on a thread while it paints ahead: what it makes is painted then and there.</summary>
    [ThreadStatic]
    private static bool _paintingAhead;

    /// <summary>
    /// A card face: painted now, or, under a frame loop that draws nothing (a headless run), only
    /// when its pixels are first asked for, which there may be never. Painting ahead always paints.
    /// </summary>
    private Texture2D MakeFace(int id)
    {
        Func<SkinPainter, SKBitmap> paint = p => p.PaintFace(Const.CardType[id].Exits);
        var what = "Icons/" + Digits(id);
        if (_paintingAhead || EngineLoop.Current is not { BuildsFrames: false }) return Draw(paint, what, compressed: true);
        // Compressed from the same pixels when it is first uploaded, should a window draw it after all.
        var face = Texture2D.FromSource(CardGeometry.FaceWidth, CardGeometry.FaceHeight, () => Paint(paint).pixels, Folder + "/" + what);
        face.compressed = true;
        return face;
    }

    /// <summary>Whether the face picture of a card type was drawn already (for tests of the lazy drawing).</summary>
    public bool FaceDrawn(int id) => _faces[id].IsValueCreated;

    /// <param name="compressed">Kept block-compressed on the GPU: the card faces and back, which are
    /// most of the texture memory of a game and whose detail hides the compression.</param>
    private Texture2D Draw(Func<SkinPainter, SKBitmap> paint, string what, bool compressed = false)
    {
        // The name is the key the store keeps the picture under: the skin, what it is (its size is the painter's own).
        var name = Folder + "/" + what;
        Func<byte[]> source = () => Paint(paint).pixels;
        if (compressed)
        {
            if (PictureStore.TryCompressed(name) is { } kept) return Texture2D.FromCompressed(kept, source, name);
            // Compressed straight from the painting's own memory: no copy of its pixels is made.
            CompressedPicture blocks;
            using (var bitmap = paint(Painter))
                blocks = BlockCompression.CompressChain(SkiaTextures.StraightenInPlace(bitmap), bitmap.Width, bitmap.Height, mipmaps: true);
            PictureStore.KeepCompressed(name, blocks);
            return Texture2D.FromCompressed(blocks, source, name);
        }
        // Once uploaded, the pixels are dropped and painted again only if they are needed again.
        if (PictureStore.TryPlain(name, out int width, out int height, out var rgba)) return new Texture2D(width, height, rgba, source, name);
        var first = Paint(paint);
        PictureStore.KeepPlain(name, first.width, first.height, first.pixels);
        return new Texture2D(first.width, first.height, first.pixels, source, name);
    }

    private Texture2D Paint(Func<SkinPainter, SKBitmap> paint)
    {
        using var bmp = paint(Painter);
        return SkiaTextures.ToTexture(bmp, "");
    }

    private static Sprite FaceSprite(Texture2D t)
    {
        var s = Sprite.Create(t, CardGeometry.FacePixelsPerCell);
        s.name = t.name;
        return s;
    }

    private static string Digits(int id) => string.Concat(Const.CardType[id].Exits);

    private static Color ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

    /// <summary>
    /// A card model: the slab body on the root (with <see cref="Card3D"/>), the back sharing
    /// <see cref="SharedCardBack"/>, and the face picture lying just above the face.
    /// </summary>
    private Prefab CardPrefab(string name, Func<Sprite>? face) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<MeshFilter>().mesh = CardMeshes.Body;
        var body = root.AddComponent<MeshRenderer>();
        body.sharedMaterial = Body.Value;

        var back = new GameObject("Back");
        back.transform.SetParent(root.transform, false);
        back.AddComponent<MeshFilter>().mesh = CardMeshes.Back;
        back.AddComponent<MeshRenderer>().sharedMaterial = SharedCardBack;

        var faceObject = new GameObject("Face");
        faceObject.transform.SetParent(root.transform, false);
        faceObject.transform.localPosition = new Vector3(0, -0.5f, CardMeshes.FaceZ - 0.002f);
        var sprite = faceObject.AddComponent<SpriteRenderer>();
        sprite.size = new Vector2(CardGeometry.Width, CardGeometry.Length);
        if (face != null) sprite.sprite = face();

        var card = root.AddComponent<Card3D>();
        card.sprite = sprite;
        card.mat = body;
        return root;
    });

    private GameObject BuildExit()
    {
        var root = new GameObject(Folder + "/Exit") { tag = "Exit" };
        var quad = new GameObject("Marker");
        quad.transform.SetParent(root.transform, false);
        quad.AddComponent<MeshFilter>().mesh = CardMeshes.Marker;
        quad.AddComponent<MeshRenderer>().sharedMaterial = Marker.Value;
        quad.AddComponent<MarkerPulse>();
        return root;
    }

    private GameObject BuildEffect()
    {
        var root = new GameObject(Folder + "/PlaceCardEffect");
        var burst = root.AddComponent<PlaceCardBurst>();

        var ring = new GameObject("Ring");
        ring.transform.SetParent(root.transform, false);
        ring.transform.localPosition = new Vector3(0, -0.5f, -CardGeometry.Thickness - 0.01f);
        ring.AddComponent<MeshFilter>().mesh = CardMeshes.EffectQuad;
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.sharedMaterial = Ring.Value;
        burst.ring = ringRenderer;

        for (var i = 0; i < PlaceCardBurst.SparkCount; i++)
        {
            var spark = new GameObject("Spark");
            spark.transform.SetParent(root.transform, false);
            var r = spark.AddComponent<SpriteRenderer>();
            r.sprite = Spark.Value;
            r.additive = Painter.GlowingEffects;
            burst.sparks.Add(r);
        }
        return root;
    }
}
