namespace SoundGen;

/// <summary>Small deterministic synthesis helpers working on float buffers at 44.1 kHz.</summary>
public static class Synth
{
    public const double Rate = Wav.SampleRate;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>
    /// Adds a damped sinusoid starting at <paramref name="start"/> seconds: a linear attack of <paramref name="attack"/>
    /// seconds, then exponential decay with time constant <paramref name="tau"/>.
    /// </summary>
    public static void Mode(float[] buf, double start, double freq, double amp, double tau, double attack = 0.002, double phase = 0, double vibratoDepth = 0, double vibratoRate = 0, double vibratoDelay = 0)
    {
        int s0 = (int)Math.Round(start * Rate);
        double ph = phase;
        for (int i = s0; i < buf.Length; i++)
        {
            double t = (i - s0) / Rate;
            double env = (t < attack ? t / attack : 1) * Math.Exp(-t / tau);
            if (env < 1e-5 && t > attack) break;
            double f = freq;
            if (vibratoDepth > 0 && t > vibratoDelay)
                f *= 1 + vibratoDepth * Math.Min(1, (t - vibratoDelay) / 0.15) * Math.Sin(2 * Math.PI * vibratoRate * (t - vibratoDelay));
            ph += 2 * Math.PI * f / Rate;
            buf[i] += (float)(amp * env * Math.Sin(ph));
        }
    }

    /// <summary>A burst of white noise with an exponential decay, for the contact of a strike.</summary>
    public static float[] NoiseBurst(double seconds, double tau, ulong seed)
    {
        var b = Buffer(seconds);
        var r = new Rng(seed);
        for (int i = 0; i < b.Length; i++)
            b[i] = (float)((r.NextDouble() * 2 - 1) * Math.Exp(-(i / Rate) / tau));
        return b;
    }

    public static void Mix(float[] into, float[] add, double start, double gain)
    {
        int s0 = (int)Math.Round(start * Rate);
        for (int i = 0; i < add.Length && s0 + i < into.Length; i++) into[s0 + i] += (float)(add[i] * gain);
    }

    /// <summary>Raised-cosine fade-in and fade-out so the file starts and ends at silence with no step.</summary>
    public static void Edges(float[] buf, double fadeIn, double fadeOut)
    {
        int a = (int)(fadeIn * Rate), z = (int)(fadeOut * Rate);
        for (int i = 0; i < a && i < buf.Length; i++) buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < z && i < buf.Length; i++) buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / z));
        if (buf.Length > 0) { buf[0] = 0; buf[^1] = 0; }
    }

    /// <summary>Removes DC and rumble with a gentle one-pole high-pass.</summary>
    public static void HighPass(float[] buf, double cutoff)
    {
        double rc = 1 / (2 * Math.PI * cutoff), dt = 1 / Rate, k = rc / (rc + dt);
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double y = k * (prevOut + buf[i] - prevIn);
            prevIn = buf[i]; prevOut = y;
            buf[i] = (float)y;
        }
    }

    /// <summary>Second-order filter (the usual audio-cookbook coefficients), run forwards once.</summary>
    public static void Biquad(float[] buf, string kind, double freq, double q)
    {
        double w = 2 * Math.PI * freq / Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
        switch (kind)
        {
            case "low": b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case "high": b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            case "band": b0 = alpha; b1 = 0; b2 = -alpha; break;
            default: throw new ArgumentException(kind);
        }
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = (float)y;
        }
    }

    public static double Peak(float[] buf) => buf.Length == 0 ? 0 : buf.Max(v => Math.Abs(v));

    /// <summary>Scales so the largest sample sits at <paramref name="dbfs"/> decibels below full scale.</summary>
    public static void Normalise(float[] buf, double dbfs)
    {
        double peak = Peak(buf);
        if (peak <= 0) return;
        double g = Math.Pow(10, dbfs / 20) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * g);
    }

    /// <summary>Quantises to 16 bits with seeded triangular dither (silence stays exactly zero).</summary>
    public static short[] ToPcm16(float[] buf, ulong seed)
    {
        var r = new Rng(seed);
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double d = r.NextDouble() - r.NextDouble();
            double v = buf[i] == 0 ? 0 : buf[i] * 32767.0 + d;
            pcm[i] = (short)Math.Clamp(Math.Round(v), -32767, 32767);
        }
        return pcm;
    }

    /// <summary>A pitch in Hz from a note name offset: semitones above A4 = 440 Hz.</summary>
    public static double Note(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);
}

/// <summary>SplitMix64: the same seed always gives the same noise.</summary>
public sealed class Rng
{
    private ulong _s;
    public Rng(ulong seed) { _s = seed; }
    public double NextDouble()
    {
        unchecked
        {
            ulong z = _s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / 9007199254740992.0);
        }
    }
}
