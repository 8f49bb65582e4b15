using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Storage;

namespace Tessel.Fuzzing;

/// <summary>
/// What must hold when a save store opens a file of arbitrary bytes: no load, key listing or type query
/// throws; each typed load returns the stored value for its own type and the default for any other; the
/// fuzzed bytes are never lost (the file stays in place when it was sound, or lies beside it under a
/// ".damaged-" name when it was not, and then the store starts from the defaults); and a save afterwards
/// writes a file that a fresh store reads back with the same contents. Each input is tried three ways:
/// as the raw save file, as the payload of a correctly sealed save file (header, length and checksum
/// computed here, so the payload reader itself is reached), and as that sealed file in the backup's
/// place with no main file. Shared by the fuzz harness and the regression tests; a broken rule throws
/// <see cref="Violation"/>.
/// </summary>
public static class SaveStoreCheck
{
    public sealed class Violation : Exception
    {
        public Violation(string message, Exception? inner = null) : base(message, inner) { }
    }

    const string FileName = "save.dat";
    const string ProbeKey = "fuzz.probe";
    const string AbsentKey = "\u0001fuzz.absent";

    /// <param name="workFolder">A folder the check may empty and fill; it makes one subfolder per way.</param>
    /// <returns>How each way ended, for the harness's replay output.</returns>
    public static string Run(byte[] input, string workFolder)
    {
        var sealedFile = Seal(input);
        return RunOne("raw", input, workFolder, asBackup: false)
            + "; " + RunOne("sealed", sealedFile, workFolder, asBackup: false)
            + "; " + RunOne("sealed backup", sealedFile, workFolder, asBackup: true);
    }

    /// <summary>The save file layout around <paramref name="payload"/>: "TSAV", version 1, reserved 0,
    /// the payload length and the payload's SHA-256, all little-endian.</summary>
    public static byte[] Seal(byte[] payload)
    {
        var file = new byte[44 + payload.Length];
        "TSAV"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)payload.Length);
        SHA256.HashData(payload, file.AsSpan(12, 32));
        payload.CopyTo(file, 44);
        return file;
    }

    static string RunOne(string way, byte[] bytes, string workFolder, bool asBackup)
    {
        string folder = Path.Combine(workFolder, way.Replace(' ', '-'));
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        string main = Path.Combine(folder, FileName);
        string placed = asBackup ? main + ".bak" : main;
        File.WriteAllBytes(placed, bytes);

        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // A file marked with a newer format is refused as it stands: never set aside, never written over.
            if (bytes.Length >= 6 && bytes.AsSpan(0, 4).SequenceEqual("TSAV"u8) && BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)) > 1)
            {
                var refused = new SaveStore(main);
                try { refused.LoadInt(ProbeKey, 0); throw new Violation(way + ": a file of a newer format was loaded"); }
                catch (SaveTooNewException) { }
                try { refused.Save(ProbeKey, 1); throw new Violation(way + ": a file of a newer format was written over"); }
                catch (SaveTooNewException) { }
                if (!File.ReadAllBytes(placed).AsSpan().SequenceEqual(bytes) || Directory.GetFiles(folder, "*.damaged-*").Length != 0)
                    throw new Violation(way + ": a file of a newer format was moved or changed");
                return way + ": newer, refused";
            }
            var first = Snapshot(new SaveStore(main), way + ", first open");
            var errors = ErrorsAbout(log, folder);

            // The fuzzed bytes are still in place, or set aside beside it, never gone.
            var aside = Directory.GetFiles(folder, Path.GetFileName(placed) + ".damaged-*");
            bool inPlace = File.Exists(placed) && File.ReadAllBytes(placed).AsSpan().SequenceEqual(bytes);
            if (inPlace)
            {
                if (aside.Length != 0) throw new Violation(way + ": the file stayed in place and yet " + aside.Length + " damaged copies were made");
                if (errors.Length != 0) throw new Violation(way + ": the file was reported unusable but left in place: " + errors[0]);
            }
            else
            {
                if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes))
                    throw new Violation(way + ": the file was neither left in place nor set aside intact (" + aside.Length + " damaged copies)");
                if (first.Count != 0) throw new Violation(way + ": the file was set aside, but the store holds " + first.Count + " keys instead of the defaults");
                if (errors.Length == 0) throw new Violation(way + ": the file was set aside without an error in the log");
            }

            var store = new SaveStore(main);
            if (!Snapshot(store, way + ", reopened").SequenceEqual(first))
                throw new Violation(way + ": a second store on the same folder reads different contents");
            try { store.Save(ProbeKey, 1); }
            catch (Exception e) { throw new Violation(way + ": saving after the load threw " + e.GetType().Name + ": " + e.Message, e); }

            log.Clear();
            var expected = new SortedDictionary<string, string>(first, StringComparer.Ordinal) { [ProbeKey] = "Int 1" };
            var reread = Snapshot(new SaveStore(main), way + ", after a save");
            if (ErrorsAbout(log, folder).FirstOrDefault() is { } error) throw new Violation(way + ": the file the store wrote does not read back: " + error);
            if (!reread.SequenceEqual(expected))
                throw new Violation(way + ": the file the store wrote reads back differently (" + Describe(expected) + " became " + Describe(reread) + ")");
            return way + (inPlace ? ": " + first.Count + " keys" : ": set aside");
        }
        finally { Log.RemoveSink(log); }
    }

    // The log is process-wide; only lines about this folder's files count.
    static string[] ErrorsAbout(MemoryLogSink log, string folder) =>
        log.Errors.Where(m => m.Contains(folder, StringComparison.Ordinal)).ToArray();

    /// <summary>Reads every key through every typed load and checks that the loads agree with the stored type.</summary>
    static SortedDictionary<string, string> Snapshot(SaveStore store, string when)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        IReadOnlyList<string> keys = Call(when, "Keys", () => store.Keys);
        for (int i = 1; i < keys.Count; i++)
            if (string.CompareOrdinal(keys[i - 1], keys[i]) >= 0) throw new Violation(when + ": Keys is not in strict ordinal order");
        foreach (var key in keys)
        {
            var kind = Call(when, "KindOf", () => store.KindOf(key)) ?? throw new Violation(when + ": listed key '" + key + "' has no type");
            if (!Call(when, "HasKey", () => store.HasKey(key))) throw new Violation(when + ": listed key '" + key + "' is not there");
            result[key] = kind + " " + Read(store, key, kind, when);
        }
        if (!keys.Contains(AbsentKey))
        {
            if (Call(when, "HasKey", () => store.HasKey(AbsentKey)) || Call(when, "KindOf", () => store.KindOf(AbsentKey)) != null)
                throw new Violation(when + ": an absent key is reported present");
            Read(store, AbsentKey, null, when);
        }
        return result;
    }

    /// <summary>Calls every typed load on <paramref name="key"/>; only the one of <paramref name="kind"/> may
    /// return a stored value, the rest must return their defaults. Returns the stored value as text.</summary>
    static string Read(SaveStore store, string key, SaveValueKind? kind, string when)
    {
        string value = "";
        int i1 = Call(when, "LoadInt", () => store.LoadInt(key, 17)), i2 = Call(when, "LoadInt", () => store.LoadInt(key, -3));
        long l1 = Call(when, "LoadLong", () => store.LoadLong(key, 17L)), l2 = Call(when, "LoadLong", () => store.LoadLong(key, -3L));
        bool b1 = Call(when, "LoadBool", () => store.LoadBool(key, true)), b2 = Call(when, "LoadBool", () => store.LoadBool(key, false));
        var listDefault = new List<int> { 5 };
        var mapDefault = new Dictionary<uint, uint> { [5] = 5 };
        var list = Call(when, "LoadIntList", () => store.LoadIntList(key, listDefault));
        var map = Call(when, "LoadUIntMap", () => store.LoadUIntMap(key, mapDefault));

        void Expect(bool stored, bool returnedStored, string load)
        {
            if (stored != returnedStored)
                throw new Violation(when + ": " + load + "('" + key + "') on a " + (kind?.ToString() ?? "missing key")
                    + (stored ? " returned its default" : " did not return its default"));
        }
        Expect(kind == SaveValueKind.Int, !(i1 == 17 && i2 == -3), "LoadInt");
        Expect(kind == SaveValueKind.Long, !(l1 == 17 && l2 == -3), "LoadLong");
        Expect(kind == SaveValueKind.Bool, !(b1 && !b2), "LoadBool");
        Expect(kind == SaveValueKind.IntList, !ReferenceEquals(list, listDefault), "LoadIntList");
        Expect(kind == SaveValueKind.UIntMap, !ReferenceEquals(map, mapDefault), "LoadUIntMap");
        if (listDefault.Count != 1 || mapDefault.Count != 1) throw new Violation(when + ": a load changed the default it was given");

        switch (kind)
        {
            case SaveValueKind.Int: value = i1.ToString(); break;
            case SaveValueKind.Long: value = l1.ToString(); break;
            case SaveValueKind.Bool: value = b1 ? "true" : "false"; break;
            case SaveValueKind.IntList: value = "[" + string.Join(",", list) + "]"; break;
            case SaveValueKind.UIntMap: value = "{" + string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key + ":" + p.Value)) + "}"; break;
        }
        return value;
    }

    static T Call<T>(string when, string what, Func<T> call)
    {
        try { return call(); }
        catch (Exception e) { throw new Violation(when + ": " + what + " threw " + e.GetType().FullName + ": " + e.Message, e); }
    }

    static string Describe(SortedDictionary<string, string> d)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in d.Take(8)) sb.Append('\'').Append(k).Append("': ").Append(v).Append("; ");
        if (d.Count > 8) sb.Append("… ").Append(d.Count).Append(" keys");
        return sb.Append('}').ToString();
    }
}
