namespace Framework;

/// <summary>A pooled wrapper of a single-precision float.</summary>
public sealed class VarSingle : Variable<float>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static implicit operator VarSingle(float value) => Acquire<VarSingle>(value);

    /// <summary>The wrapped value.</summary>
    public static implicit operator float(VarSingle variable) => variable.Value;
}
