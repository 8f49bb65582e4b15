namespace Datacfg;

/// <summary>The bytes of a level table are not a valid encoding of <see cref="levelConfig"/>.</summary>
public sealed class LevelTableFormatException : Exception
{
    public LevelTableFormatException(string source, string problem, Exception? inner = null)
        : base("level table " + source + " cannot be decoded: " + problem, inner)
    {
        TableSource = source;
        Problem = problem;
    }

    /// <summary>Where the bytes came from (a resource name or a file path).</summary>
    public string TableSource { get; }

    /// <summary>What the decoder found wrong.</summary>
    public string Problem { get; }
}

/// <summary>
/// Decodes a level table. The protobuf runtime does not promise a single exception type for malformed
/// input: besides its own protocol error, truncated or absurd data can surface as index, argument,
/// overflow or out-of-memory errors from deep inside the parser. This wrapper turns every one of them
/// into a <see cref="LevelTableFormatException"/> naming the source, so callers handle one type.
/// </summary>
public static class LevelTableDecoder
{
    public static levelConfig Decode(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            return levelConfig.Parser.ParseFrom(bytes);
        }
        catch (Exception e)
        {
            throw new LevelTableFormatException(source, e.GetType().Name + ": " + e.Message, e);
        }
    }
}
