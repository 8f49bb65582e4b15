using Datacfg;
using Google.Protobuf;
using Varn;

namespace Tessel.Fuzzing;

/// <summary>
/// What must hold when arbitrary bytes are decoded as a level table, both through the level-table decoder
/// and through the configuration manager's decode path: either a table comes back, or exactly the documented
/// typed exception naming the source; the two paths agree; a decoded table survives an encode and decode
/// unchanged; and decoding allocates in proportion to its input, so an absurd declared length is refused
/// instead of reserved. Shared by the fuzz harness and the regression tests; a broken rule throws
/// <see cref="Violation"/>.
/// </summary>
public static class LevelTableDecodeCheck
{
    public sealed class Violation : Exception
    {
        public Violation(string message, Exception? inner = null) : base(message, inner) { }
    }

    public const string Source = "fuzz";

    // A row costs a few hundred bytes of objects for two bytes of input; anything far beyond that means the
    // decoder trusted a length or count it read instead of the bytes it was given.
    public const long AllocationSlackBytes = 4 << 20;
    public const long AllocationPerInputByte = 1024;

    /// <returns>How the input ended, for the harness's replay output.</returns>
    public static string Run(byte[] input)
    {
        var direct = Decode(input, "LevelTableDecoder.Decode", () => LevelTableDecoder.Decode(input, Source));
        var managed = Decode(input, "GameConfigMgr.Decode", () => GameConfigMgr.Decode<levelConfig>(input, Source));

        if (direct.Error is { } de)
        {
            if (de is not LevelTableFormatException lt)
                throw new Violation("LevelTableDecoder.Decode threw " + de.GetType().FullName + " instead of LevelTableFormatException: " + de.Message, de);
            if (lt.TableSource != Source || !lt.Message.Contains(Source, StringComparison.Ordinal))
                throw new Violation("LevelTableFormatException does not name the source \"" + Source + "\": " + lt.Message, lt);
            RefuseHiddenExhaustion(lt);
        }
        if (managed.Error is { } me)
        {
            if (me is not ConfigTableFormatException ct)
                throw new Violation("GameConfigMgr.Decode threw " + me.GetType().FullName + " instead of ConfigTableFormatException: " + me.Message, me);
            if (ct.TableName != Source || ct.MessageType != typeof(levelConfig) || !ct.Message.Contains(Source, StringComparison.Ordinal))
                throw new Violation("ConfigTableFormatException does not name the table \"" + Source + "\" and levelConfig: " + ct.Message, ct);
            RefuseHiddenExhaustion(ct);
        }

        if ((direct.Table is null) != (managed.Table is null))
            throw new Violation("the two decode paths disagree: LevelTableDecoder " + Outcome(direct) + ", GameConfigMgr " + Outcome(managed));
        if (direct.Table is not { } table) return "refused: " + ((LevelTableFormatException)direct.Error!).Problem;
        if (!table.Equals(managed.Table))
            throw new Violation("the two decode paths return different tables");

        var again = levelConfig.Parser.ParseFrom(table.ToByteArray());
        if (!again.Equals(table))
            throw new Violation("a decoded table changes when encoded and decoded again (" + table.List.Count + " rows, " + table.Dict.Count + " map entries)");
        return table.List.Count + " rows, " + table.Dict.Count + " map entries";
    }

    readonly record struct Attempt(levelConfig? Table, Exception? Error);

    static Attempt Decode(byte[] input, string what, Func<levelConfig> decode)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Attempt result;
        try { result = new(decode(), null); }
        catch (OutOfMemoryException e) { throw new Violation(what + " ran out of memory on " + input.Length + " input bytes", e); }
        catch (Exception e) { result = new(null, e); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long limit = AllocationSlackBytes + AllocationPerInputByte * input.Length;
        if (allocated > limit)
            throw new Violation(what + " allocated " + allocated + " bytes for " + input.Length + " input bytes (limit " + limit + ")");
        return result;
    }

    // The typed exceptions wrap whatever the runtime threw; an exhausted process must not pass as bad data.
    static void RefuseHiddenExhaustion(Exception typed)
    {
        for (var e = typed.InnerException; e != null; e = e.InnerException)
            if (e is OutOfMemoryException or InsufficientExecutionStackException or StackOverflowException)
                throw new Violation(typed.GetType().Name + " hides " + e.GetType().Name + ": " + e.Message, typed);
    }

    static string Outcome(Attempt a) => a.Table is null ? "failed (" + a.Error!.GetType().Name + ")" : "returned a table";
}
