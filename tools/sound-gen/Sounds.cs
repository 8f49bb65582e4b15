using static SoundGen.Synth;

namespace SoundGen;

/// <summary>
/// The game's clips: four effects and a background music loop. Pitches come from the major pentatonic on C (C D E G A).
/// Every effect starts and ends in silence and all share one peak level (<see cref="PeakDbfs"/>); the taps are short
/// and damped, so at the same peak their RMS lands within a few decibels of the chimes' and none of them jumps out.
/// The music runs on without a fade at its own, lower peak (<see cref="MusicPeakDbfs"/>).
/// </summary>
public static class Sounds
{
    public const double PeakDbfs = -3.0;

    // semitone offsets from A4
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, D6 = 17, E6 = 19, G6 = 22;

    /// <summary>The finished file for a clip: synthesised, dithered to 16 bits with the clip's own seed, encoded.</summary>
    public static byte[] Render(string name)
    {
        int index = Array.FindIndex(All, a => a.name == name);
        if (index < 0) throw new ArgumentException($"no clip named {name}");
        return Wav.Encode(ToPcm16(All[index].make(), (ulong)index + 1));
    }

    public static readonly (string name, Func<float[]> make)[] All =
    {
        ("Button", Button),
        ("Click", Click),
        ("Success", Success),
        ("Victory", Victory),
        ("Music", Music),
    };

    /// <summary>The background music's length: a whole number of seconds, so its partials can close the loop exactly.</summary>
    public const int MusicSeconds = 32;
    /// <summary>The music's peak: well under the effects', it sits behind them.</summary>
    public const double MusicPeakDbfs = -14.0;

    /// <summary>
    /// A calm background loop of <see cref="MusicSeconds"/> s that repeats without a seam: a soft drone of C and G
    /// breathing slowly, and a sparse pentatonic melody of plucked and bell tones over it. Every partial of the
    /// drone completes whole cycles in the loop, and the ringing tails of the last notes are folded onto its
    /// start, so the end runs on into the beginning as if the piece went on.
    /// </summary>
    public static float[] Music()
    {
        int length = MusicSeconds * (int)Rate;
        const double tail = 6;
        var b = new float[length + (int)(tail * Rate)];

        // melody: (beat, semitones from A4, strength, pluck or bell); a beat is one second
        (double beat, int note, double amp, bool bell)[] melody =
        {
            (0, E5, 0.55, false), (2, G5, 0.45, false), (3, A5, 0.40, false), (4, G5, 0.50, true),
            (7, E5, 0.40, false), (8, D5, 0.50, false), (10, E5, 0.40, false), (12, C5, 0.55, true),
            (16, G5, 0.50, false), (18, A5, 0.45, false), (19, C6, 0.40, false), (20, A5, 0.50, true),
            (23, G5, 0.40, false), (24, E5, 0.50, false), (26, D5, 0.40, false), (28, C5, 0.50, true),
        };
        foreach (var (beat, note, amp, bell) in melody)
        {
            if (bell) Bell(b, beat, Note(note), amp, 1.4);
            else Pluck(b, beat, Note(note), amp, 0.9, bend: false);
        }
        // a low bell under each phrase, two octaves down
        foreach (var (beat, note) in new[] { (0.0, C5 - 24), (8.0, A5 - 36), (16.0, G5 - 36), (24.0, C5 - 24) })
            Mode(b, beat, Note(note), 0.35, 2.5, 0.05);

        // fold the tails that ring past the end onto the start
        for (int i = length; i < b.Length; i++) b[i - length] += b[i];
        Array.Resize(ref b, length);

        // drone: whole cycles per loop, and a swell whose period divides the loop
        (double f, double amp)[] drone = { (Note(C5 - 24), 0.20), (Note(G5 - 24), 0.12), (Note(C5 - 12), 0.07) };
        for (int k = 0; k < drone.Length; k++)
        {
            double f = Math.Round(drone[k].f * MusicSeconds) / MusicSeconds;
            for (int i = 0; i < length; i++)
            {
                double t = i / Rate;
                double swell = 0.65 + 0.35 * Math.Sin(2 * Math.PI * t / (MusicSeconds / 2.0) + k * 1.3);
                b[i] += (float)(drone[k].amp * swell * Math.Sin(2 * Math.PI * f * t));
            }
        }
        Normalise(b, MusicPeakDbfs);
        return b;
    }

    /// <summary>A soft wooden tap: the low modes of a small wooden block, a muffled knock of noise, 80 ms.</summary>
    public static float[] Button()
    {
        var b = Buffer(0.080);
        double f = 392;
        // a free wooden bar rings at roughly 1 : 2.76 : 5.40 of its fundamental; wood damps the upper modes fast
        Mode(b, 0, f, 1.0, 0.018, 0.0015);
        Mode(b, 0, f * 2.76, 0.45, 0.008, 0.0010);
        Mode(b, 0, f * 5.40, 0.18, 0.004, 0.0008);
        var knock = NoiseBurst(0.02, 0.003, 11);
        Biquad(knock, "band", 900, 1.2);
        Mix(b, knock, 0, 0.9);
        Biquad(b, "low", 2600, 0.7);
        HighPass(b, 40);
        Edges(b, 0.0015, 0.020);
        Normalise(b, PeakDbfs);
        return b;
    }

    /// <summary>A short, bright click of a hard tile put down on a board: high modes, very fast decay, 60 ms.</summary>
    public static float[] Click()
    {
        var b = Buffer(0.060);
        Mode(b, 0, 1480, 1.0, 0.010, 0.0008);
        Mode(b, 0, 1480 * 2.32, 0.55, 0.006, 0.0006);
        Mode(b, 0, 1480 * 3.91, 0.25, 0.003, 0.0005);
        var tick = NoiseBurst(0.01, 0.0012, 23);
        Biquad(tick, "high", 2500, 0.7);
        Mix(b, tick, 0, 0.7);
        Biquad(b, "low", 7000, 0.7);
        HighPass(b, 60);
        Edges(b, 0.0008, 0.015);
        Normalise(b, PeakDbfs);
        return b;
    }

    /// <summary>Three rising bell tones, E5 – G5 – C6, overlapping, about half a second.</summary>
    public static float[] Success()
    {
        var b = Buffer(0.55);
        Bell(b, 0.00, Note(E5), 0.80, 0.22);
        Bell(b, 0.10, Note(G5), 0.85, 0.24);
        Bell(b, 0.20, Note(C6), 1.00, 0.30);
        HighPass(b, 50);
        Edges(b, 0.002, 0.08);
        Normalise(b, PeakDbfs);
        return b;
    }

    /// <summary>
    /// A plucked-string flourish: a quick pentatonic run up two octaves, the last note held with the bending vibrato
    /// of a pressed zither string, over a soft bell chord; about 1.5 s.
    /// </summary>
    public static float[] Victory()
    {
        var b = Buffer(1.5);
        int[] run = { C5, D5, E5, G5, A5, C6, D6, E6 };
        double t = 0;
        for (int i = 0; i < run.Length; i++)
        {
            bool last = i == run.Length - 1;
            Pluck(b, t, Note(run[i]), last ? 1.0 : 0.55 + 0.04 * i, last ? 0.55 : 0.28, last);
            t += i < run.Length - 2 ? 0.065 : 0.09;
        }
        double chordAt = t - 0.09;
        Bell(b, chordAt, Note(C6), 0.28, 0.5);
        Bell(b, chordAt, Note(G6), 0.18, 0.45);
        Bell(b, chordAt, Note(E5), 0.22, 0.55);
        HighPass(b, 50);
        Edges(b, 0.002, 0.25);
        Normalise(b, PeakDbfs);
        return b;
    }

    /// <summary>A small bell: a warm fundamental, octave and slightly sharp upper partials that die away first.</summary>
    private static void Bell(float[] b, double at, double f, double amp, double tau)
    {
        Mode(b, at, f, amp, tau, 0.003);
        Mode(b, at, f * 2.0, amp * 0.35, tau * 0.6, 0.002);
        Mode(b, at, f * 2.76, amp * 0.16, tau * 0.35, 0.002);
        Mode(b, at, f * 4.07, amp * 0.07, tau * 0.2, 0.001);
    }

    /// <summary>A plucked silk-like string: harmonic partials, brighter ones decaying faster, plus a short pick noise.</summary>
    private static void Pluck(float[] b, double at, double f, double amp, double tau, bool bend)
    {
        for (int n = 1; n <= 7; n++)
        {
            double a = amp * Math.Pow(n, -1.3) * (n == 2 ? 1.3 : 1);
            // a touch of stiffness: upper partials a hair sharp, as on a real string
            double fn = f * n * (1 + 0.0004 * n * n);
            Mode(b, at, fn, a, tau / (1 + 0.45 * (n - 1)), 0.0015, phase: n * 0.7,
                 vibratoDepth: bend ? 0.006 : 0, vibratoRate: 5.2, vibratoDelay: 0.25);
        }
        var pick = NoiseBurst(0.012, 0.002, (ulong)(f * 10));
        Biquad(pick, "band", f * 3, 1.5);
        Mix(b, pick, at, amp * 0.25);
    }
}
