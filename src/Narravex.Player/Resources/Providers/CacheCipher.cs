using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Narravex.Player.Resources.Providers;

/// <summary>Key size and block size of the cache cipher, set together.</summary>
public enum CipherSize
{
    Bits128 = 0,
    Bits256 = 1,
}

/// <summary>
/// Encrypts and decrypts cached bodies with Rijndael in CBC mode, the last block completed with zero bytes.
/// <see cref="CipherSize.Bits256"/> is Rijndael with a 256-bit block, not AES, which is why this is not .NET's Aes.
/// Every failure gives null.
/// </summary>
public static class CacheCipher
{
    /// <summary>
    /// The data extended with zero bytes to a whole number of blocks and encrypted under the UTF-8 bytes of
    /// <paramref name="key"/> and <paramref name="iv"/>, whose lengths must both be the block size; null otherwise.
    /// </summary>
    public static byte[]? Encrypt(byte[]? data, string? iv, string? key, CipherSize size) =>
        data is null || iv is null || key is null ? null : Encrypt(data, Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(key), size);

    /// <summary>
    /// The decrypted blocks, exactly as long as <paramref name="data"/>: the zero fill added by encryption stays at
    /// the end. Null when the data is not a whole number of blocks or the key or vector is not the block size.
    /// </summary>
    public static byte[]? Decrypt(byte[]? data, string? iv, string? key, CipherSize size) =>
        data is null || iv is null || key is null ? null : Decrypt(data, Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(key), size);

    /// <summary>The byte form of <see cref="Encrypt(byte[], string, string, CipherSize)"/>, for keys that are not text.</summary>
    internal static byte[]? Encrypt(ReadOnlySpan<byte> data, byte[] iv, byte[] key, CipherSize size)
    {
        var blockBytes = BlockBytes(size);
        if (blockBytes == 0)
            return null;
        var padded = new byte[(data.Length + blockBytes - 1) / blockBytes * blockBytes];
        data.CopyTo(padded);
        return Run(forEncryption: true, padded, iv, key, blockBytes);
    }

    /// <summary>The byte form of <see cref="Decrypt(byte[], string, string, CipherSize)"/>, for keys that are not text.</summary>
    internal static byte[]? Decrypt(ReadOnlySpan<byte> data, byte[] iv, byte[] key, CipherSize size)
    {
        var blockBytes = BlockBytes(size);
        if (blockBytes == 0 || data.Length % blockBytes != 0)
            return null;
        return Run(forEncryption: false, data.ToArray(), iv, key, blockBytes);
    }

    private static int BlockBytes(CipherSize size) => size switch
    {
        CipherSize.Bits128 => 16,
        CipherSize.Bits256 => 32,
        _ => 0,
    };

    /// <summary>Runs the blocks of <paramref name="buffer"/> through the cipher in place.</summary>
    private static byte[]? Run(bool forEncryption, byte[] buffer, byte[] iv, byte[] key, int blockBytes)
    {
        if (key.Length != blockBytes || iv.Length != blockBytes)
            return null;
        try
        {
            var cipher = new CbcBlockCipher(new RijndaelEngine(blockBytes * 8));
            cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
            for (var offset = 0; offset < buffer.Length; offset += blockBytes)
                cipher.ProcessBlock(buffer, offset, buffer, offset);
            return buffer;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
