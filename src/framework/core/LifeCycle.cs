using Varn.Utility;

namespace Varn;

/// <summary>The five lifecycle steps that travel down the application tree.</summary>
public interface ILifeCycle
{
    Task Init();
    Task Ready();
    Task Save();
    Task Reset();
    Task Clear();
}

/// <summary>
/// Hooks around each lifecycle step of one node. A before hook answering false stops the step at
/// that node: no child receives it and the after hook is not called. The after hook's answer is not used.
/// </summary>
public interface ILifeCycleStrategy
{
    Task<bool> OnBeforeInit();
    Task<bool> OnAfterInit();
    Task<bool> OnBeforeReady();
    Task<bool> OnAfterReady();
    Task<bool> OnBeforeSave();
    Task<bool> OnAfterSave();
    Task<bool> OnBeforeReset();
    Task<bool> OnAfterReset();
    Task<bool> OnBeforeClear();
    Task<bool> OnAfterClear();
}

public interface IArchitecture : ILifeCycle
{
    T? GetSystem<T>() where T : class, ISystem;
    void RegisterSystem<T>(T system) where T : ISystem;
    void SetLifeCycleStrategy(ILifeCycleStrategy strategy);
}

public interface ISystem : ILifeCycle { }
public interface IModel : ILifeCycle { }
public interface IData : ILifeCycle { }

/// <summary>Every hook completes at once with true.</summary>
public class DefaultLifeCycleStrategy : ILifeCycleStrategy
{
    static readonly Task<bool> True = Task.FromResult(true);

    public Task<bool> OnBeforeInit() => True;
    public Task<bool> OnAfterInit() => True;
    public Task<bool> OnBeforeReady() => True;
    public Task<bool> OnAfterReady() => True;
    public Task<bool> OnBeforeSave() => True;
    public Task<bool> OnAfterSave() => True;
    public Task<bool> OnBeforeReset() => True;
    public Task<bool> OnAfterReset() => True;
    public Task<bool> OnBeforeClear() => True;
    public Task<bool> OnAfterClear() => True;
}

internal enum LifeCycleStep { Init, Ready, Save, Reset, Clear }

/// <summary>
/// One lifecycle step at one node: the strategy's before hook, then the step fanned out over the
/// children in registration order, then the after hook. Registration (for Init) is done by the
/// node before this runs.
/// </summary>
internal static class LifeCycleRunner
{
    public static async Task Run<TChild>(ILifeCycleStrategy strategy, LifeCycleStep step, List<TChild> children)
        where TChild : ILifeCycle
    {
        if (!await Before(strategy, step)) return;
        await AsyncUtility.AsyncWhenAll(children, child => StepOf(child, step));
        await After(strategy, step);
    }

    static Task StepOf(ILifeCycle node, LifeCycleStep step) => step switch
    {
        LifeCycleStep.Init => node.Init(),
        LifeCycleStep.Ready => node.Ready(),
        LifeCycleStep.Save => node.Save(),
        LifeCycleStep.Reset => node.Reset(),
        _ => node.Clear(),
    };

    static Task<bool> Before(ILifeCycleStrategy s, LifeCycleStep step) => step switch
    {
        LifeCycleStep.Init => s.OnBeforeInit(),
        LifeCycleStep.Ready => s.OnBeforeReady(),
        LifeCycleStep.Save => s.OnBeforeSave(),
        LifeCycleStep.Reset => s.OnBeforeReset(),
        _ => s.OnBeforeClear(),
    };

    static Task<bool> After(ILifeCycleStrategy s, LifeCycleStep step) => step switch
    {
        LifeCycleStep.Init => s.OnAfterInit(),
        LifeCycleStep.Ready => s.OnAfterReady(),
        LifeCycleStep.Save => s.OnAfterSave(),
        LifeCycleStep.Reset => s.OnAfterReset(),
        _ => s.OnAfterClear(),
    };
}
