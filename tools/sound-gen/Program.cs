using SoundGen;

// Usage: SoundGen <assets folder>   — writes audio/Button.wav, Click.wav, Success.wav, Victory.wav and Music.wav.
// Synthesis is deterministic (fixed seeds), so a run reproduces the committed files byte for byte.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundGen <assets folder>");
    return 2;
}
string dir = Path.Combine(Path.GetFullPath(args[0]), "audio");
Directory.CreateDirectory(dir);
foreach (var (name, _) in Sounds.All)
{
    var bytes = Sounds.Render(name);
    File.WriteAllBytes(Path.Combine(dir, name + ".wav"), bytes);
    var pcm = Wav.Decode(bytes).samples;
    double peak = pcm.Max(s => Math.Abs((int)s)) / 32768.0;
    double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / 32768.0;
    Console.WriteLine($"audio/{name}.wav  {pcm.Length / (double)Wav.SampleRate * 1000:F0} ms  peak {20 * Math.Log10(peak):F2} dBFS  rms {20 * Math.Log10(rms):F2} dBFS");
}
return 0;
