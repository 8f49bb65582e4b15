/*
 * Checks SaveHash.Managed and SaveHash.Compute against fixed digests and the platform's
 * SHA256.HashData. Managed is called directly at lengths around block edges, Compute only next to
 * SaveHash.PlatformFrom and with a short buffer. The tests share no state, so their order does not
 * matter.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The save's checksum computed in managed code is SHA-256 byte for byte: a save written by either way is
/// read by the other, and every save written before reads the same.</summary>
public sealed class SaveHashTests
{
    /// <summary>
    /// Lower case, since the expected digests are written so and the string comparison is
    /// case-sensitive.
    /// </summary>
    static string Hex(ReadOnlySpan<byte> b) => Convert.ToHexStringLower(b);

    /// <summary>
    /// The third text is 56 bytes: with the 0x80 marker and the 8-byte length it needs 65, so
    /// padding spills into a second block.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Managed_hash_gives_the_published_test_vectors(string text, string expected)
    {
        var hash = new byte[SaveHash.Size];
        SaveHash.Managed(Encoding.ASCII.GetBytes(text), hash);
        Assert.Equal(expected, Hex(hash));
    }

    /// <summary>
    /// 1,000,000 bytes are exactly 15,625 blocks of 64, so the padding fills a block of its own.
    /// </summary>
    [Fact]
    public void Managed_hash_of_a_million_a_is_the_published_one()
    {
        var data = new byte[1_000_000];
        data.AsSpan().Fill((byte)'a');
        var hash = new byte[SaveHash.Size];
        SaveHash.Managed(data, hash);
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Hex(hash));
    }

    [Fact]
    public void Every_length_around_the_block_edges_matches_the_platform_hash()
    {
        // The fixed seed repeats the same data on every run.
        var random = new Random(37);
        var hash = new byte[SaveHash.Size];
        // Every tail length (0 to 63) in one and several blocks, the one-or-two padding blocks' edge (55, 56) among them.
        foreach (int length in Enumerable.Range(0, 200).Concat([511, 512, 513, 4095, 4096, 4097, 65_537]))
        {
            var data = new byte[length];
            random.NextBytes(data);
            SaveHash.Managed(data, hash);
            Assert.Equal(Hex(SHA256.HashData(data)), Hex(hash));
        }
    }

    [Theory]
    [InlineData(SaveHash.PlatformFrom - 1)]
    [InlineData(SaveHash.PlatformFrom)]
    [InlineData(SaveHash.PlatformFrom + 1)]
    public void Either_side_of_the_platform_threshold_gives_the_same_hash(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        // Four spare bytes show that Compute writes nothing past the hash.
        var hash = new byte[SaveHash.Size + 4];
        SaveHash.Compute(data, hash);
        Assert.Equal(Hex(SHA256.HashData(data)), Hex(hash.AsSpan(0, SaveHash.Size)));
        Assert.All(hash[SaveHash.Size..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Fact]
    public void A_hash_buffer_too_small_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SaveHash.Compute([1, 2, 3], new byte[SaveHash.Size - 1]));
    }
}
