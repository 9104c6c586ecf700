namespace Framework;

/// <summary>An object the <see cref="ReferencePool"/> can hand out again: <see cref="Clear"/> returns it to its fresh state.</summary>
public interface IReference
{
    /// <summary>Resets every field so the object can be reused; called by the pool on release.</summary>
    void Clear();
}
