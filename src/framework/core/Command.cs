using Varn.Utility;

namespace Varn;

public interface ICommand
{
    Task Do();
}

public interface ICommand<TData>
{
    Task Do(TData commandData);
}

/// <summary>Undo and redo of a command's own history.</summary>
public interface ICommandBack
{
    /// <summary>True when the step was undone and can be redone.</summary>
    Task<bool> Undo();
    /// <summary>True when the step was redone and can be undone again.</summary>
    Task<bool> Redo();
    /// <summary>Forgets what can be redone.</summary>
    void ClearUndoRecord();
    /// <summary>Forgets what can be undone.</summary>
    void ClearDoRecord();
}

/// <summary>
/// A command without data; T is the command class itself, with one instance held by
/// <see cref="CommandMgr"/>. It keeps a count of undoable and redoable steps when
/// <see cref="CanUndoAndRedo"/> is true.
/// </summary>
public abstract class BaseCommand<T> : ICommand, ICommandBack where T : BaseCommand<T>, new()
{
    static readonly SingletonHolder<T> lazy = new(() => CommandMgr.S.GetOrNewCommand<T>());

    static BaseCommand() => SingletonRegistry.Register(lazy.Reset);

    /// <summary>The manager's instance of this command class.</summary>
    public static T S => lazy.Value;

    Action mOnEvent = () => { };
    int m_doCount;
    int m_undoCount;

    /// <summary>Drops the redo record, performs the action, records it when undoable, then calls the listeners.</summary>
    public virtual async Task Do()
    {
        ClearUndoRecord();
        await OnDo();
        if (CanUndoAndRedo) m_doCount++;
        mOnEvent();
    }

    public virtual async Task<bool> Undo()
    {
        if (m_doCount <= 0) return false;
        m_doCount--;
        await OnUnDo();
        if (CanUndoAndRedo) m_undoCount++;
        return CanUndoAndRedo;
    }

    /// <summary>Runs <see cref="OnDo"/> again; the listeners are not called.</summary>
    public virtual async Task<bool> Redo()
    {
        if (m_undoCount <= 0) return false;
        m_undoCount--;
        await OnDo();
        if (CanUndoAndRedo) m_doCount++;
        return CanUndoAndRedo;
    }

    public virtual void ClearUndoRecord() => m_undoCount = 0;
    public virtual void ClearDoRecord() => m_doCount = 0;

    /// <summary>Whether executions of this command enter the undo history.</summary>
    public virtual bool CanUndoAndRedo => false;

    protected abstract Task OnDo();
    protected abstract Task OnUnDo();

    /// <summary>Executes this command through <see cref="CommandMgr"/>.</summary>
    public static Task Execute() => CommandMgr.S.Execute<T>();

    public static void AddListener(Action action) => S.mOnEvent += action;
    public static void RemoveListener(Action action) => S.mOnEvent = (S.mOnEvent - action) ?? (() => { });
}

/// <summary>
/// A command taking one data object per execution; T is the command class itself, TData its data.
/// When <see cref="CanUndoAndRedo"/> is true it keeps the data of undoable and redoable steps.
/// </summary>
public abstract class BaseCommand<T, TData> : ICommand<TData>, ICommandBack where T : BaseCommand<T, TData>, new()
{
    static readonly SingletonHolder<T> lazy = new(() => CommandMgr.S.GetOrNewCommand<T>());

    static BaseCommand() => SingletonRegistry.Register(lazy.Reset);

    /// <summary>The manager's instance of this command class.</summary>
    public static T S => lazy.Value;

    Action<TData> mOnEvent = _ => { };
    readonly Stack<TData> doStack = new();
    readonly Stack<TData> unDoStack = new();

    /// <summary>Drops the redo record, performs the action, records it when undoable, then calls the listeners.</summary>
    public virtual async Task Do(TData commandData)
    {
        ClearUndoRecord();
        await OnDo(commandData);
        if (CanUndoAndRedo) doStack.Push(commandData);
        mOnEvent(commandData);
    }

    public virtual async Task<bool> Undo()
    {
        if (doStack.Count == 0) return false;
        var data = doStack.Pop();
        await OnUnDo(data);
        if (CanUndoAndRedo) unDoStack.Push(data);
        return CanUndoAndRedo;
    }

    /// <summary>Runs <see cref="OnDo"/> again with the undone data; the listeners are not called.</summary>
    public virtual async Task<bool> Redo()
    {
        if (unDoStack.Count == 0) return false;
        var data = unDoStack.Pop();
        await OnDo(data);
        if (CanUndoAndRedo) doStack.Push(data);
        return CanUndoAndRedo;
    }

    public virtual void ClearUndoRecord() => unDoStack.Clear();
    public virtual void ClearDoRecord() => doStack.Clear();

    /// <summary>Whether executions of this command enter the undo history.</summary>
    public virtual bool CanUndoAndRedo => false;

    protected abstract Task OnDo(TData commandData);
    protected abstract Task OnUnDo(TData commandData);

    /// <summary>Executes this command with <paramref name="commandData"/> through <see cref="CommandMgr"/>.</summary>
    public static Task Execute(TData commandData) => CommandMgr.S.Execute<T, TData>(commandData);

    public static void AddListener(Action<TData> action) => S.mOnEvent += action;
    public static void RemoveListener(Action<TData> action) => S.mOnEvent = (S.mOnEvent - action) ?? (_ => { });
}

public class DefaultCommandData { }

/// <summary>A command that does nothing.</summary>
public class DefaultCommand : BaseCommand<DefaultCommand, DefaultCommandData>
{
    protected override Task OnDo(DefaultCommandData commandData) => Task.CompletedTask;
    protected override Task OnUnDo(DefaultCommandData commandData) => Task.CompletedTask;
}

/// <summary>
/// Executes commands by class and keeps the application-wide history of which command classes
/// ran, so that <see cref="Undo"/> and <see cref="Redo"/> walk across different commands. Each
/// class has exactly one instance. Operations must not be interleaved.
/// </summary>
public sealed class CommandMgr : Singleton<CommandMgr>
{
    readonly Stack<Type> doStack = new();
    readonly Stack<Type> unDoStack = new();
    readonly IOCContainer m_IOC = new();

    CommandMgr() { }

    /// <summary>The instance registered for T, created with its parameterless constructor on first use.</summary>
    public T GetOrNewCommand<T>() where T : class, new()
    {
        var command = m_IOC.Get<T>();
        if (command != null) return command;
        command = new T();
        m_IOC.Register(command);
        return command;
    }

    /// <summary>Drops every redo record, runs the command, then records its class in the history.</summary>
    public async Task Execute<T>() where T : class, ICommand, ICommandBack, new()
    {
        ClearUndoRecord();
        var command = GetOrNewCommand<T>();
        await command.Do();
        doStack.Push(typeof(T));
    }

    /// <summary>Drops every redo record, runs the command with the data, then records its class in the history.</summary>
    public async Task Execute<T, TData>(TData commandData) where T : class, ICommand<TData>, ICommandBack, new()
    {
        ClearUndoRecord();
        var command = GetOrNewCommand<T>();
        await command.Do(commandData);
        doStack.Push(typeof(T));
    }

    /// <summary>Undoes the newest step; it becomes redoable when the command answers true.</summary>
    public async Task Undo()
    {
        if (doStack.Count == 0) return;
        var type = doStack.Pop();
        if (await Command(type).Undo()) unDoStack.Push(type);
    }

    /// <summary>Redoes the newest undone step; it becomes undoable again when the command answers true.</summary>
    public async Task Redo()
    {
        if (unDoStack.Count == 0) return;
        var type = unDoStack.Pop();
        if (await Command(type).Redo()) doStack.Push(type);
    }

    public bool CanUndo() => doStack.Count > 0;
    public bool CanRedo() => unDoStack.Count > 0;

    public void ClearUndoRecord()
    {
        foreach (var type in unDoStack) Command(type).ClearUndoRecord();
        unDoStack.Clear();
    }

    public void ClearDoRecord()
    {
        foreach (var type in doStack) Command(type).ClearDoRecord();
        doStack.Clear();
    }

    public void ClearAllRecord()
    {
        ClearUndoRecord();
        ClearDoRecord();
    }

    ICommandBack Command(Type type) =>
        m_IOC.Get<ICommandBack>(type) ?? throw new InvalidOperationException(type.Name + " is not a registered command");
}
