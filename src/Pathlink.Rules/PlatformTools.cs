namespace Pathlink.Rules;

/// <summary>
/// The byte-wise XOR cipher of the saved game, so that it is not stored as readable text: bytes
/// in, bytes out, exactly as many. The game writes and reads the ciphered bytes through its safe
/// file helper; this class touches no file.
/// </summary>
public static class PlatformTools
{
    /// <summary>The key files are written with unless <see cref="Key"/> is changed.</summary>
    public const byte DefaultKey = 0x5A;

    /// <summary>The 8-bit key used by the overloads without a key; a file reads back only with the key it was written with.</summary>
    public static byte Key { get; set; } = DefaultKey;

    /// <inheritdoc cref="Encrypt(byte[], byte)"/>
    public static byte[] Encrypt(byte[] data) => Encrypt(data, Key);

    /// <summary>
    /// Ciphers <paramref name="data"/> in place (the caller's array then holds the ciphered bytes)
    /// and returns it: every byte exclusive-or the key.
    /// </summary>
    public static byte[] Encrypt(byte[] data, byte key)
    {
        ArgumentNullException.ThrowIfNull(data);
        for (var i = 0; i < data.Length; i++)
            data[i] ^= key;
        return data;
    }

    /// <summary>Deciphers <paramref name="data"/> in place and returns it; the cipher is its own inverse.</summary>
    public static byte[] Decrypt(byte[] data, byte key) => Encrypt(data, key);

    /// <inheritdoc cref="Decrypt(byte[], byte)"/>
    public static byte[] Decrypt(byte[] data) => Decrypt(data, Key);
}
