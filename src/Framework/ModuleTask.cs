namespace Framework;

/// <summary>
/// One task of a module that runs its work through agents (see <see cref="ModuleTaskQueue{TTask}"/>): its serial id,
/// priority and whether it was removed while working. A module derives its own task with what the work needs.
/// Owned by the loop and reused once it ends.
/// </summary>
public abstract class ModuleTask
{
    /// <summary>The id the add call returned; unique within the module's task type for the process.</summary>
    public int SerialId { get; internal set; }

    /// <summary>Higher runs first; equal priorities run in the order they were added.</summary>
    public int Priority { get; internal set; }

    /// <summary>Removed while working: its agent winds down and no event follows.</summary>
    public bool Removed { get; internal set; }

    /// <summary>Asks the work of a task removed while working to stop; it still completes, and the result is dropped.</summary>
    protected internal abstract void Stop();

    /// <summary>Resets the module's own fields (and frees what they hold) before the task is reused.</summary>
    protected internal abstract void Clear();
}
