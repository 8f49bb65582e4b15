using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Storage;

/// <summary>
/// The save file's checksum: SHA-256 of its payload, the same bytes whichever way it is computed. A save of a usual
/// size (a few kilobytes) is hashed here in managed code: the platform's hash lives in the system's cryptography
/// library, whose loading and set-up (on Linux the library, OpenSSL and its configuration files: milliseconds) would
/// otherwise be paid by the first save read at start and by the save written at a first launch's exit. A payload of
/// <see cref="PlatformFrom"/> bytes or more is hashed by the platform, whose machine-specific code is faster than the
/// set-up costs at that size.
/// </summary>
internal static class SaveHash
{
    public const int Size = 32;

    /// <summary>From this many payload bytes on, the platform's hash is used.</summary>
    public const int PlatformFrom = 1 << 20;

    /// <summary>Writes SHA-256 of <paramref name="data"/> into the first <see cref="Size"/> bytes of <paramref name="hash"/>.</summary>
    public static void Compute(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        if (hash.Length < Size) throw new ArgumentException("The hash needs " + Size + " bytes.", nameof(hash));
        if (data.Length >= PlatformFrom) Platform(data, hash);
        else Managed(data, hash);
    }

    // Apart, so the cryptography library is only loaded when this runs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Platform(ReadOnlySpan<byte> data, Span<byte> hash) => System.Security.Cryptography.SHA256.HashData(data, hash);

    static ReadOnlySpan<uint> K =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    /// <summary>SHA-256 in managed code (FIPS 180-4), for any length.</summary>
    internal static void Managed(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        Span<uint> state = stackalloc uint[8] { 0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19 };
        Span<uint> w = stackalloc uint[64];
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64) Block(state, w, data.Slice(at, 64));

        // The tail, the 0x80 byte, zeros and the length in bits: one block or two.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var tail = data[whole..];
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        int blocks = tail.Length + 1 + 8 <= 64 ? 1 : 2;
        BinaryPrimitives.WriteUInt64BigEndian(last.Slice(blocks * 64 - 8), (ulong)data.Length * 8);
        for (int b = 0; b < blocks; b++) Block(state, w, last.Slice(b * 64, 64));

        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(hash.Slice(i * 4), state[i]);
    }

    static void Block(Span<uint> state, Span<uint> w, ReadOnlySpan<byte> block)
    {
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block.Slice(i * 4));
        for (int i = 16; i < 64; i++)
        {
            uint a = w[i - 15], b = w[i - 2];
            uint s0 = BitOperations.RotateRight(a, 7) ^ BitOperations.RotateRight(a, 18) ^ (a >> 3);
            uint s1 = BitOperations.RotateRight(b, 17) ^ BitOperations.RotateRight(b, 19) ^ (b >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint h0 = state[0], h1 = state[1], h2 = state[2], h3 = state[3], h4 = state[4], h5 = state[5], h6 = state[6], h7 = state[7];
        var k = K;
        for (int i = 0; i < 64; i++)
        {
            uint t1 = h7 + (BitOperations.RotateRight(h4, 6) ^ BitOperations.RotateRight(h4, 11) ^ BitOperations.RotateRight(h4, 25))
                      + ((h4 & h5) ^ (~h4 & h6)) + k[i] + w[i];
            uint t2 = (BitOperations.RotateRight(h0, 2) ^ BitOperations.RotateRight(h0, 13) ^ BitOperations.RotateRight(h0, 22))
                      + ((h0 & h1) ^ (h0 & h2) ^ (h1 & h2));
            h7 = h6; h6 = h5; h5 = h4; h4 = h3 + t1;
            h3 = h2; h2 = h1; h1 = h0; h0 = t1 + t2;
        }
        state[0] += h0; state[1] += h1; state[2] += h2; state[3] += h3;
        state[4] += h4; state[5] += h5; state[6] += h6; state[7] += h7;
    }
}
