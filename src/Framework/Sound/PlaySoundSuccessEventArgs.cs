using Framework.Event;

namespace Framework.Sound;

/// <summary>The module's event when a sound started; <see cref="SoundComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs<PlaySoundSuccessEventArgs>
{
    /// <summary>The sound's serial id, as the play request returned it.</summary>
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

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, ISoundAgent soundAgent, float duration, Framework.Entity.Entity? bindingEntity, object? userData)
    {
        PlaySoundSuccessEventArgs e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundAgent = soundAgent;
        e.Duration = duration;
        e.BindingEntity = bindingEntity;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundAgent = null;
        Duration = 0f;
        BindingEntity = null;
        UserData = null;
    }
}
