namespace Varn;

/// <summary>
/// The application root: a process-wide singleton that owns the systems. <see cref="OnStart"/>
/// brings the whole tree up (Init, then Ready, then <see cref="OnRegisterScene"/>); Save, Reset and
/// Clear run one step over the whole tree.
/// </summary>
public abstract class Architecture<T> : Singleton<T>, IArchitecture where T : Architecture<T>
{
    readonly List<ISystem> m_Systems = new();
    ILifeCycleStrategy m_lifeCycleStrategy = new DefaultLifeCycleStrategy();
    readonly IOCContainer m_IOC = new();
    bool mIsStart;

    /// <summary>True once <see cref="OnStart"/> has finished.</summary>
    public bool IsStarted => mIsStart;

    public virtual TSystem? GetSystem<TSystem>() where TSystem : class, ISystem => m_IOC.Get<TSystem>();

    /// <summary>Appends the system and registers it under TSystem. Called from <see cref="OnRegisterSystems"/>.</summary>
    public virtual void RegisterSystem<TSystem>(TSystem system) where TSystem : ISystem
    {
        ArgumentNullException.ThrowIfNull(system);
        m_Systems.Add(system);
        m_IOC.Register(system);
    }

    public virtual void SetLifeCycleStrategy(ILifeCycleStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        m_lifeCycleStrategy = strategy;
    }

    async Task ILifeCycle.Init()
    {
        m_Systems.Clear();
        OnRegisterSystems();
        await LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Init, m_Systems);
    }

    Task ILifeCycle.Ready() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Ready, m_Systems);

    public virtual Task Save() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Save, m_Systems);
    public virtual Task Reset() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Reset, m_Systems);
    public virtual Task Clear() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Clear, m_Systems);

    /// <summary>Creates and registers each system (<see cref="RegisterSystem{TSystem}"/>).</summary>
    protected abstract void OnRegisterSystems();

    /// <summary>Registers and opens the scenes; runs after Ready.</summary>
    protected abstract void OnRegisterScene();

    /// <summary>
    /// Brings the tree up once: Init, Ready, then <see cref="OnRegisterScene"/>. A later call does
    /// nothing. An error ends the start without marking it started.
    /// </summary>
    public async Task OnStart()
    {
        if (mIsStart) return;
        Engine.StartupTrace.Mark("app starting");
        await ((ILifeCycle)this).Init();
        Engine.StartupTrace.Mark("systems init");
        await ((ILifeCycle)this).Ready();
        OnRegisterScene();
        mIsStart = true;
    }
}

/// <summary>A feature group: owns its models and finds them by type.</summary>
public abstract class BaseSystem : ISystem
{
    readonly List<IModel> m_Models = new();
    ILifeCycleStrategy m_lifeCycleStrategy = new DefaultLifeCycleStrategy();
    readonly IOCContainer m_IOC = new();

    async Task ILifeCycle.Init()
    {
        m_Models.Clear();
        OnRegisterModel();
        await LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Init, m_Models);
    }

    Task ILifeCycle.Ready() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Ready, m_Models);
    Task ILifeCycle.Save() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Save, m_Models);
    Task ILifeCycle.Reset() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Reset, m_Models);
    Task ILifeCycle.Clear() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Clear, m_Models);

    /// <summary>Creates and registers each model (<see cref="RegisterModel{T}"/>).</summary>
    protected abstract void OnRegisterModel();

    /// <summary>The model this system registered under T, or null.</summary>
    public T? GetModel<T>() where T : class, IModel => m_IOC.Get<T>();

    protected void RegisterModel<T>(T model) where T : IModel
    {
        ArgumentNullException.ThrowIfNull(model);
        m_Models.Add(model);
        m_IOC.Register(model);
    }

    public void SetLifeCycleStrategy(ILifeCycleStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        m_lifeCycleStrategy = strategy;
    }
}

/// <summary>Feature logic: owns its data objects and registers the feature's views.</summary>
public abstract class BaseModel : IModel
{
    readonly List<IData> m_Data = new();
    ILifeCycleStrategy m_lifeCycleStrategy = new DefaultLifeCycleStrategy();
    readonly IOCContainer m_IOC = new();

    async Task ILifeCycle.Init()
    {
        m_Data.Clear();
        OnRegisterData();
        OnRegisterView();
        await LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Init, m_Data);
    }

    Task ILifeCycle.Ready() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Ready, m_Data);
    Task ILifeCycle.Save() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Save, m_Data);
    Task ILifeCycle.Reset() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Reset, m_Data);
    Task ILifeCycle.Clear() => LifeCycleRunner.Run(m_lifeCycleStrategy, LifeCycleStep.Clear, m_Data);

    /// <summary>Creates and registers each data object (<see cref="RegisterData{T}"/>).</summary>
    protected abstract void OnRegisterData();

    /// <summary>Registers the feature's views with the UI manager; runs after <see cref="OnRegisterData"/>.</summary>
    protected abstract void OnRegisterView();

    /// <summary>The data object this model registered under T, or null.</summary>
    protected T? GetData<T>() where T : class, IData => m_IOC.Get<T>();

    protected void RegisterData<T>(T data) where T : IData
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Data.Add(data);
        m_IOC.Register(data);
    }

    public void SetLifeCycleStrategy(ILifeCycleStrategy strategy)
    {
        ArgumentNullException.ThrowIfNull(strategy);
        m_lifeCycleStrategy = strategy;
    }
}

/// <summary>
/// Persisted state of a model. The base steps do nothing and complete at once. A subclass keeps
/// each persisted field under a key equal to the field's name: <c>Init</c> sets the defaults,
/// <c>Ready</c> reads every field with its current value as the fallback, <c>Save</c> writes them,
/// all through <see cref="Store"/>.
/// </summary>
public class BaseData : IData
{
    /// <summary>The key-value store persisted fields are read from and written to.</summary>
    protected static IPersistentStore Store => PersistentStore.Current;

    public virtual Task Init() => Task.CompletedTask;
    public virtual Task Ready() => Task.CompletedTask;
    public virtual Task Save() => Task.CompletedTask;
    public virtual Task Reset() => Task.CompletedTask;
    public virtual Task Clear() => Task.CompletedTask;
}
