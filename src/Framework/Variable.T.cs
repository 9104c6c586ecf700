using System.Globalization;

namespace Framework;

/// <summary>A wrapper of a value of type <typeparamref name="T"/>; derive from it for each concrete variable type.</summary>
public abstract class Variable<T> : Variable
{
    private T m_Value = default!;

    /// <summary>The wrapped value.</summary>
    public T Value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <inheritdoc />
    public override Type Type => typeof(T);

    /// <inheritdoc />
    public override object? GetValue() => m_Value;

    /// <inheritdoc />
    public override void SetValue(object? value)
    {
        if (value is T typed)
        {
            m_Value = typed;
            return;
        }
        if (value is null && default(T) is null)
        {
            m_Value = default!;
            return;
        }
        throw new FrameworkException(
            $"Variable of type '{typeof(T).FullName}' can not hold a value of type '{value?.GetType().FullName ?? "null"}'.");
    }

    /// <inheritdoc />
    public override void Clear() => m_Value = default!;

    /// <summary>The value as text, formatted with the invariant culture; empty for null.</summary>
    public override string ToString()
    {
        return m_Value is IFormattable formattable
            ? formattable.ToString(null, CultureInfo.InvariantCulture)
            : m_Value?.ToString() ?? string.Empty;
    }

    /// <summary>Takes a wrapper of type <typeparamref name="TVariable"/> from the pool and gives it <paramref name="value"/>.</summary>
    protected static TVariable Acquire<TVariable>(T value)
        where TVariable : Variable<T>, new()
    {
        TVariable variable = ReferencePool.Acquire<TVariable>();
        variable.m_Value = value;
        return variable;
    }
}
