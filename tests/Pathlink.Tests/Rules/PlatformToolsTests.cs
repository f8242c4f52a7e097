/*
 * Checks that files written through Encrypt and SafeFile hold each byte XORed with the key, and
 * that Decrypt restores them. xUnit builds a new instance for each test case, so each has its own
 * temporary folder, which Dispose deletes.
 */
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public sealed class PlatformToolsTests : IDisposable
{
    private const byte Key = 0x5A;

    private readonly string folder = Directory.CreateTempSubdirectory("pathlink-cipher-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, "data.bin");

    /// <summary>
    /// A byte equal to the key becomes zero and zero becomes the key; 0xFF ^ 0x5A gives 0xA5.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, Key, 0xFF, 0x7B, 0x22 }, new byte[] { Key, 0x00, 0xA5, 0x21, 0x78 })]
    [InlineData(new byte[0], new byte[0])]
    public void FileHoldsEveryByteXorTheKeyAndReadsBack(byte[] plain, byte[] onDisk)
    {
        // Encrypt changes the array it is given, so a copy goes in and plain stays intact for the
        // last comparison.
        var data = (byte[])plain.Clone();
        SafeFile.Write(FilePath, PlatformTools.Encrypt(data, Key));
        Assert.Equal(onDisk, data); // the caller's array now holds the ciphered bytes
        Assert.Equal(onDisk, File.ReadAllBytes(FilePath));
        Assert.Equal(plain, PlatformTools.Decrypt(SafeFile.Read(FilePath, 1 << 20).data!, Key));
    }

    [Fact]
    public void ShorterDataReplacesALongerFileCompletely()
    {
        SafeFile.Write(FilePath, PlatformTools.Encrypt(new byte[1000], Key));
        SafeFile.Write(FilePath, PlatformTools.Encrypt([1, 2, 3], Key));
        Assert.Equal(3, new FileInfo(FilePath).Length);
        Assert.Equal([1, 2, 3], PlatformTools.Decrypt(File.ReadAllBytes(FilePath), Key));
        // The data file must be alone in the folder, with no helper file left beside it.
        Assert.Equal([Path.GetFileName(FilePath)], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingFileGivesNothingAndCreatesNothing()
    {
        Assert.Equal(ReadStatus.Missing, SafeFile.Read(FilePath, 1 << 20).status);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void NoDataFailsBeforeTouchingTheFile()
    {
        File.WriteAllBytes(FilePath, [9, 9]);
        // Whichever call rejects the null, the two bytes already on disk must survive.
        Assert.Throws<ArgumentNullException>(() => SafeFile.Write(FilePath, PlatformTools.Encrypt(null!, Key)));
        Assert.Equal([9, 9], File.ReadAllBytes(FilePath));
    }
}
