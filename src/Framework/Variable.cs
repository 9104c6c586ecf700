namespace Framework;

/// <summary>
/// A pooled, typed value wrapper, used for named state-machine data. Concrete wrappers come from the
/// <see cref="ReferencePool"/> when a plain value is converted into one, and go back to it when they are replaced or removed.
/// </summary>
public abstract class Variable : IReference
{
    /// <summary>The type of the wrapped value.</summary>
    public abstract Type Type { get; }

    /// <summary>The wrapped value, boxed.</summary>
    public abstract object? GetValue();

    /// <summary>Replaces the wrapped value; the value must be of <see cref="Type"/> (or null for reference types).</summary>
    /// <exception cref="FrameworkException">The value is not of the wrapper's type.</exception>
    public abstract void SetValue(object? value);

    /// <summary>Resets the wrapped value to its default.</summary>
    public abstract void Clear();
}
