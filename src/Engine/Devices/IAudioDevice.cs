namespace Engine.Devices;

/// <summary>Plays sound when the machine has an output; a device without one stays silent.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no sound output; playing then does nothing.</summary>
    bool IsAvailable { get; }
}
