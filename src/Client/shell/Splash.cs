using Engine;

namespace Client.Shell;

/// <summary>
/// A splash object: a scene behaviour that reports its start and its end to the callbacks <see cref="SplashComponent"/>
/// hands it right after instantiating it. <see cref="SplashSkeleton"/> plays a skeletal animation once,
/// <see cref="SplashVideo"/> plays a video; either can also be ended early by a double tap.
/// </summary>
public abstract class Splash : Behaviour
{
    protected Splash()
    {
    }

    /// <summary>Keeps the callback invoked when the splash starts.</summary>
    public abstract void SetStartCallback(Action? startCallback);

    /// <summary>Keeps the callback invoked when the splash ends.</summary>
    public abstract void SetEndCallback(Action? endCallback);
}
