using Framework;

namespace ThingCore;

/// <summary>A thing was shown. Pooled: valid only while the handlers run.</summary>
public sealed class ShowThingSuccessEventArgs : FrameworkEventArgs
{
    /// <summary>The shown thing.</summary>
    public IThing Thing { get; private set; } = null!;

    /// <summary>Seconds its asset load took, as the resource manager reports it; 0 for an instance from the pool.</summary>
    public float Duration { get; private set; }

    /// <summary>The show's user data.</summary>
    public object? UserData { get; private set; }

    public static ShowThingSuccessEventArgs Create(IThing thing, float duration, object? userData)
    {
        ShowThingSuccessEventArgs e = ReferencePool.Acquire<ShowThingSuccessEventArgs>();
        e.Thing = thing;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Thing = null!;
        Duration = 0;
        UserData = null;
    }
}
