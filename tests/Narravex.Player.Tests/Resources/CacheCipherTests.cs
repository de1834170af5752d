/*
 * Tests CacheCipher, which encrypts in CBC mode with a block size chosen by CipherSize. Known
 * Rijndael answers pin the algorithm itself, and round trips pin how data is filled up to whole
 * blocks. The remaining tests fix the failure rule: unusable keys, vectors, sizes or data give
 * null instead of an exception. Both the byte-array and the string forms of key and vector are
 * used.
 */
using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

public sealed class CacheCipherTests
{
    private const string Iv = ManifestResourceProvider.DefaultInitializationVector;
    /// <summary>
    /// Thirty-two characters, one byte each in UTF-8, which is the key length that the 256-bit size
    /// needs.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Published known answers (Gladman's Rijndael vectors for the 256-bit block and key; the NIST table for 128
    /// bits). CBC over blocks chosen as (vector ^ chaining value) must give the vector's ciphertext in every block.
    /// </summary>
    public static TheoryData<CipherSize, string, string, string, string> Vectors => new()
    {
        {
            CipherSize.Bits256,
            "2b7e151628aed2a6abf7158809cf4f3c762e7160f38b4da56a784d9045190cfe",
            "3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8",
            "a49406115dfb30a40418aafa4869b7c6a886ff31602a7dd19c889dc64f7e4e7a",
            Convert.ToHexString(Encoding.UTF8.GetBytes(Iv))
        },
        {
            CipherSize.Bits128,
            "80000000000000000000000000000000",
            "00000000000000000000000000000000",
            "0edd33d3c621e546455bd8ba1418bec8",
            "000102030405060708090a0b0c0d0e0f"
        },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encryption_matches_a_published_rijndael_vector_and_decrypts_back(CipherSize size, string keyHex, string plainHex, string cipherHex, string ivHex)
    {
        var key = Convert.FromHexString(keyHex);
        var plain = Convert.FromHexString(plainHex);
        var expected = Convert.FromHexString(cipherHex);
        var iv = Convert.FromHexString(ivHex);
        // First block: the vector's plaintext after the vector is added; second: after the first ciphertext is.
        var data = Xor(plain, iv).Concat(Xor(plain, expected)).ToArray();

        // CBC XORs each block with the ciphertext before it, or with the vector for the first.
        // That cancels the XOR done above, so the block cipher sees the same plaintext twice and
        // must give the same ciphertext twice.
        var encrypted = CacheCipher.Encrypt(data, iv, key, size);

        Assert.Equal(expected.Concat(expected).ToArray(), encrypted);
        Assert.Equal(data, CacheCipher.Decrypt(encrypted, iv, key, size));
    }

    /// <summary>
    /// Lengths round up to a multiple of 32: 31 gives 32, 33 gives 64 and 1000 gives 1024. An exact
    /// 32 gets no extra block, and empty data stays empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(31, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(1000, 1024)]
    public void Data_is_zero_filled_to_whole_256_bit_blocks_and_the_fill_comes_back(int length, int encryptedLength)
    {
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

        var encrypted = CacheCipher.Encrypt(data, Iv, Key, CipherSize.Bits256);
        var decrypted = CacheCipher.Decrypt(encrypted, Iv, Key, CipherSize.Bits256);

        Assert.Equal(encryptedLength, encrypted!.Length);
        // The true length is not stored, so decryption cannot remove the fill: 33 bytes come back
        // as 64, the last 31 of them zero. Callers have to cope with trailing zeros.
        Assert.Equal([.. data, .. new byte[encryptedLength - length]], decrypted!);
    }

    /// <summary>
    /// Each row breaks one thing: a 16-byte key, a 13-byte vector, 32-byte texts used with the
    /// 128-bit size, a partial block, and an undefined size.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", Iv, CipherSize.Bits256, 32)]
    [InlineData(Key, "N4RV7X2Q-K8MD", CipherSize.Bits256, 32)]
    [InlineData(Key, Iv, CipherSize.Bits128, 16)]
    [InlineData(Key, Iv, CipherSize.Bits256, 33)]
    [InlineData(Key, Iv, (CipherSize)7, 32)]
    public void Keys_and_vectors_of_the_wrong_length_and_partial_blocks_give_null(string key, string iv, CipherSize size, int length)
    {
        var data = new byte[length];

        Assert.Null(CacheCipher.Decrypt(data, iv, key, size));
        // Encrypt is asked only about whole 32-byte blocks. It fills partial data up itself, so
        // the 33-byte row, whose key and vector are good, would not give null.
        if (length % 32 == 0)
            Assert.Null(CacheCipher.Encrypt(data, iv, key, size));
    }

    [Fact]
    public void Null_inputs_give_null()
    {
        Assert.Null(CacheCipher.Encrypt(null, Iv, Key, CipherSize.Bits256));
        Assert.Null(CacheCipher.Encrypt([1], null, Key, CipherSize.Bits256));
        // A whole block is passed, so the null key is the only reason left for refusing.
        Assert.Null(CacheCipher.Decrypt(new byte[32], Iv, null, CipherSize.Bits256));
    }

    private static byte[] Xor(byte[] a, byte[] b) => a.Zip(b, (x, y) => (byte)(x ^ y)).ToArray();
}
