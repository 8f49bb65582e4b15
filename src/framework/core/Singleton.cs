using System.Reflection;
using Varn.Utility;

namespace Varn;

/// <summary>
/// Base of a process-wide object created on first access to <see cref="S"/> and kept until the
/// process ends. T is the concrete class itself; it needs a parameterless constructor, which may
/// be private so that nobody else creates one.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    static readonly SingletonHolder<T> lazy = new(Create);

    static Singleton() => SingletonRegistry.Register(lazy.Reset);

    /// <summary>The instance, created on the first access.</summary>
    public static T S => lazy.Value;

    /// <summary>Runs once on the new instance, after its constructor and before <see cref="S"/> returns it.</summary>
    protected virtual void OnSingletonInit() { }

    static T Create()
    {
        var ctor = typeof(T).GetConstructor(
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) throw new InvalidOperationException(typeof(T).Name + " ctor() not found!");
        var instance = (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
        ((Singleton<T>)instance).OnSingletonInit();
        return instance;
    }
}
