/*
 * Converts between arrays of 16-bit samples and complete WAV files held in memory. Encode and
 * Decode share no state, only one fixed layout of a 44-byte header followed by the samples, so an
 * offset changed in one must change in the other. Sounds.Render ends in Encode, and Program
 * decodes the result again to measure its peak and RMS.
 */
using System.Buffers.Binary;

namespace SoundGen;

/// <summary>16-bit PCM mono WAV files: a RIFF header, a 16-byte "fmt " chunk and one "data" chunk.</summary>
public static class Wav
{
    /// <summary>
    /// Synth.Rate is taken from this, so changing it alters the length of each synthesised buffer
    /// as well as the default header.
    /// </summary>
    public const int SampleRate = 44100;

    public static byte[] Encode(short[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36, plus the data. Six samples give
        // 48 in a 56-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);           // chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);            // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);           // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    /// <summary>Reads back a file in exactly the layout <see cref="Encode"/> writes; anything else is rejected.</summary>
    public static (int sampleRate, short[] samples) Decode(ReadOnlySpan<byte> b)
    {
        // The length test runs first so the header slices below stay in range; a shorter input
        // fails here with InvalidDataException.
        if (b.Length < 44 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        if (!b[12..16].SequenceEqual("fmt "u8) || BinaryPrimitives.ReadInt32LittleEndian(b[16..]) != 16)
            throw new InvalidDataException("expected a 16-byte fmt chunk first");
        if (BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[22..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[34..]) != 16)
            throw new InvalidDataException("expected 16-bit PCM mono");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        if (!b[36..40].SequenceEqual("data"u8)) throw new InvalidDataException("expected the data chunk after fmt");
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[40..]);
        // Checked before the array is allocated. A 100-sample file cut from 244 to 234 bytes still
        // declares 200, and 44 + 200 > 234 rejects it.
        if (n < 0 || 44 + n > b.Length || n % 2 != 0) throw new InvalidDataException("data chunk length does not fit the file");
        if (BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != 36 + n) throw new InvalidDataException("RIFF size does not match the data");
        var samples = new short[n / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + i * 2)..]);
        return (rate, samples);
    }
}
