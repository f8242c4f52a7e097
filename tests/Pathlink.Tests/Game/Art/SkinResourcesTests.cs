/*
 * Checks the resources that each skin registers, and when SkinAssets paints them. The first tests
 * go through Resources.Load, as the game does: layout paths, card models, marker, effect and
 * shared templates. The later ones build their own SkinAssets and watch which pictures exist
 * before and after a model, a texture or PaintAhead asks for them. They also compare pixels and
 * compressed blocks, to show that a picture painted late or again matches one painted early.
 */
using GameData;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.Art;

[Collection("Engine")]
public sealed class SkinResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SkinResourcesTests() => SkinResources.Register();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Folders => new(Const.skins.Select(s => s.name));

    [Theory]
    [MemberData(nameof(Folders))]
    public void EveryPathOfTheSkinLayoutLoadsWithTheRightType(string folder)
    {
        foreach (var (path, type) in SkinResources.LayoutOf(folder))
            Assert.True(type.IsInstanceOfType(Resources.Load(path, type)), $"{path} as {type.Name}");

        // The same picture serves the card back as a texture and as a sprite.
        Assert.Same(Resources.Load<Texture2D>(folder + "/back"), Resources.Load<Sprite>(folder + "/back")!.texture);
        // The path exists, but as a material, so asking for it as a sprite must give null instead
        // of a wrong type.
        Assert.Null(Resources.Load<Sprite>(folder + "/SkyBox"));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void CardModelsCarryTheirFaceAndEveryMaterialHasATranslucentVariant(string folder)
    {
        foreach (var card in Const.CardType)
        {
            var go = GameObject.Instantiate(Resources.Load<Prefab>(folder + card.Model)!, default, System.Numerics.Quaternion.Identity);
            var model = go.GetComponent<Card3D>()!;
            Assert.Same(Resources.Load<Sprite>(folder + card.Icon), model.sprite!.sprite);
            Assert.Same(go.GetComponent<MeshRenderer>(), model.mat);
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
            {
                // Reading r.material gives a copy whose name ends in " (Instance)". The suffix is
                // removed because the translucent variant is looked up by the shared material's
                // name.
                var name = r.material.name.Replace(" (Instance)", "");
                var variant = Resources.Load<Material>(folder + "/Transp" + name);
                Assert.True(variant is { transparent: true }, $"{folder}{card.Model}: no translucent {name}");
            }
            // Destroyed at once, so the models of earlier cards don't pile up in the scene during
            // the loop.
            GameObject.DestroyImmediate(go);
        }

        var generic = GameObject.Instantiate(Resources.Load<Prefab>(folder + "/Card")!);
        // The generic card has a sprite renderer but no picture until someone assigns one.
        Assert.Null(generic.GetComponent<Card3D>()!.sprite!.sprite);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void TheMarkerIsTaggedAndThePlacementEffectRemovesItself(string folder)
    {
        var marker = GameObject.Instantiate(Resources.Load<Prefab>(folder + "/Exit")!);
        Assert.Equal("Exit", marker.tag);
        Assert.Contains(marker, GameObject.FindGameObjectsWithTag("Exit"));

        var effect = GameObject.Instantiate(Resources.Load<Prefab>(folder + "/PlaceCardEffect")!, default, System.Numerics.Quaternion.Identity);
        _host.RunFrames(3);
        Assert.True(GameObject.IsAlive(effect));
        // The limit allows 60 frames for each unit of Duration plus ten spare, so an effect that
        // never removes itself fails the test instead of hanging it.
        _host.RunUntil(() => !GameObject.IsAlive(effect), (int)(PlaceCardBurst.Duration * 60) + 10);
        Assert.False(GameObject.IsAlive(effect));
    }

    [Theory]
    [InlineData("Skin3/Cards/999")]
    [InlineData("Skin3/Icons/")]
    [InlineData("Skin5/back")]
    [InlineData("skin3/back")]
    [InlineData("Skin3/TranspCardFace")]
    [InlineData("Skin3")]
    [InlineData("/back")]
    public void PathsOutsideTheLayoutAreMissing(string path)
    {
        // Loading as object accepts whatever type is there, so null shows the path is absent and
        // not merely of another type. The cases include an unknown card, an empty name, an unknown
        // skin and a skin name in the wrong case.
        Assert.Null(Resources.Load<object>(path));
        Assert.Null(Resources.Load<Prefab>(path));
    }

    [Fact]
    public void SharedTemplatesLoad()
    {
        Assert.NotNull(GameObject.Instantiate(Resources.Load<Prefab>(SkinResources.ShinePath)!).GetComponent<Image>()!.sprite);
        var end = GameObject.Instantiate(Resources.Load<Prefab>(SkinResources.EndGamePath)!).GetComponent<EndGameLayout>()!;
        // The panels start hidden and the fade fully transparent, so a new end screen covers
        // nothing until it is told to.
        Assert.False(end.victoryPanel!.gameObject.activeSelf);
        Assert.False(end.failedPanel!.gameObject.activeSelf);
        Assert.Equal(0f, end.fade!.color.a);
        var tile = GameObject.Instantiate(Resources.Load<Prefab>(SkinResources.SkinTilePath)!).GetComponent<SkinTileLayout>()!;
        Assert.NotNull(tile.selectButton);
        Assert.False(tile.border!.gameObject.activeSelf);
    }

    [Fact]
    public void NothingIsDrawnBeforeItIsAskedForAndOnlyOnce()
    {
        // A SkinAssets of its own is used because the registered ones may already have drawn faces
        // for other loads.
        var skin = new SkinAssets(SkinPainter.ForFolder("Skin4")!);
        Assert.DoesNotContain(Const.CardType, c => skin.FaceDrawn(c.ID));

        var model = skin.Model(5);
        var go = GameObject.Instantiate(model);
        Assert.True(skin.FaceDrawn(5));
        Assert.Equal(1, Const.CardType.Count(c => skin.FaceDrawn(c.ID)));
        Assert.Same(skin.Face(5), go.GetComponent<Card3D>()!.sprite!.sprite);
        // A second copy of the same model must share the picture, not cause another painting.
        Assert.Same(skin.Face(5), GameObject.Instantiate(model).GetComponent<Card3D>()!.sprite!.sprite);
    }

    [Fact]
    public void PaintingAheadPaintsEachPictureOnceAndHandsOutTheSameOnes()
    {
        var skin = new SkinAssets(SkinPainter.ForFolder("Skin2")!);
        skin.PaintAhead(sky: false, 3, 7);
        // Asked for at once: a face a worker is painting is waited for, not painted twice.
        var three = skin.FaceTexture(3);
        Assert.Same(three, skin.FaceTexture(3));
        Assert.Same(skin.FaceTexture(7), skin.Face(7).texture);
        // IsValueCreated is polled because reading Value would itself create the back and hide
        // whether PaintAhead had done so. The wait ends after about ten seconds at the latest.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!skin.Back.IsValueCreated && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(skin.Back.IsValueCreated);
        Assert.False(skin.Sky.IsValueCreated);
        // Just the two faces named in the call, 3 and 7, may have been drawn.
        Assert.Equal(2, Const.CardType.Count(c => skin.FaceDrawn(c.ID)));

        // Back and sky only: no face is painted that the first scene may never show.
        var other = new SkinAssets(SkinPainter.ForFolder("Classic")!);
        other.PaintAhead(sky: true, faces: null);
        _ = other.Sky.Value;
        Assert.DoesNotContain(Const.CardType, c => other.FaceDrawn(c.ID));

        // The face was compressed from its painting as it was made; painted again, its pixels
        // compress to the same blocks, so a picture made again looks as the first did.
        var blocks = three.CompressedBlocks.Data;
        // Cloned so that the comparison after the drop uses bytes the texture no longer controls.
        var pixels = (byte[])three.pixels.Clone();
        Assert.Equal(blocks, BlockCompression.CompressChain(pixels, three.width, three.height, mipmaps: true).Data);
        // Nothing has drawn face 3 on screen, so the drop releases both its pixels and its blocks.
        // Reading three.pixels further down has to paint it again.
        skin.DropUndrawnFaces();
        Assert.False(three.HoldsPixels || three.HoldsCompressed);
        // The back was compressed where it was painted: it keeps that copy, not its pixels.
        Assert.True(skin.Back.Value.HoldsCompressed);
        Assert.False(skin.Back.Value.HoldsPixels);
        Assert.Equal(pixels, three.pixels);
    }

    [Fact]
    public void WithoutFramesAFaceIsPaintedOnlyWhenItsPixelsAreAskedForAndThenAsItWouldHaveBeen()
    {
        // This host builds no frames: nothing will draw the faces its card models carry.
        var lazy = new SkinAssets(SkinPainter.ForFolder("Skin4")!);
        var model = GameObject.Instantiate(lazy.Model(12));
        var face = model.GetComponent<Card3D>()!.sprite!.sprite!.texture;
        // The size and the compressed flag are known while neither pixels nor blocks exist, so a
        // model can be built without painting.
        Assert.False(face.HoldsPixels || face.HoldsCompressed);
        Assert.True(face.compressed);
        Assert.Equal((CardGeometry.FaceWidth, CardGeometry.FaceHeight), (face.width, face.height));

        // Under a loop that draws, the same face is painted when it is made.
        byte[] eager;
        CompressedPicture eagerBlocks;
        // The drawing host lives only for this block, and its results are copied out before it is
        // disposed. The separate SkinAssets keeps the lazy face untouched.
        using (new HeadlessHost(buildFrames: true))
        {
            var painted = new SkinAssets(SkinPainter.ForFolder("Skin4")!).FaceTexture(12);
            Assert.True(painted.HoldsCompressed);
            eagerBlocks = painted.CompressedBlocks;
            eager = (byte[])painted.pixels.Clone();
        }
        // This read is what finally paints the lazy face, after the drawing host has gone.
        Assert.Equal(eager, face.pixels);
        Assert.Equal(eagerBlocks.Data, face.CompressedBlocks.Data);
    }
}
