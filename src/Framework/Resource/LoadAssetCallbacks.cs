namespace Framework.Resource;

/// <summary>
/// The callbacks of an asset load: exactly one of success or failure follows every request, later, on the frame loop
/// (never inside the request); update and dependency calls may come before it.
/// </summary>
public sealed class LoadAssetCallbacks
{
    /// <summary>Creates callbacks with a success callback only.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback)
        : this(loadAssetSuccessCallback, null, null, null)
    {
    }

    /// <summary>Creates callbacks with success and failure.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, null)
    {
    }

    /// <summary>Creates callbacks with success, failure and update.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetUpdateCallback? loadAssetUpdateCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, loadAssetUpdateCallback, null)
    {
    }

    /// <summary>Creates callbacks with success, failure and dependency.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback, LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, loadAssetDependencyAssetCallback)
    {
    }

    /// <summary>Creates the four callbacks; only success is required.</summary>
    /// <exception cref="FrameworkException">The success callback is null.</exception>
    public LoadAssetCallbacks(
        LoadAssetSuccessCallback loadAssetSuccessCallback,
        LoadAssetFailureCallback? loadAssetFailureCallback,
        LoadAssetUpdateCallback? loadAssetUpdateCallback,
        LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
    {
        LoadAssetSuccessCallback = loadAssetSuccessCallback ?? throw new FrameworkException("Load asset success callback is invalid.");
        LoadAssetFailureCallback = loadAssetFailureCallback;
        LoadAssetUpdateCallback = loadAssetUpdateCallback;
        LoadAssetDependencyAssetCallback = loadAssetDependencyAssetCallback;
    }

    /// <summary>Called with the loaded asset.</summary>
    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; }

    /// <summary>Called when the load failed; null to ignore failures (they are still logged).</summary>
    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }

    /// <summary>Called as the load progresses, or null.</summary>
    public LoadAssetUpdateCallback? LoadAssetUpdateCallback { get; }

    /// <summary>Called when a dependency was loaded, or null.</summary>
    public LoadAssetDependencyAssetCallback? LoadAssetDependencyAssetCallback { get; }
}
