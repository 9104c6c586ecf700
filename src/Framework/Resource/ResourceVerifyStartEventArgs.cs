using Framework.Event;

namespace Framework.Resource;

/// <summary>Verification of the downloaded resources begins. Pooled: valid only while the event is being handled.</summary>
public sealed class ResourceVerifyStartEventArgs : GameEventArgs<ResourceVerifyStartEventArgs>
{
    /// <summary>Number of resources to verify.</summary>
    public int Count { get; private set; }

    /// <summary>Their total length in bytes.</summary>
    public long TotalLength { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceVerifyStartEventArgs Create(int count, long totalLength)
    {
        ResourceVerifyStartEventArgs e = ReferencePool.Acquire<ResourceVerifyStartEventArgs>();
        e.Count = count;
        e.TotalLength = totalLength;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Count = 0;
        TotalLength = 0;
    }
}
