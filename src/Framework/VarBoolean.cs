namespace Framework;

/// <summary>A pooled wrapper of a boolean.</summary>
public sealed class VarBoolean : Variable<bool>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static implicit operator VarBoolean(bool value) => Acquire<VarBoolean>(value);

    /// <summary>The wrapped value.</summary>
    public static implicit operator bool(VarBoolean variable) => variable.Value;
}
