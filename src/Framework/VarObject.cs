namespace Framework;

/// <summary>
/// A pooled wrapper of any object. The language allows no conversion from <see cref="object"/>, so take one with
/// <see cref="From"/> instead.
/// </summary>
public sealed class VarObject : Variable<object?>
{
    /// <summary>Takes a wrapper from the reference pool and gives it <paramref name="value"/>.</summary>
    public static VarObject From(object? value) => Acquire<VarObject>(value);
}
