using Framework.Event;

namespace Framework.Resource;

/// <summary>
/// A downloaded resource failed verification; it has been deleted and will be counted for download by the next
/// resource check. Pooled: valid only while the event is being handled.
/// </summary>
public sealed class ResourceVerifyFailureEventArgs : GameEventArgs<ResourceVerifyFailureEventArgs>
{
    /// <summary>The resource's name (with ".variant" when it has one).</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Why it failed (missing, wrong length or wrong hash code).</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>A pooled argument with these fields.</summary>
    public static ResourceVerifyFailureEventArgs Create(string name, string errorMessage)
    {
        ResourceVerifyFailureEventArgs e = ReferencePool.Acquire<ResourceVerifyFailureEventArgs>();
        e.Name = name;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Name = string.Empty;
        ErrorMessage = string.Empty;
    }
}
