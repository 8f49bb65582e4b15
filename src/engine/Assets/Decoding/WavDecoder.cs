/*
 * Turns a WAV file held in memory into an AudioClip in two stages. Decode first walks the chunks,
 * noting the format fields and where the sample data lies, and only then judges the fields and
 * converts. The format chunk may therefore follow the data chunk, and a repeated chunk replaces
 * the earlier one. Files it refuses end in an AssetLoadException naming the source. Samples either
 * stay in the file's array, seen through SamplesInBytes, or are converted one by one into a new
 * array, with FromFloat handling floats.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Assets;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8 (unsigned), 16, 24 or 32 bits and 32-bit float, with any number
/// of channels (plain or extensible format header), converted to interleaved 16-bit samples. Anything else
/// is refused with the format it found.
/// </summary>
internal static class WavDecoder
{
    const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// The clip may be given memory over the array itself, so the caller must not change or reuse
    /// the bytes afterwards.
    /// </summary>
    public static AudioClip Decode(byte[] d, string name, string source)
    {
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE"))
            throw new AssetLoadException(source, "not a WAV file (no RIFF/WAVE header)");

        // Format tag 0 can occur in a file, so -1 marks "no format chunk seen"; the data start
        // uses -1 likewise.
        int format = -1, channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        int dataStart = -1;
        long dataLength = 0;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            bool isFmt = Tag(d, pos, "fmt "), isData = Tag(d, pos, "data");
            pos += 8;
            long available = d.Length - pos;
            if (isFmt)
            {
                // The fields read below reach byte 15 of the chunk, hence the minimum of 16.
                if (size < 16 || size > available) throw new AssetLoadException(source, "damaged WAV (format chunk of " + size + " bytes)");
                var f = d.AsSpan(pos);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // A rate above int.MaxValue turns negative in this cast and is refused by the
                // check after the walk.
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible headers carry the real format in the first two bytes of the sub-format GUID.
                if (format == FormatExtensible && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (isData)
            {
                // Streaming writers leave the size at its maximum; take what is there.
                if (size == uint.MaxValue) size = (uint)available;
                if (size > available) throw new AssetLoadException(source, "damaged WAV (data chunk claims " + size + " bytes, " + available + " present)");
                dataStart = pos;
                dataLength = size;
            }
            // Chunks are padded to an even length, so a 5-byte chunk advances 6. The cap keeps the
            // cast from going negative; a sum beyond the int range wraps below zero and ends the
            // walk.
            pos += (int)Math.Min(size + (size & 1), (uint)int.MaxValue);
            if (pos < 0) break;
        }

        if (format < 0) throw new AssetLoadException(source, "damaged WAV (no format chunk)");
        if (dataStart < 0) throw new AssetLoadException(source, "damaged WAV (no data chunk)");
        if (channels <= 0 || sampleRate <= 0) throw new AssetLoadException(source, "damaged WAV (" + channels + " channels at " + sampleRate + " Hz)");
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
            throw new AssetLoadException(source, "unsupported WAV encoding (format tag 0x" + format.ToString("X4") + ", " + bits + " bits per sample); "
                + "use integer PCM of 8, 16, 24 or 32 bits or 32-bit float");
        int bytesPerSample = bits / 8;
        // A block size of 0 counts as unstated; otherwise 16-bit stereo, for example, must give 2
        // * 2 = 4.
        if (blockAlign != 0 && blockAlign != bytesPerSample * channels)
            throw new AssetLoadException(source, "damaged WAV (block size " + blockAlign + " does not match " + channels + " channels of " + bits + " bits)");

        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are dropped. The checks above keep the divisor from being zero.
        long frames = dataLength / (bytesPerSample * channels);
        // 16-bit samples on a little-endian machine are used where they lie in the file's bytes: a music loop is
        // megabytes, and a copy would hold them twice.
        if (format == FormatPcm && bits == 16 && BitConverter.IsLittleEndian)
            return new AudioClip(name, channels, sampleRate, new SamplesInBytes(d, dataStart, (int)(frames * channels)).Memory);
        var samples = new short[frames * channels];
        var src = d.AsSpan(dataStart, (int)(frames * channels * bytesPerSample));
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            // Each case keeps the top 16 bits. Unsigned 8-bit is centred first: 0 becomes -32768,
            // 128 becomes 0 and 255 becomes 32512. The 24-bit case skips its lowest byte, at o.
            // Only 32-bit float reaches the last arm.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (short)((src[o] - 128) << 8),
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(src[o..]),
                (FormatPcm, 24) => (short)(src[o + 1] | (src[o + 2] << 8)),
                (FormatPcm, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(src[o..]) >> 16),
                _ => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(src[o..])),
            };
        }
        return new AudioClip(name, channels, sampleRate, samples);
    }

    /// <summary>Little-endian 16-bit samples inside a byte array, seen as samples.</summary>
    sealed unsafe class SamplesInBytes(byte[] bytes, int offset, int count) : MemoryManager<short>
    {
        /// <summary>
        /// The cast reads in the machine's byte order, so this class suits little-endian machines
        /// only.
        /// </summary>
        public override Span<short> GetSpan() => MemoryMarshal.Cast<byte, short>(bytes.AsSpan(offset, count * 2));

        public override MemoryHandle Pin(int elementIndex = 0)
        {
            // Each call takes its own pinning handle, which the returned MemoryHandle frees when
            // disposed; that leaves Unpin nothing to do.
            var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
            return new MemoryHandle((byte*)handle.AddrOfPinnedObject() + offset + elementIndex * 2, handle);
        }

        public override void Unpin() { }
        protected override void Dispose(bool disposing) { }
    }

    static short FromFloat(float f)
    {
        if (float.IsNaN(f)) return 0;
        // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767, and
        // louder input is clamped to these.
        return (short)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f);
    }

    /// <summary>
    /// Case-sensitive; the caller must make sure four bytes exist from this position.
    /// </summary>
    static bool Tag(byte[] d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}
