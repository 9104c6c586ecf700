namespace Client.Shell;

/// <summary>
/// What <see cref="SplashSkeleton"/> and <see cref="SplashVideo"/> share around their own media: the double-tap
/// watcher that ends the splash early, and letting go of the callbacks and the watcher when the splash is disabled.
/// </summary>
internal static class SplashPlumbing
{
    /// <summary>Starts the watcher that runs <paramref name="end"/> on a double tap, when the splash allows one; else null.</summary>
    public static IDisposable? WatchDoubleTap(bool endByDoubleClick, Action end) =>
        endByDoubleClick ? DoubleTapWatcher.Watch(end) : null;

    /// <summary>Empties both callbacks and stops the watcher: a disabled splash reports nothing more.</summary>
    public static void Release(ref Action? startCallback, ref Action? endCallback, ref IDisposable? doubleTapWatcher)
    {
        startCallback = null;
        endCallback = null;
        // Without its callbacks the watcher could do nothing more; it stops polling with the splash.
        doubleTapWatcher?.Dispose();
        doubleTapWatcher = null;
    }
}
