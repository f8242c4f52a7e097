/*
 * Runs Gallery.Write against a temporary folder and checks its return code, its messages and the
 * pictures it leaves on disk.
 */
using Pathlink.Art;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

public sealed class GalleryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pathlink-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void WritesOnePictureOfEverySkin()
    {
        var output = new StringWriter();
        // Neither _dir nor the folder inside it exists yet, so Write has to create both levels.
        Assert.Equal(0, Gallery.Write(Path.Combine(_dir, "new folder"), output, new StringWriter()));

        foreach (var painter in SkinPainter.All)
        {
            var file = Path.Combine(_dir, "new folder", painter.Folder + ".png");
            using var picture = SKBitmap.Decode(file);
            // The pattern also fails on null, which Decode returns for a file it can't read.
            Assert.True(picture is { Width: > 1000, Height: > 1000 }, file);
            Assert.Contains(file, output.ToString());
        }
    }

    [Fact]
    public void AFolderThatCannotBeMadeGivesAMessageAndFailure()
    {
        Directory.CreateDirectory(_dir);
        // A plain file in the parent's place makes creating the folder fail.
        var blocker = Path.Combine(_dir, "a file");
        File.WriteAllText(blocker, "");
        var error = new StringWriter();

        Assert.Equal(1, Gallery.Write(Path.Combine(blocker, "gallery"), new StringWriter(), error));
        Assert.Contains("gallery: cannot write to", error.ToString());
    }
}
