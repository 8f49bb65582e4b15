/*
 * Checks the PNG and WAV decoders on small files that AssetFixtures builds in memory, comparing
 * sizes, exact pixel or sample values and the wording of errors. PNGs take two paths: Decode,
 * whose pixels are compared straight away, and Load, which reads the size first and leaves the
 * pixels until they are needed. The WAV tests feed tables of encodings and of refused files to
 * WavDecoder.Decode. A host is started only where the error log is read.
 */
using Engine.Rendering;
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public class DecoderTests
{
    /// <summary>
    /// Each row holds name, width, height, PNG colour type, the samples as stored and the expected
    /// RGBA bytes. Colour type 6 is RGBA, 2 is RGB and 0 is greyscale, so the single grey sample 77
    /// must become 77, 77, 77, 255.
    /// </summary>
    public static TheoryData<string, int, int, byte, byte[], byte[]> Pngs => new()
    {
        // 2×2 RGBA: red, green / blue, half-transparent white.
        { "px", 2, 2, 6, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128],
          [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128] },
        // Without alpha or colour: expanded to RGBA.
        { "rgb", 2, 1, 2, [10, 20, 30, 40, 50, 60], [10, 20, 30, 255, 40, 50, 60, 255] },
        { "g", 1, 1, 0, [77], [77, 77, 77, 255] },
    };

    [Theory, MemberData(nameof(Pngs))]
    public void Png_decodes_to_rgba_rows_from_the_top(string name, int width, int height, byte colorType, byte[] samples, byte[] rgba)
    {
        var t = PngDecoder.Decode(AssetFixtures.Png(width, height, colorType, samples), name, name + ".png");
        Assert.Equal((name, width, height), (t.Name, t.Width, t.Height));
        Assert.Equal(rgba, t.Pixels);
    }

    [Fact]
    public void A_loaded_png_decodes_on_first_use_and_damage_found_only_then_is_logged_and_drawn_blank()
    {
        using var host = Engine.Testing.HeadlessHost.Start();
        byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 128];
        var png = AssetFixtures.Png(2, 1, 6, rgba);
        var t = PngDecoder.Load(png, "px", "px.png");
        // The size is known from the header alone, so layout can use it while IsDecoded is still
        // false.
        Assert.Equal((2, 1, false), (t.Width, t.Height, t.IsDecoded));
        Texture2D.DecodePending();
        Assert.True(t.IsDecoded);
        Assert.Equal(rgba, t.Pixels);

        // Released once the backend has its copy, and decoded again when asked for; a picture made from pixels,
        // or one whose pixels were changed, keeps them (nothing could make them again).
        Assert.True(t.ReleasePixels());
        Assert.False(t.IsDecoded);
        // Reading Pixels is what triggers the second decode; no other call is needed after a
        // release.
        Assert.Equal(rgba, t.Pixels);
        t.Pixels[0] = 7;
        // The write to the array above goes through no setter, so this call is what tells the
        // texture its pixels differ from the file.
        t.MarkChanged();
        Assert.False(t.ReleasePixels());
        Assert.Equal(7, t.Pixels[0]);
        Assert.False(new Texture2D("made", 1, 1, new byte[4]).ReleasePixels());

        // Sound chunks around compressed data that is not: found when the pixels are first needed.
        var damaged = (byte[])png.Clone();
        // Skips the 8-byte signature and the IHDR chunk (12 bytes of length, type and CRC around
        // 13 of data) to offset 33, where the IDAT length stands. This holds only while the
        // fixture writes IDAT directly after IHDR.
        int idat = 8 + 12 + 13, idatLength = BinaryPrimitives.ReadInt32BigEndian(damaged.AsSpan(idat));
        // The 8 skips the chunk's length and type. The low three bits of 0xFF mean "last block,
        // type 3", a type deflate reserves.
        damaged.AsSpan(idat + 8 + 2, idatLength - 2).Fill(0xFF); // past the zlib header: an invalid block type
        var d = PngDecoder.Load(damaged, "bad", "bad.png");
        // Must come before d.Pixels is read, since that read is what finds the damage and logs it.
        Assert.DoesNotContain(host.LogSink.Errors, l => l.Contains("bad.png"));
        Assert.Equal(new byte[8], d.Pixels);
        Assert.Contains(host.LogSink.Errors, l => l.StartsWith("bad.png: damaged PNG") && l.EndsWith("the picture is drawn blank"));

        // Chunks that do not fit the file are still refused at load, naming it.
        var cut = Assert.Throws<AssetLoadException>(() => PngDecoder.Load(png[..40], "cut", "cut.png"));
        // Forty bytes hold the signature and IHDR (33) but only 7 of the 8 bytes that open the
        // next chunk.
        Assert.StartsWith("cut.png: damaged PNG", cut.Message);
    }

    static byte[] Le16(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    static byte[] LeFloat(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// The integer formats keep their top 16 bits: the 24-bit bytes 00 34 12 give 0x1234, and
    /// unsigned 8-bit is centred first, so 255 becomes (255 - 128) * 256 = 32512. Floats are scaled
    /// by 32767, rounded and clamped: 0.5 gives 16384 and 2 gives 32767.
    /// </summary>
    public static TheoryData<string, byte[], int, short[]> Wavs => new()
    {
        { "8-bit unsigned", AssetFixtures.Wav(1, 1, 8000, 8, [0, 128, 255]), 1, [-32768, 0, 32512] },
        { "16-bit", AssetFixtures.Wav(1, 1, 8000, 16, Le16(-32768, 0, 1234, 32767)), 1, [-32768, 0, 1234, 32767] },
        { "16-bit stereo", AssetFixtures.Wav(1, 2, 8000, 16, Le16(1, -1, 2, -2)), 2, [1, -1, 2, -2] },
        { "24-bit", AssetFixtures.Wav(1, 1, 8000, 24, [0x00, 0x34, 0x12, 0xFF, 0xFF, 0x80]), 1, [0x1234, unchecked((short)0x80FF)] },
        { "32-bit int", AssetFixtures.Wav(1, 1, 8000, 32, [0, 0, 0x34, 0x12, 0xFF, 0xFF, 0x00, 0x80]), 1, [0x1234, unchecked((short)0x8000)] },
        { "32-bit float", AssetFixtures.Wav(3, 1, 8000, 32, LeFloat(0f, 1f, -1f, 0.5f, 2f)), 1, [0, 32767, -32767, 16384, 32767] },
        { "extensible 16-bit, 3 channels", AssetFixtures.Wav(1, 3, 8000, 16, Le16(1, 2, 3, 4, 5, 6), extensible: true), 3, [1, 2, 3, 4, 5, 6] },
    };

    [Theory, MemberData(nameof(Wavs))]
    public void Wav_decodes_every_supported_encoding_to_16_bit(string what, byte[] file, int channels, short[] samples)
    {
        var clip = WavDecoder.Decode(file, what, "x.wav");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(samples, clip.Samples.ToArray());
        // Samples are interleaved, so they are divided by the channels before the rate: 4 stereo
        // samples are 2 frames, 0.00025 s.
        Assert.Equal(samples.Length / (float)channels / 8000, clip.Length);
    }

    [Fact]
    public void Wav_duration_follows_frames_and_rate()
    {
        // 22050 frames of 2 channels at 2 bytes each: one second exactly.
        var clip = WavDecoder.Decode(AssetFixtures.Wav(1, 2, 22050, 16, new byte[22050 * 2 * 2]), "s", "s.wav");
        Assert.Equal(1f, clip.Length);
    }

    /// <summary>
    /// The second column is matched as the start of the problem text. The cut row loses its last
    /// two bytes after the header was written, so the header still claims 4.
    /// </summary>
    public static TheoryData<byte[], string> BadWavs => new()
    {
        { AssetFixtures.Utf8("OggS...."), "not a WAV file (no RIFF/WAVE header)" },
        { AssetFixtures.Wav(3, 1, 8000, 64, new byte[16]), "unsupported WAV encoding (format tag 0x0003, 64 bits per sample)" },
        { AssetFixtures.Wav(0x55, 1, 8000, 16, new byte[4]), "unsupported WAV encoding (format tag 0x0055, 16 bits per sample)" },
        { AssetFixtures.Wav(1, 1, 8000, 16, new byte[4])[..^2], "damaged WAV (data chunk claims 4 bytes, 2 present)" },
        { AssetFixtures.Wav(1, 0, 8000, 16, new byte[4]), "damaged WAV (0 channels at 8000 Hz)" },
    };

    [Theory, MemberData(nameof(BadWavs))]
    public void Unsupported_or_damaged_wav_is_refused_with_what_was_found(byte[] file, string problem)
    {
        var e = Assert.Throws<AssetLoadException>(() => WavDecoder.Decode(file, "x", "sounds/x.wav"));
        Assert.Equal("sounds/x.wav", e.Source);
        Assert.StartsWith(problem, e.Problem);
    }
}
