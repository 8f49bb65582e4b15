namespace Engine;

/// <summary>Decoded sound: interleaved 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int channels, int sampleRate, ReadOnlyMemory<short> samples)
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentException("A clip needs channels and a sample rate.");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>The samples; for a 16-bit file they are the file's own bytes, read where they lie (no copy).</summary>
    public ReadOnlyMemory<short> Samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => Samples.Length / (float)(Channels * SampleRate);
    public object? BackendHandle { get; set; }
    public bool IsUnloaded { get; private set; }
    /// <summary>
    /// Only sets the flag; Samples and BackendHandle keep their values.
    /// </summary>
    public void Unload() => IsUnloaded = true;
}
