using Framework.Event;

namespace Framework.Resource;

/// <summary>A downloaded resource verified. Pooled: valid only while the event is being handled.</summary>
public sealed class ResourceVerifySuccessEventArgs : GameEventArgs<ResourceVerifySuccessEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Its stored length in bytes.</summary>
    public int Length { get; private set; }

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceVerifySuccessEventArgs Create(string name, int length)
    {
        ResourceVerifySuccessEventArgs e = ReferencePool.Acquire<ResourceVerifySuccessEventArgs>();
        e.Name = name;
        e.Length = length;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        Length = 0;
    }
}
