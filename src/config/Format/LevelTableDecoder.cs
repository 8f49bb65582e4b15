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
/// Decodes a level table outside the configuration manager (the content build, its tests, the fuzz check),
/// through the one decoder the manager uses too (<see cref="MessageDecoder"/>); a failure is a
/// <see cref="LevelTableFormatException"/> naming the source.
/// </summary>
public static class LevelTableDecoder
{
    public static levelConfig Decode(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            return MessageDecoder.Decode<levelConfig>(bytes);
        }
        catch (MessageFormatException e)
        {
            throw new LevelTableFormatException(source, e.Problem, e.InnerException);
        }
    }
}
