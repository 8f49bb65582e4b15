/*
 * Checks how commands and CommandMgr keep undo and redo history together. Three small commands
 * write what they do and undo to CommandLog.Trace, so a test can see which command ran and in what
 * order. Execute runs a command and adds it to the manager's history once it completes; Undo and
 * Redo on the manager then walk that history and call the command concerned. The log, the
 * singletons and the static FailOn and Gate switches outlive a test, so the constructor resets
 * them.
 */
using Varn;
using Varn.Utility;

namespace Framework.Tests.Core;

static class CommandLog
{
    public static readonly List<string> Trace = new();
}

/// <summary>An undoable command with data.</summary>
sealed class MoveCommand : BaseCommand<MoveCommand, string>
{
    public static string? FailOn;
    public override bool CanUndoAndRedo => true;
    protected override Task OnDo(string commandData)
    {
        // Returns a faulted task before touching the trace, so a failed move leaves no entry. With
        // FailOn null no real data matches.
        if (commandData == FailOn) return Task.FromException(new InvalidOperationException("move failed"));
        CommandLog.Trace.Add("move " + commandData);
        return Task.CompletedTask;
    }
    protected override Task OnUnDo(string commandData)
    {
        CommandLog.Trace.Add("unmove " + commandData);
        return Task.CompletedTask;
    }
}

/// <summary>An undoable command without data.</summary>
sealed class FlipCommand : BaseCommand<FlipCommand>
{
    public override bool CanUndoAndRedo => true;
    protected override Task OnDo() { CommandLog.Trace.Add("flip"); return Task.CompletedTask; }
    protected override Task OnUnDo() { CommandLog.Trace.Add("unflip"); return Task.CompletedTask; }
}

/// <summary>A command that keeps no history, completing only when released.</summary>
sealed class PingCommand : BaseCommand<PingCommand>
{
    /// <summary>
    /// While null, the command completes synchronously; otherwise it waits for the test to release
    /// it.
    /// </summary>
    public static TaskCompletionSource? Gate;
    protected override async Task OnDo()
    {
        if (Gate != null) await Gate.Task;
        CommandLog.Trace.Add("ping");
    }
    /// <summary>
    /// Would leave "unping" in the trace, so an empty trace after an undo proves that this was not
    /// called.
    /// </summary>
    protected override Task OnUnDo() { CommandLog.Trace.Add("unping"); return Task.CompletedTask; }
}

public sealed class CommandTests : IDisposable
{
    static List<string> Trace => CommandLog.Trace;

    public CommandTests()
    {
        SingletonRegistry.ResetAll();
        Trace.Clear();
        MoveCommand.FailOn = null;
        PingCommand.Gate = null;
    }

    public void Dispose() => SingletonRegistry.ResetAll();

    /// <summary>
    /// Doesn't wait: a task that is still pending, failed or cancelled fails the test at once.
    /// </summary>
    static void Run(Task task) => Assert.True(task.IsCompletedSuccessfully);

    /// <summary>The answer of an undo or redo that completed synchronously.</summary>
    static bool Answer(Task<bool> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        // The task is known to be complete, so this can't block.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Undo_and_redo_walk_back_and_forth_across_two_command_classes()
    {
        Run(MoveCommand.Execute("a"));
        Run(FlipCommand.Execute());
        Run(MoveCommand.Execute("b"));
        Trace.Clear();

        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Undo());
        Assert.Equal(new[] { "unmove b", "unflip", "unmove a" }, Trace);
        Assert.False(CommandMgr.S.CanUndo());

        Trace.Clear();
        Run(CommandMgr.S.Redo());
        Run(CommandMgr.S.Redo());
        Assert.Equal(new[] { "move a", "flip" }, Trace);
        // Three commands were undone and two redone, so "b" is still waiting. The undo below takes
        // back "flip", the last one redone.
        Assert.True(CommandMgr.S.CanRedo());

        Trace.Clear();
        Run(CommandMgr.S.Undo());
        Assert.Equal(new[] { "unflip" }, Trace);
    }

    [Fact]
    public void A_new_execution_after_an_undo_drops_every_redo_record()
    {
        Run(MoveCommand.Execute("a"));
        Run(FlipCommand.Execute());
        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Undo());
        Assert.True(CommandMgr.S.CanRedo());

        Run(MoveCommand.Execute("c"));

        Assert.False(CommandMgr.S.CanRedo());
        // Asking the command itself shows that records are dropped there too, not only in the
        // manager.
        Assert.False(Answer(FlipCommand.S.Redo())); // the command's own record is gone too
        Assert.False(Answer(MoveCommand.S.Redo()));
    }

    [Fact]
    public void Undo_and_redo_on_an_empty_history_do_nothing()
    {
        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Redo());
        Assert.Empty(Trace);
        Assert.False(CommandMgr.S.CanUndo());
    }

    [Fact]
    public void Command_without_data_undoes_exactly_as_many_steps_as_it_did()
    {
        // Works on the command directly, without the manager. Two Do calls allow two undos; the
        // third answers false and leaves the trace unchanged.
        var flip = FlipCommand.S;
        Run(flip.Do());
        Run(flip.Do());
        Assert.True(Answer(flip.Undo()));
        Assert.True(Answer(flip.Undo()));
        Assert.False(Answer(flip.Undo()));
        Assert.Equal(new[] { "flip", "flip", "unflip", "unflip" }, Trace);
    }

    [Fact]
    public void Listeners_run_on_Do_only()
    {
        var heard = new List<string>();
        Action<string> onMove = d => heard.Add("move " + d);
        Action onFlip = () => heard.Add("flip");
        MoveCommand.AddListener(onMove);
        FlipCommand.AddListener(onFlip);

        Run(MoveCommand.Execute("a"));
        Run(FlipCommand.Execute());
        // Redo runs OnDo again but must not notify listeners, so the list still holds just the two
        // executions.
        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Undo());
        Run(CommandMgr.S.Redo());
        Run(CommandMgr.S.Redo());
        Assert.Equal(new[] { "move a", "flip" }, heard);

        MoveCommand.RemoveListener(onMove);
        Run(MoveCommand.Execute("b"));
        Assert.Equal(new[] { "move a", "flip" }, heard);
    }

    [Fact]
    public void A_command_without_history_takes_a_history_entry_that_undoes_nothing()
    {
        Run(FlipCommand.Execute());
        Run(PingCommand.Execute());
        Trace.Clear();

        Run(CommandMgr.S.Undo()); // reaches Ping: popped, answers false
        Assert.Empty(Trace);
        Assert.False(CommandMgr.S.CanRedo());

        // The entry for Ping is gone and left no redo record, so this undo reaches the flip
        // beneath it.
        Run(CommandMgr.S.Undo());
        Assert.Equal(new[] { "unflip" }, Trace);
    }

    [Fact]
    public void Execution_is_recorded_only_once_the_command_completes()
    {
        PingCommand.Gate = new TaskCompletionSource();
        var task = PingCommand.Execute();
        Assert.False(task.IsCompleted);
        Assert.False(CommandMgr.S.CanUndo());

        PingCommand.Gate.SetResult();
        Run(task);
        Assert.True(CommandMgr.S.CanUndo());
    }

    [Fact]
    public void A_failing_command_fails_the_execution_and_keeps_the_earlier_history()
    {
        // Only data equal to "bad" fails, so the first move still succeeds and enters the history.
        MoveCommand.FailOn = "bad";
        Run(MoveCommand.Execute("a"));

        var task = MoveCommand.Execute("bad");

        Assert.True(task.IsFaulted);
        Assert.Equal("move failed", task.Exception!.InnerException!.Message);
        Trace.Clear();
        Run(CommandMgr.S.Undo());
        Assert.Equal(new[] { "unmove a" }, Trace);
        Assert.False(CommandMgr.S.CanUndo());
    }

    [Fact]
    public void S_is_the_instance_held_by_the_manager_and_DefaultCommand_does_nothing()
    {
        Assert.Same(CommandMgr.S.GetOrNewCommand<MoveCommand>(), MoveCommand.S);
        Run(DefaultCommand.Execute(new DefaultCommandData()));
        Assert.True(CommandMgr.S.CanUndo());
        Run(CommandMgr.S.Undo());
        Assert.False(CommandMgr.S.CanRedo()); // DefaultCommand keeps no history
    }

    [Fact]
    public void ClearAllRecord_forgets_both_directions_in_the_manager_and_the_commands()
    {
        Run(MoveCommand.Execute("a"));
        Run(FlipCommand.Execute());
        // One undo leaves a move to undo and a flip to redo, so the clearing is tested with both
        // directions filled.
        Run(CommandMgr.S.Undo());

        CommandMgr.S.ClearAllRecord();

        Assert.False(CommandMgr.S.CanUndo());
        Assert.False(CommandMgr.S.CanRedo());
        Assert.False(Answer(MoveCommand.S.Undo()));
        Assert.False(Answer(FlipCommand.S.Redo()));
    }
}
