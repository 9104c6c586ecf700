using R3;

namespace Engine.Reactive;

/// <summary>
/// Makes the reactive library run on a host's loop: its default frame provider and time provider become ones driven
/// by the host, and errors it cannot deliver are logged. Every host does this when it starts.
/// </summary>
public static class ReactiveSetup
{
    /// <summary>The frame provider of the host installed last, or null.</summary>
    public static HostFrameProvider? FrameProvider { get; private set; }

    /// <summary>The time provider of the host installed last, or null.</summary>
    public static HostTimeProvider? TimeProvider { get; private set; }

    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frames = new HostFrameProvider();
        var time = new HostTimeProvider(host.Options.Clock);
        host.AddSystem(frames);
        host.AddSystem(time);
        FrameProvider = frames;
        TimeProvider = time;
        ObservableSystem.DefaultFrameProvider = frames;
        ObservableSystem.DefaultTimeProvider = time;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => EngineLog.Error($"Unhandled error in a reactive stream: {e}"));
    }
}
