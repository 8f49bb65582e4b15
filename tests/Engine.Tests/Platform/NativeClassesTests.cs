/*
 * Checks the static registry that finds a NativeClass by name and calls its methods by name with
 * untyped arguments. The registry is shared by the whole process, so the tests sit in the "Engine"
 * collection, whose tests xUnit runs one after another, and Dispose empties it after each test.
 */
namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class NativeClassesTests : IDisposable
{
    public void Dispose() => NativeClasses.Clear();

    sealed class Recorder : INativeCallback
    {
        public string InterfaceName => "a.b.c.Handler";
        public readonly List<int> Results = new();
        public void Callback(int result) => Results.Add(result);
    }

    [Fact]
    public void A_registered_class_is_called_by_name_with_its_arguments()
    {
        var callback = new Recorder();
        // Arguments reach the delegate by position as objects: Show gets 3 at index 0 and the
        // callback at index 1. Its delegate returns nothing, which the caller sees as null.
        var ads = new NativeClass("a.b.c.Ads")
            .Define("Show", args => { ((INativeCallback)args[1]!).Callback((int)args[0]!); })
            .Define("Sum", args => (int)args[0]! + (int)args[1]!);
        NativeClasses.Register("a.b.c.Ads", ads);

        Assert.Null(NativeClasses.CallStatic("a.b.c.Ads", "Show", 3, callback));
        Assert.Equal(new[] { 3 }, callback.Results);
        Assert.Equal(5, NativeClasses.CallStatic("a.b.c.Ads", "Sum", 2, 3));
        Assert.True(NativeClasses.TryGet("a.b.c.Ads", out var found));
        Assert.Same(ads, found);
    }

    [Fact]
    public void Unknown_classes_and_methods_fail_with_their_names()
    {
        var missingClass = Assert.Throws<NativeClassNotFoundException>(() => NativeClasses.CallStatic("a.b.c.Nope", "Show"));
        Assert.Equal("a.b.c.Nope", missingClass.ClassName);
        Assert.Contains("a.b.c.Nope", missingClass.Message);

        NativeClasses.Register("a.b.c.Ads", new NativeClass("a.b.c.Ads").Define("Show", _ => null));
        // The class is registered by now, so only the method lookup can fail, and that has its own
        // exception type.
        var missingMethod = Assert.Throws<MissingNativeMethodException>(() => NativeClasses.CallStatic("a.b.c.Ads", "Hide"));
        Assert.Equal(("a.b.c.Ads", "Hide"), (missingMethod.ClassName, missingMethod.MethodName));
        Assert.Contains("a.b.c.Ads", missingMethod.Message);
        Assert.Contains("Hide", missingMethod.Message);
    }

    [Fact]
    public void Register_replaces_and_unregister_and_clear_remove()
    {
        NativeClasses.Register("k", new NativeClass("k").Define("V", _ => 1));
        NativeClasses.Register("k", new NativeClass("k").Define("V", _ => 2));
        // The later registration under the same key wins, so the result is 2 and not 1.
        Assert.Equal(2, NativeClasses.CallStatic("k", "V"));

        Assert.True(NativeClasses.Unregister("k"));
        // Removing an absent name reports false and does not throw.
        Assert.False(NativeClasses.Unregister("k"));
        Assert.False(NativeClasses.TryGet("k", out _));

        NativeClasses.Register("a", new NativeClass("a"));
        NativeClasses.Register("b", new NativeClass("b"));
        NativeClasses.Clear();
        Assert.False(NativeClasses.TryGet("a", out _));
        // Get throws for an absent name where TryGet returns false.
        Assert.Throws<NativeClassNotFoundException>(() => NativeClasses.Get("b"));
    }
}
