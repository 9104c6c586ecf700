namespace Framework.Sound;

/// <summary>
/// Raised by the sound module when a sound started on an agent. Pooled: valid only while the event is being raised.
/// The scene component fires it on as <see cref="PlaySoundSuccessEventArgs"/>.
/// </summary>
public sealed class SoundPlaySuccessEventArgs : EventArgs, IReference
{
    /// <summary>The sound's serial id, as <see cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?, object?)"/> returned it.</summary>
    public int SerialId { get; private set; }

    /// <summary>The sound asset's name.</summary>
    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>The agent that plays the sound.</summary>
    public ISoundAgent? SoundAgent { get; private set; }

    /// <summary>The entity the sound is bound to, or null.</summary>
    public Framework.Entity.Entity? BindingEntity { get; private set; }

    /// <summary>Seconds the asset took to load.</summary>
    public float Duration { get; private set; }

    /// <summary>The object given to the play request.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static SoundPlaySuccessEventArgs Create(int serialId, string soundAssetName, ISoundAgent soundAgent, float duration, Framework.Entity.Entity? bindingEntity, object? userData)
    {
        SoundPlaySuccessEventArgs e = ReferencePool.Acquire<SoundPlaySuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundAgent = soundAgent;
        e.Duration = duration;
        e.BindingEntity = bindingEntity;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundAgent = null;
        Duration = 0f;
        BindingEntity = null;
        UserData = null;
    }
}
