/*
 * Checks that a 2 by 2 texture refuses a three-byte buffer.
 */
namespace Pathlink.Tests;

public class SmokeTests
{
    [Fact]
    public void TextureChecksItsBuffer()
    {
        Assert.Throws<ArgumentException>(() => new Pathlink.Engine.Texture2D(2, 2, new byte[3]));
    }
}
