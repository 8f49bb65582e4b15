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
    /// <exception cref="MessageFormatException">The bytes are not a valid <typeparamref name="T"/>.</exception>
    public static T Decode<T>(byte[] bytes) where T : class, IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return ParserOf<T>.Parser.ParseFrom(bytes);
        }
        catch (Exception e)
        {
            throw new MessageFormatException(typeof(T), e.GetType().Name + ": " + e.Message, e);
        }
    }

    // One parser per message type, made directly: the generated classes' own parsers are built the same way,
    // and reaching one through a descriptor would build the schema's whole reflection model first (about
    // 35 ms of start-up).
    static class ParserOf<T> where T : class, IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new(() => new T());
    }
}
