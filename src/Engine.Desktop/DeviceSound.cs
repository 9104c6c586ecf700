using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A sound clip's copy on the audio device, kept in <see cref="Engine.Assets.SoundClip.DeviceData"/>. Disposing it (the
/// engine does when the clip is destroyed) frees it unless the device has already closed and freed everything.
/// </summary>
internal sealed class DeviceSound : IDisposable
{
    public DeviceSound(RaylibAudio owner, Sound sound)
    {
        Owner = owner;
        Sound = sound;
    }

    public RaylibAudio Owner { get; }

    public Sound Sound { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Owner.Release(this);
    }
}
