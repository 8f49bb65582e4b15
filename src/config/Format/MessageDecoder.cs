using Google.Protobuf;

namespace Datacfg;

/// <summary>Bytes that are not a valid encoding of the message type asked for.</summary>
public sealed class MessageFormatException : Exception
{
    public MessageFormatException(Type messageType, string problem, Exception inner)
        : base(messageType.Name + ": " + problem, inner)
    {
        MessageType = messageType;
        Problem = problem;
    }

    public Type MessageType { get; }

    /// <summary>What the decoder found wrong.</summary>
    public string Problem { get; }
}

/// <summary>
/// The one decoder of configuration tables. The protobuf runtime can surface malformed input as several
/// exception types (its own protocol error, index or argument errors from truncated data, out-of-memory on
/// absurd lengths); all of them become one <see cref="MessageFormatException"/>.
/// </summary>
public static class MessageDecoder
{
    /// <summary>Inputs from this size are decoded in parts side by side (<see cref="SplitAtFields"/>), none smaller
    /// than half of it. Below it the threads' start costs more than they save (the shipped level table, 0.8 MB,
    /// decodes in about 6 ms on one thread).</summary>
    public const int SplitFrom = 4 << 20;

    /// <exception cref="MessageFormatException">The bytes are not a valid <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) where T : class, IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= SplitFrom && InParts.CountFor(bytes.Length, SplitFrom / 2) is > 1 and int count
            && SplitAtFields(bytes, count) is { Count: > 1 } parts
            && TryDecodeParts<T>(bytes, parts) is { } whole)
            return whole;
        try
        {
            return ParserOf<T>.Parser.ParseFrom(bytes);
        }
        catch (Exception e)
        {
            throw new MessageFormatException(typeof(T), e.GetType().Name + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Decodes the parts side by side and merges them in order. A message's encoding may be cut between its
    /// top-level fields: the parts decoded and merged in order are the message the whole encoding gives (that is how
    /// the format defines concatenation), so a large table (the level table's rows) decodes in a fraction of the
    /// time. Null when a part does not decode: the caller decodes the whole for the one error it reports.
    /// </summary>
    static T? TryDecodeParts<T>(byte[] bytes, List<(int Start, int Length)> parts) where T : class, IMessage<T>, new()
    {
        var decoded = new T[parts.Count];
        try { InParts.Run(parts.Count, i => decoded[i] = ParserOf<T>.Parser.ParseFrom(bytes, parts[i].Start, parts[i].Length)); }
        catch (Exception) { return null; }
        var whole = decoded[0];
        for (int i = 1; i < decoded.Length; i++) whole.MergeFrom(decoded[i]);
        return whole;
    }

    /// <summary>
    /// Cuts a message's encoding into at most <paramref name="most"/> runs of whole top-level fields of about equal
    /// size, reading only the fields' tags and lengths. Null when the encoding cannot be walked that way (a group, a
    /// length past the end, a damaged tag): such input is left to the whole decode and its error.
    /// </summary>
    public static List<(int Start, int Length)>? SplitAtFields(byte[] bytes, int most)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        long target = Math.Max(1, bytes.Length / Math.Max(1, most));
        var parts = new List<(int, int)>();
        int start = 0, at = 0;
        while (at < bytes.Length)
        {
            if (!TryReadVarint(bytes, ref at, out ulong tag) || tag >> 3 == 0) return null;
            switch ((int)(tag & 7))
            {
                case 0:
                    if (!TryReadVarint(bytes, ref at, out _)) return null;
                    break;
                case 1:
                    if ((at += 8) > bytes.Length) return null;
                    break;
                case 2:
                    if (!TryReadVarint(bytes, ref at, out ulong length) || length > (ulong)(bytes.Length - at)) return null;
                    at += (int)length;
                    break;
                case 5:
                    if ((at += 4) > bytes.Length) return null;
                    break;
                default: return null;
            }
            if (at - start >= target && at < bytes.Length)
            {
                parts.Add((start, at - start));
                start = at;
            }
        }
        if (at > start) parts.Add((start, at - start));
        return parts;
    }

    static bool TryReadVarint(byte[] bytes, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= bytes.Length) return false;
            byte b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    // One parser per message type, made directly: the generated classes' own parsers are built the same way,
    // and reaching one through a descriptor would build the schema's whole reflection model first (about
    // 35 ms of start-up).
    static class ParserOf<T> where T : class, IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new(() => new T());
    }
}
