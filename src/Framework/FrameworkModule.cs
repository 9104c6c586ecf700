namespace Framework;

/// <summary>
/// A framework module: an engine-free manager that <see cref="FrameworkEntry"/> creates on first request by its
/// interface, updates once per frame in priority order and shuts down in reverse order. Higher priorities update first
/// and shut down last; <see cref="ModulePriority"/> holds the documented values.
/// </summary>
public abstract class FrameworkModule
{
    /// <summary>The module's place in the frame: higher runs earlier in <see cref="FrameworkEntry.Update"/>.</summary>
    protected internal virtual int Priority => ModulePriority.Default;

    /// <summary>Runs the module's per-frame work.</summary>
    /// <param name="elapseSeconds">Scaled seconds since the last frame.</param>
    /// <param name="realElapseSeconds">Unscaled seconds since the last frame.</param>
    protected internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Releases everything the module holds; the module is not used afterwards.</summary>
    protected internal abstract void Shutdown();
}
