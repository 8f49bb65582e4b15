namespace Engine;

/// <summary>
/// A class on the native side that game code calls by name, the way a phone build reaches a platform
/// component through its interop. The desktop build registers stand-ins in <see cref="NativeClasses"/>.
/// </summary>
public interface INativeClass
{
    /// <summary>Calls the static method <paramref name="method"/>.</summary>
    /// <exception cref="MissingNativeMethodException">The class has no such method.</exception>
    object? CallStatic(string method, params object?[] args);
}

/// <summary>
/// A proxy object handed to the native side, which calls it back with a result. <see cref="InterfaceName"/>
/// is the native interface the proxy implements.
/// </summary>
public interface INativeCallback
{
    string InterfaceName { get; }
    void Callback(int result);
}

/// <summary>The registry of native classes by their full name (for example "a.b.c.SomeManager").</summary>
public static class NativeClasses
{
    static readonly Dictionary<string, INativeClass> classes = new(StringComparer.Ordinal);

    static NativeClasses() => ProcessReset.Register(Clear);

    /// <summary>Registers <paramref name="impl"/> under <paramref name="className"/>, replacing an earlier one.</summary>
    public static void Register(string className, INativeClass impl)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(impl);
        lock (classes) classes[className] = impl;
    }

    /// <summary>Removes the class; false when none was registered under that name.</summary>
    public static bool Unregister(string className)
    {
        lock (classes) return classes.Remove(className);
    }

    public static bool TryGet(string className, out INativeClass impl)
    {
        lock (classes)
        {
            if (classes.TryGetValue(className, out var found)) { impl = found; return true; }
        }
        impl = null!;
        return false;
    }

    /// <exception cref="NativeClassNotFoundException">No class is registered under <paramref name="className"/>.</exception>
    public static INativeClass Get(string className) =>
        TryGet(className, out var impl) ? impl : throw new NativeClassNotFoundException(className);

    /// <summary>Calls a static method of a registered class.</summary>
    /// <exception cref="NativeClassNotFoundException">No class is registered under <paramref name="className"/>.</exception>
    /// <exception cref="MissingNativeMethodException">The class has no such method.</exception>
    public static object? CallStatic(string className, string method, params object?[] args) =>
        Get(className).CallStatic(method, args);

    public static void Clear()
    {
        lock (classes) classes.Clear();
    }
}

/// <summary>
/// A native class built from named methods. Calling a method it does not define throws
/// <see cref="MissingNativeMethodException"/> naming the class and the method.
/// </summary>
public class NativeClass : INativeClass
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public NativeClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Defines (or replaces) the static method <paramref name="method"/>; returns this for chaining.</summary>
    public NativeClass Define(string method, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(body);
        methods[method] = body;
        return this;
    }

    /// <summary>Defines a method without a result.</summary>
    public NativeClass Define(string method, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Define(method, args => { body(args); return null; });
    }

    public bool HasMethod(string method) => methods.ContainsKey(method);

    public virtual object? CallStatic(string method, params object?[] args)
    {
        if (!methods.TryGetValue(method, out var body)) throw new MissingNativeMethodException(ClassName, method);
        return body(args ?? Array.Empty<object?>());
    }
}

public sealed class NativeClassNotFoundException : Exception
{
    public NativeClassNotFoundException(string className)
        : base($"Native class '{className}' is not registered.") => ClassName = className;

    public string ClassName { get; }
}

public sealed class MissingNativeMethodException : Exception
{
    public MissingNativeMethodException(string className, string methodName)
        : base($"Native class '{className}' has no static method '{methodName}'.")
    {
        ClassName = className;
        MethodName = methodName;
    }

    public string ClassName { get; }
    public string MethodName { get; }
}
