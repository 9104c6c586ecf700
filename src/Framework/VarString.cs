namespace Framework;

/// <summary>A pooled wrapper of a text.</summary>
public sealed class VarString : Variable<string?>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static implicit operator VarString(string? value) => Acquire<VarString>(value);

    /// <summary>The wrapped value.</summary>
    public static implicit operator string?(VarString variable) => variable.Value;
}
