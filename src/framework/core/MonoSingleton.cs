using Engine;
using Varn.Utility;

namespace Varn;

/// <summary>
/// Base of a process-wide component: created on first access to <see cref="S"/> on a scene object
/// named after the class (an active one of that name is reused, otherwise a new one is made), which
/// is kept across scene changes. When the component is destroyed the accessor is reset, so the next
/// access creates a new one.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    static SingletonHolder<T> m_lazy = GetLazyS();

    static MonoSingleton() => SingletonRegistry.Register(() => m_lazy = GetLazyS());

    /// <summary>The component instance, created (or re-created after its destruction) on access.</summary>
    public static T S
    {
        get
        {
            var holder = Volatile.Read(ref m_lazy);
            var instance = holder.Value;
            // A component destroyed before it ever woke gets no OnDestroy; do not hand it out.
            if (!instance.IsDestroyed) return instance;
            Interlocked.CompareExchange(ref m_lazy, GetLazyS(), holder);
            return Volatile.Read(ref m_lazy).Value;
        }
    }

    static SingletonHolder<T> GetLazyS() => new(() =>
    {
        var name = typeof(T).Name;
        Log.Info(string.Format("Instance Name: {0}", name));
        var node = Node.FindActive(name) ?? new Node(name);
        var component = (T)node.AddComponent(typeof(T));
        node.KeepAcrossScenes = true;
        Log.Info(string.Format("Add New Singleton {0} in Game!", name));
        return component;
    });

    /// <summary>Resets the accessor when this is the current instance. Overrides must call the base.</summary>
    protected override void OnDestroy()
    {
        var holder = Volatile.Read(ref m_lazy);
        if (holder.IsValueCreated && ReferenceEquals(holder.Value, this))
            Interlocked.CompareExchange(ref m_lazy, GetLazyS(), holder);
    }
}
