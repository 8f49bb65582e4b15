using Engine.Assets;
using Varn.Utility;

namespace Varn;

/// <summary>
/// Base of the configuration singletons: a configuration object of class <typeparamref name="T"/>, filled from
/// its packaged asset by field name, loaded on the first access to <see cref="S"/> from
/// "resources://Config/" followed by the class name, through the loader tagged "BaseConfig" (which keeps it for
/// the rest of the process). Every configuration singleton is required: a missing asset fails the access
/// with "配置资源不存在：" and the resource name, and the next access tries again.
/// </summary>
public abstract class BaseConfig<T> : ConfigAsset where T : BaseConfig<T>
{
    static readonly SingletonHolder<T> lazy = new(LoadConfig);

    static BaseConfig() => SingletonRegistry.Register(lazy.Reset);

    /// <summary>The loaded configuration object.</summary>
    public static T S => lazy.Value;

    /// <summary>Runs once on the loaded object before <see cref="S"/> first returns it.</summary>
    protected virtual void OnSingletonInit() { }

    static T LoadConfig()
    {
        string name = Define.FrameworkConfigPath + "/" + typeof(T).Name;
        var loader = ResLoaderPool.S.AllocateWithTag(Define.FrameworkConfigResLoaderTag);
        var config = loader.Load<T>(name) ?? throw new InvalidOperationException("配置资源不存在：" + name); // not-ui: the framework's failure text, Chinese by its contract (logged)
        ((BaseConfig<T>)config).OnSingletonInit();
        return config;
    }
}
