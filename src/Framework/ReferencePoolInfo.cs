namespace Framework;

/// <summary>A snapshot of one pooled type's counters.</summary>
/// <param name="Type">The pooled type.</param>
/// <param name="UnusedReferenceCount">Objects waiting in the pool.</param>
/// <param name="UsingReferenceCount">Objects acquired and not yet released.</param>
/// <param name="AcquireReferenceCount">Acquires since start-up (or the last clear).</param>
/// <param name="ReleaseReferenceCount">Releases since start-up (or the last clear).</param>
/// <param name="AddReferenceCount">Objects created because the pool was empty, plus those added ahead of time.</param>
/// <param name="RemoveReferenceCount">Objects taken out of the pool for good.</param>
public readonly record struct ReferencePoolInfo(
    Type Type,
    int UnusedReferenceCount,
    int UsingReferenceCount,
    long AcquireReferenceCount,
    long ReleaseReferenceCount,
    long AddReferenceCount,
    long RemoveReferenceCount);
