using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

[Collection("Engine")]
public sealed class PictureStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pathlink-pictures-").FullName;
    // A loop that draws, as a window's does: its faces are painted when made, not when first read.
    private readonly HeadlessHost _host = new(buildFrames: true);
    private string StoreFile => Path.Combine(_dir, PictureStore.FileName);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>The pictures a game of a skin needs, as the GPU gets them: back and face compressed,
    /// sky and marker plain, and an icon painted through the same door as the game's icons.</summary>
    private static List<byte[]> PaintSkin(string folder)
    {
        var skin = new SkinAssets(SkinPainter.ForFolder(folder)!);
        return
        [
            skin.Back.Value.CompressedBlocks.Data,
            skin.FaceTexture(7).CompressedBlocks.Data,
            skin.Sky.Value.pixels,
            skin.Marker.Value.mainTexture!.pixels,
            SkiaTextures.Kept($"{folder}/test-icon", "icon", () => Square(SKColors.Orange)).pixels,
        ];
    }

    private static SKBitmap Square(SKColor colour)
    {
        var bitmap = new SKBitmap(16, 8, SKColorType.Rgba8888, SKAlphaType.Premul);
        bitmap.Erase(colour);
        return bitmap;
    }

    [Fact]
    public void ALaterRunTakesEveryPictureAsItWasPaintedAndPaintsNone()
    {
        var skins = Const.skins.Select(s => s.name).ToList();
        List<List<byte[]>> painted;
        using (PictureStore.Open(_dir, writes: true))
        {
            painted = skins.Select(PaintSkin).ToList();
            Assert.Equal((0, 5 * skins.Count), PictureStore.Counts);
        }
        Assert.True(File.Exists(StoreFile));

        using (PictureStore.Open(_dir, writes: true))
        {
            var again = skins.Select(PaintSkin).ToList();
            Assert.Equal((5 * skins.Count, 0), PictureStore.Counts);
            Assert.Equal(0, PictureStore.PendingCount);
            for (int s = 0; s < skins.Count; s++)
                for (int p = 0; p < painted[s].Count; p++)
                    Assert.True(painted[s][p].AsSpan().SequenceEqual(again[s][p]), $"{skins[s]}: picture {p} differs");
        }

        // A copy that does not hold the folder finds the pictures and keeps nothing of its own.
        var before = File.ReadAllBytes(StoreFile);
        using (PictureStore.Open(_dir, writes: false))
        {
            Assert.Equal(painted[0][^1], SkiaTextures.Kept($"{skins[0]}/test-icon", "icon", () => Square(SKColors.Blue)).pixels);
            SkiaTextures.Kept("only-here", "icon", () => Square(SKColors.Blue));
            Assert.Equal((1, 1), PictureStore.Counts);
        }
        Assert.Equal(before, File.ReadAllBytes(StoreFile));

        // Without a store (a headless run) everything is painted and nothing is written.
        var closed = SkiaTextures.Kept("closed", "icon", () => Square(SKColors.Blue));
        Assert.Equal((16, 8), (closed.width, closed.height));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
    }

    public enum InThePlace { Noise, CutShort, OtherBuild, GarbledPicture, Folder, Fifo, Link }

    /// <summary>
    /// Whatever lies where the pictures are kept, every picture comes out as painted. A damaged
    /// file, or one of another build, is not used (only the damaged picture, when the rest is whole)
    /// and is replaced by a whole one; anything but a file (a folder, a FIFO that would block a
    /// plain open, a link) is never opened and left as it is.
    /// </summary>
    [Theory]
    [InlineData(InThePlace.Noise)]
    [InlineData(InThePlace.CutShort)]
    [InlineData(InThePlace.OtherBuild)]
    [InlineData(InThePlace.GarbledPicture)]
    [InlineData(InThePlace.Folder)]
    [InlineData(InThePlace.Fifo)]
    [InlineData(InThePlace.Link)]
    public void WhateverLiesInItsPlaceThePicturesComeOutAsPainted(InThePlace planted)
    {
        if (planted is InThePlace.Fifo or InThePlace.Link && !OperatingSystem.IsLinux()) return;
        byte[] red, green;
        using (PictureStore.Open(_dir, writes: true))
        {
            red = SkiaTextures.Kept("red", "red", () => Square(SKColors.Red)).pixels;
            green = SkiaTextures.Kept("green", "green", () => Square(SKColors.Green)).pixels;
        }
        var good = File.ReadAllBytes(StoreFile);
        var elsewhere = Path.Combine(_dir, "elsewhere");
        File.Delete(StoreFile);
        switch (planted)
        {
            case InThePlace.Noise:
                var noise = new byte[good.Length];
                new Random(3).NextBytes(noise);
                File.WriteAllBytes(StoreFile, noise);
                break;
            case InThePlace.CutShort:
                File.WriteAllBytes(StoreFile, good[..^40]);
                break;
            case InThePlace.OtherBuild:
                good[12] ^= 0x5A;
                File.WriteAllBytes(StoreFile, good);
                break;
            case InThePlace.GarbledPicture:
                // The pictures' bytes are last, in the order they were kept: this is within the green one.
                good[^20] ^= 0x01;
                File.WriteAllBytes(StoreFile, good);
                break;
            case InThePlace.Folder:
                Directory.CreateDirectory(StoreFile);
                break;
            case InThePlace.Fifo:
                Game.Faults.GameProcess.MakeFifo(StoreFile);
                break;
            case InThePlace.Link:
                File.WriteAllBytes(elsewhere, good);
                File.CreateSymbolicLink(StoreFile, elsewhere);
                break;
        }

        using (PictureStore.Open(_dir, writes: true))
        {
            Assert.Equal(red, SkiaTextures.Kept("red", "red", () => Square(SKColors.Red)).pixels);
            Assert.Equal(green, SkiaTextures.Kept("green", "green", () => Square(SKColors.Green)).pixels);
            Assert.Equal(planted == InThePlace.GarbledPicture ? (1, 1) : (0, 2), PictureStore.Counts);
        }

        var probe = SafeFile.Probe(StoreFile, followLinks: false);
        switch (planted)
        {
            case InThePlace.Folder:
                Assert.Equal(FileKind.Folder, probe.kind);
                return;
            case InThePlace.Fifo:
                Assert.Equal(FileKind.Special, probe.kind);
                return;
            case InThePlace.Link:
                Assert.Equal(FileKind.Link, probe.kind);
                Assert.Equal(good, File.ReadAllBytes(elsewhere));
                return;
        }
        // Replaced by a whole file, which the next run takes both pictures from.
        Assert.Equal(FileKind.File, probe.kind);
        using (PictureStore.Open(_dir, writes: true))
        {
            Assert.Equal(green, SkiaTextures.Kept("green", "green", () => Square(SKColors.Blue)).pixels);
            Assert.Equal(red, SkiaTextures.Kept("red", "red", () => Square(SKColors.Blue)).pixels);
            Assert.Equal((2, 0), PictureStore.Counts);
        }
    }
}
