namespace Framework.Fsm;

/// <summary>What the state-machine module needs of every machine, whatever its owner type.</summary>
public abstract class FsmBase
{
    /// <summary>The machine's name; empty for the unnamed machine of an owner type.</summary>
    public abstract string Name { get; }

    /// <summary>Owner type and name, for messages.</summary>
    public string FullName => string.IsNullOrEmpty(Name) ? OwnerType.FullName ?? OwnerType.Name : $"{OwnerType.FullName}.{Name}";

    /// <summary>The type of the machine's owner.</summary>
    public abstract Type OwnerType { get; }

    /// <summary>Number of states.</summary>
    public abstract int FsmStateCount { get; }

    /// <summary>True once started and until destroyed.</summary>
    public abstract bool IsRunning { get; }

    /// <summary>True once destroyed.</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>Scaled seconds spent in the current state.</summary>
    public abstract float CurrentStateTime { get; }

    /// <summary>Runs the current state's update.</summary>
    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Leaves the current state with the shutdown flag, destroys every state and releases the named data.</summary>
    internal abstract void Shutdown();
}
