/*
 * Reports audio as unavailable.
 */
namespace Engine.Devices;

/// <summary>No sound output.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static NullAudioDevice Instance { get; } = new();

    public bool IsAvailable => false;

    /// <summary>
    /// Empty, so the shared Instance survives a host disposing it.
    /// </summary>
    public void Dispose()
    {
    }
}
