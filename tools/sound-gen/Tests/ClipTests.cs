using System.Buffers.Binary;
using SoundGen;

namespace SoundGen.Tests;

public class WavTests
{
    [Fact]
    public void Header_fields_are_those_of_16_bit_mono_pcm_at_44100()
    {
        var samples = new short[] { 0, 1, -1, short.MaxValue, short.MinValue + 1, 1234 };
        var b = Wav.Encode(samples);
        Assert.Equal(44 + samples.Length * 2, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(36 + samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // channels
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));  // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var (rate, back) = Wav.Decode(b);
        Assert.Equal(44100, rate);
        Assert.Equal(samples, back);
    }

    [Fact]
    public void A_truncated_file_is_rejected()
    {
        var b = Wav.Encode(new short[100]);
        Assert.Throws<InvalidDataException>(() => Wav.Decode(b.AsSpan(0, b.Length - 10)));
    }
}

/// <summary>Checks the committed clips in content/assets/audio: format, length, level, clean edges, freshness.</summary>
public class CommittedClipTests
{
    private static readonly string Audio = FindAudio();

    private static string FindAudio()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "assets", "audio")))
            dir = dir.Parent;
        return dir != null ? Path.Combine(dir.FullName, "content", "assets", "audio") : throw new DirectoryNotFoundException("content/assets/audio");
    }

    public static IEnumerable<object[]> Clips() => new[]
    {
        new object[] { "Button", 0.06, 0.10 },
        new object[] { "Click", 0.04, 0.08 },
        new object[] { "Success", 0.4, 0.7 },
        new object[] { "Victory", 1.2, 1.8 },
    };

    public static IEnumerable<object[]> ClipNames() => Clips().Select(c => new[] { c[0] });

    internal static short[] Samples(string name)
    {
        var (rate, s) = Wav.Decode(File.ReadAllBytes(Path.Combine(Audio, name + ".wav")));
        Assert.Equal(44100, rate);
        return s;
    }

    private static double Db(double v) => 20 * Math.Log10(v);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_has_its_length_a_minus_3_dbfs_peak_and_silent_edges(string name, double minSeconds, double maxSeconds)
    {
        var s = Samples(name);
        Assert.InRange(s.Length / 44100.0, minSeconds, maxSeconds);
        double peak = s.Max(v => Math.Abs((int)v)) / 32768.0;
        Assert.InRange(Db(peak), -3.3, -2.7);
        // no click: the sound rises from silence no faster than a straight ramp to full level over half a
        // millisecond, and its last millisecond is already within a hair of silence
        int ramp = 22;
        for (int i = 0; i < ramp; i++)
            Assert.True(Math.Abs((int)s[i]) <= 32768 * 0.708 * (i + 1) / ramp, $"{name}: sample {i} = {s[i]} jumps in");
        for (int i = 0; i < 44; i++)
            Assert.InRange(Math.Abs((int)s[^(i + 1)]), 0, 400);
        Assert.InRange(Math.Abs((int)s[0]) + Math.Abs((int)s[^1]), 0, 2);
        // and no DC offset to thump the speaker
        Assert.InRange(s.Average(v => (double)v) / 32768.0, -0.003, 0.003);
    }

    [Fact]
    public void The_clips_are_loudness_balanced()
    {
        var rms = Clips().Select(c => (string)c[0]).ToDictionary(n => n, n =>
        {
            var s = Samples(n);
            return Db(Math.Sqrt(s.Average(v => (double)v * v)) / 32768.0);
        });
        string all = string.Join(", ", rms.Select(kv => $"{kv.Key} {kv.Value:F1} dB"));
        Assert.True(rms.Values.Max() - rms.Values.Min() <= 6, "RMS spread over 6 dB: " + all);
        Assert.All(rms.Values, v => Assert.InRange(v, -24, -10));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Committed_clip_is_exactly_what_the_generator_makes(string name)
    {
        Assert.True(Sounds.Render(name).SequenceEqual(File.ReadAllBytes(Path.Combine(Audio, name + ".wav"))),
            $"audio/{name}.wav differs from the generator's output: rerun tools/sound-gen");
    }
}

/// <summary>The committed background music: a quiet loop of a few tens of seconds that repeats without a seam.</summary>
public class CommittedMusicTests
{
    [Fact]
    public void The_music_is_a_quiet_seamless_loop_and_what_the_generator_makes()
    {
        var s = CommittedClipTests.Samples("Music");
        Assert.InRange(s.Length / 44100.0, 20, 60);
        double peak = s.Max(v => Math.Abs((int)v)) / 32768.0;
        Assert.InRange(20 * Math.Log10(peak), -16, -10);
        // Seamless: the step from the last sample to the first is an ordinary step of the music, and so is the
        // slope around it (no kink), judged against the steps inside the loop.
        var steps = new List<int>(s.Length);
        for (int i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        int typical = steps[(int)(steps.Count * 0.99)];
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, typical);
        int slopeEnd = s[^1] - s[^2], slopeStart = s[1] - s[0];
        Assert.InRange(Math.Abs(slopeStart - slopeEnd), 0, typical);
        // and it is sound all through, not silence at either end
        Assert.True(s.Take(4410).Max(v => Math.Abs((int)v)) > 300 && s.TakeLast(4410).Max(v => Math.Abs((int)v)) > 300);
        Assert.True(Sounds.Render("Music").SequenceEqual(Wav.Encode(s)), "audio/Music.wav differs from the generator's output: rerun tools/sound-gen");
    }
}
