using Datacfg;
using Engine.Assets;
using Google.Protobuf;

namespace Varn;

/// <summary>A configuration table's bytes are not a valid encoding of the message type asked for.</summary>
public sealed class ConfigTableFormatException : Exception
{
    public ConfigTableFormatException(string tableName, Type messageType, string problem, Exception? inner = null)
        : base(tableName + " 配置表无法解码为 " + messageType.Name + "：" + problem, inner) // not-ui: the framework's failure text, Chinese by its contract (logged)
    {
        TableName = tableName;
        MessageType = messageType;
        Problem = problem;
    }

    /// <summary>The resource name the bytes were loaded under.</summary>
    public string TableName { get; }

    public Type MessageType { get; }

    /// <summary>What the decoder found wrong.</summary>
    public string Problem { get; }
}

/// <summary>
/// Turns a configuration table's resource name into its decoded Protocol Buffers message, once per process.
/// The first <see cref="GetConfig{T}"/> of a name loads the text asset through the loader tagged "GameConfig"
/// and decodes it; later calls are a dictionary lookup and a type test. A failed load or decode caches
/// nothing, so the next call tries again. Main thread only.
/// </summary>
public sealed class GameConfigMgr : Singleton<GameConfigMgr>
{
    readonly ResLoader resLoader;
    readonly Dictionary<string, object> m_MessageDic;

    GameConfigMgr()
    {
        resLoader = ResLoaderPool.S.AllocateWithTag(Define.FrameworkGameConfigResLoaderTag);
        m_MessageDic = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The table <paramref name="name"/> (an asset name the asset table knows, e.g. "cfg_level") decoded as
    /// <typeparamref name="T"/>; nothing when the name was cached as another message type. The returned
    /// message is shared by every caller and must not be changed.
    /// </summary>
    /// <exception cref="ConfigTableFormatException">The bytes are not a valid <typeparamref name="T"/>.</exception>
    /// <exception cref="InvalidOperationException">The resource did not load (an asset table or loader failure,
    /// or "配置表资源不存在：" + name when the load found nothing).</exception>
    public T? GetConfig<T>(string name) where T : class, IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!m_MessageDic.TryGetValue(name, out var message))
        {
            var asset = resLoader.Load<TextAsset>(name)
                ?? throw new InvalidOperationException("配置表资源不存在：" + name); // not-ui: the framework's failure text (logged)
            message = Decode<T>(asset.Bytes, name);
            m_MessageDic.Add(name, message);
        }
        return message as T;
    }

    /// <summary>
    /// Takes <paramref name="message"/>, decoded elsewhere (on a worker while the game starts), as the table
    /// <paramref name="name"/>; false, and nothing changed, when that table is loaded already.
    /// </summary>
    public bool Provide<T>(string name, T message) where T : class, IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(message);
        return m_MessageDic.TryAdd(name, message);
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/> as a <typeparamref name="T"/> message with the tables' one decoder; a
    /// malformed table becomes a <see cref="ConfigTableFormatException"/> naming it.
    /// </summary>
    public static T Decode<T>(byte[] bytes, string name) where T : class, IMessage<T>, new()
    {
        try
        {
            return MessageDecoder.Decode<T>(bytes);
        }
        catch (MessageFormatException e)
        {
            throw new ConfigTableFormatException(name, typeof(T), e.Problem, e.InnerException);
        }
    }
}

/// <summary>A table kept as a list of rows plus a keyed map.</summary>
public class GameDataTable<TKey, TValue> where TKey : notnull
{
    public readonly List<TValue> List = new();
    public readonly Dictionary<TKey, TValue> Dict = new();

    public void AddListValue(TValue value) => List.Add(value);

    /// <summary>Adds to <see cref="Dict"/>; a key already present fails and leaves the map unchanged.</summary>
    /// <exception cref="ArgumentException">The key is present already.</exception>
    public void AddDcitValue(TKey key, TValue value) => Dict.Add(key, value);
}
