namespace Varn;

/// <summary>
/// A registry from a type identity to one object. The key is the type named at the call, not the
/// run-time type of the object, so an object registered under a base class is found only by that
/// base class. Entries are never removed; registering again under the same type replaces the entry.
/// Main thread only.
/// </summary>
public class IOCContainer
{
    readonly Dictionary<Type, object?> mInstances = new();

    public void Register<T>(T instance) => mInstances[typeof(T)] = instance;

    /// <summary>The object stored under T, or null when there is none or it is not a T.</summary>
    public T? Get<T>() where T : class => Get<T>(typeof(T));

    /// <summary>The object stored under <paramref name="t"/> as a T, or null when there is none or it is not a T.</summary>
    public T? Get<T>(Type t) where T : class
    {
        ArgumentNullException.ThrowIfNull(t);
        return mInstances.TryGetValue(t, out var instance) ? instance as T : null;
    }
}
