namespace Framework.Resource;

/// <summary>
/// The callback pair of <see cref="IResourceManager.UpdateVersionList"/>. It holds no state of a call, so one pair can
/// be built once and passed to every update.
/// </summary>
public sealed class UpdateVersionListCallbacks
{
    /// <summary>Creates the pair with a success callback only.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback updateVersionListSuccessCallback)
        : this(updateVersionListSuccessCallback, null)
    {
    }

    /// <summary>Creates the pair.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback updateVersionListSuccessCallback, UpdateVersionListFailureCallback? updateVersionListFailureCallback)
    {
        UpdateVersionListSuccessCallback = updateVersionListSuccessCallback ?? throw new FrameworkException("Update version list success callback is invalid.");
        UpdateVersionListFailureCallback = updateVersionListFailureCallback;
    }

    /// <summary>Called when the list is stored.</summary>
    public UpdateVersionListSuccessCallback UpdateVersionListSuccessCallback { get; }

    /// <summary>Called when the update failed; null to ignore failures (they are still logged).</summary>
    public UpdateVersionListFailureCallback? UpdateVersionListFailureCallback { get; }
}
