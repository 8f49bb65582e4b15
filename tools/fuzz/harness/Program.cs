using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Testing;
using Engine.Text;
using SharpFuzz;

namespace Tessel.Fuzzing;

/// <summary>
/// Fuzzing harness for the three readers of outside input.
/// <code>
/// Tessel.Fuzz TARGET                        serve afl-fuzz (input on the fork server's stream)
/// Tessel.Fuzz replay TARGET FILE...         run files through the target's check once each
/// Tessel.Fuzz triage TARGET CRASHES OUTDIR  replay afl's crash inputs, keep the smallest input of each
///                                           distinct failure in OUTDIR under a name that says what fails
/// </code>
/// TARGET is leveltable, savestore or template. TESSEL_FUZZ_FONT may name a TTF file that templates' texts
/// are laid out with; TESSEL_FUZZ_SCRATCH a folder for the files the checks write.
/// </summary>
public static class Program
{
    public static readonly string[] Targets = ["leveltable", "savestore", "template"];

    public static int Main(string[] args)
    {
        if (args.Length == 1 && Targets.Contains(args[0]))
        {
            // Nothing instrumented may run before the fork server hands out the coverage map: the check
            // is made inside the first execution, in the worker process.
            Func<byte[], string>? check = null;
            Fuzzer.OutOfProcess.Run(stream =>
            {
                check ??= CheckFor(args[0]);
                var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                check(buffer.ToArray());
            });
            return 0;
        }
        if (args.Length >= 3 && args[0] == "replay" && Targets.Contains(args[1])) return Replay(args[1], args[2..]);
        if (args.Length == 4 && args[0] == "triage" && Targets.Contains(args[1])) return Triage(args[1], args[2], args[3]);
        Console.Error.WriteLine("usage: Tessel.Fuzz (" + string.Join("|", Targets) + ")\n"
            + "       Tessel.Fuzz replay TARGET FILE...\n"
            + "       Tessel.Fuzz triage TARGET CRASH_FOLDER OUT_FOLDER");
        return 2;
    }

    static Func<byte[], string> CheckFor(string target)
    {
        Log.StderrEnabled = false;
        switch (target)
        {
            case "leveltable":
                return LevelTableDecodeCheck.Run;
            case "savestore":
            {
                string? work = null;
                return input =>
                {
                    work ??= MakeWorkFolder();
                    return SaveStoreCheck.Run(input, work);
                };
            }
            default:
            {
                HeadlessHost? host = null;
                return input =>
                {
                    if (host is null)
                    {
                        host = HeadlessHost.Start(root: MakeWorkFolder());
                        if (Environment.GetEnvironmentVariable("TESSEL_FUZZ_FONT") is { Length: > 0 } font)
                            FontLibrary.SetDefault(Font.FromFile(font));
                    }
                    return TemplateCheck.Run(input, host);
                };
            }
        }
    }

    // A folder of this process's own, under TESSEL_FUZZ_SCRATCH when set (run.sh points it into memory and
    // removes it afterwards: afl ends its workers with a kill, so they cannot clean up themselves).
    static string MakeWorkFolder()
    {
        string? scratch = Environment.GetEnvironmentVariable("TESSEL_FUZZ_SCRATCH");
        string root = string.IsNullOrEmpty(scratch) ? Path.GetTempPath() : scratch;
        var folder = Path.Combine(root, "tessel-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return folder;
    }

    static int Replay(string target, string[] files)
    {
        var check = CheckFor(target);
        int failed = 0;
        foreach (var file in files)
        {
            string outcome = "";
            var failure = RunOnce(input => outcome = check(input), File.ReadAllBytes(file));
            if (failure is null) { Console.WriteLine("ok    " + file + "  (" + outcome + ")"); continue; }
            failed++;
            Console.WriteLine("FAIL  " + file + "\n      signature: " + Signature(failure) + "\n" + failure);
        }
        Console.WriteLine(files.Length - failed + " passed, " + failed + " failed");
        return failed == 0 ? 0 : 1;
    }

    static int Triage(string target, string crashFolder, string outFolder)
    {
        var check = CheckFor(target);
        var inputs = Directory.Exists(crashFolder)
            ? Directory.GetFiles(crashFolder).Where(f => Path.GetFileName(f) != "README.txt").ToArray()
            : [];
        var smallest = new Dictionary<string, (string File, byte[] Bytes, Exception Failure)>(StringComparer.Ordinal);
        int reproduced = 0;
        foreach (var file in inputs)
        {
            var bytes = File.ReadAllBytes(file);
            var failure = RunOnce(input => check(input), bytes);
            if (failure is null)
            {
                Console.WriteLine("does not reproduce outside afl: " + file);
                continue;
            }
            reproduced++;
            string sig = Signature(failure);
            if (!smallest.TryGetValue(sig, out var seen) || bytes.Length < seen.Bytes.Length) smallest[sig] = (file, bytes, failure);
        }
        Directory.CreateDirectory(outFolder);
        int added = 0;
        foreach (var (sig, (file, bytes, failure)) in smallest.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string name = CrashFileName(target, sig);
            string path = Path.Combine(outFolder, name);
            bool exists = File.Exists(path);
            if (!exists) { File.WriteAllBytes(path, bytes); added++; }
            Console.WriteLine((exists ? "known " : "new   ") + path + "\n      signature: " + sig + "\n      from " + file + "\n" + Indent(failure.ToString()));
        }
        Console.WriteLine("triage " + target + ": " + inputs.Length + " crash inputs, " + reproduced + " reproduced, "
            + smallest.Count + " distinct, " + added + " new in " + outFolder);
        return 0;
    }

    static Exception? RunOnce(Action<byte[]> check, byte[] input)
    {
        try { check(input); return null; }
        catch (Exception e) { return e; }
    }

    /// <summary>The failure's kind and where it arises: the type of what the code under test threw and the
    /// first frame of its stack outside the runtime's libraries and this harness, or, for a broken rule with
    /// no exception under it, the rule's wording without the numbers and quoted names that vary by input.</summary>
    public static string Signature(Exception failure)
    {
        var thrown = failure.InnerException;
        if (thrown is null)
        {
            string words = System.Text.RegularExpressions.Regex.Replace(failure.Message, "(\"[^\"]*\"|'[^']*'|[0-9]+)", "_");
            return failure.GetType().Name + "#" + (words.Length > 80 ? words[..80] : words);
        }
        string frame = "";
        foreach (var f in new StackTrace(thrown, false).GetFrames())
        {
            var type = f.GetMethod()?.DeclaringType;
            string ns = type?.Namespace ?? "";
            if (type is null || ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Tessel.Fuzzing", StringComparison.Ordinal)) continue;
            frame = OuterType(type).Name + "." + f.GetMethod()!.Name;
            break;
        }
        return thrown.GetType().Name + (frame.Length > 0 ? "@" + frame : "");
    }

    static Type OuterType(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    /// <summary>"TARGET-hash-Kind-At.bin": the same for the same failure on every run, the hash first so that a
    /// shortened name still tells the inputs apart.</summary>
    public static string CrashFileName(string target, string signature)
    {
        var readable = new StringBuilder();
        foreach (char c in signature.Split('#')[0])
            readable.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(signature)))[..8].ToLowerInvariant();
        string text = readable.ToString();
        if (text.Length > 70) text = text[..70];
        return target + "-" + hash + "-" + text + ".bin";
    }

    static string Indent(string s) => "      " + s.Replace("\n", "\n      ");
}
