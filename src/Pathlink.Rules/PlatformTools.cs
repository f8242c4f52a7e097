namespace Pathlink.Rules;

/// <summary>
/// Writes and reads a file through a byte-wise XOR cipher, so that the saved game is not stored as
/// readable text. The ciphered file is exactly as long as the plain data.
/// </summary>
public static class PlatformTools
{
    /// <summary>The key files are written with unless <see cref="Key"/> is changed.</summary>
    public const byte DefaultKey = 0x5A;

    /// <summary>The 8-bit key used by the overloads without a key; a file reads back only with the key it was written with.</summary>
    public static byte Key { get; set; } = DefaultKey;

    /// <inheritdoc cref="Encrypt2File(string, byte[], byte)"/>
    public static void Encrypt2File(string fileName, byte[] data) => Encrypt2File(fileName, data, Key);

    /// <summary>
    /// Ciphers <paramref name="data"/> in place (the caller's array then holds the ciphered bytes)
    /// and replaces the file with them. The bytes go to a temporary file beside it that is renamed
    /// over the old one, so a failure midway leaves the previous file whole.
    /// </summary>
    public static void Encrypt2File(string fileName, byte[] data, byte key)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(data);
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key;

        var temp = fileName + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fileName, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <inheritdoc cref="DecryptFile(string, byte)"/>
    public static byte[]? DecryptFile(string fileName) => DecryptFile(fileName, Key);

    /// <summary>The deciphered bytes of the file, or null when there is no file.</summary>
    /// <exception cref="OverflowException">The file is 2^31 bytes long or longer.</exception>
    /// <exception cref="EndOfStreamException">The file shrank while it was read.</exception>
    public static byte[]? DecryptFile(string fileName, byte key)
    {
        if (!File.Exists(fileName))
            return null;
        using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        var data = new byte[checked((int)stream.Length)];
        stream.ReadExactly(data);
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key;
        return data;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
