namespace Framework;

/// <summary>A pooled wrapper of a 32-bit signed integer.</summary>
public sealed class VarInt32 : Variable<int>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static implicit operator VarInt32(int value) => Acquire<VarInt32>(value);

    /// <summary>The wrapped value.</summary>
    public static implicit operator int(VarInt32 variable) => variable.Value;
}
