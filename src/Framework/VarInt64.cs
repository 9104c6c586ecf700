namespace Framework;

/// <summary>A pooled wrapper of a 64-bit signed integer.</summary>
public sealed class VarInt64 : Variable<long>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static implicit operator VarInt64(long value) => Acquire<VarInt64>(value);

    /// <summary>The wrapped value.</summary>
    public static implicit operator long(VarInt64 variable) => variable.Value;
}
