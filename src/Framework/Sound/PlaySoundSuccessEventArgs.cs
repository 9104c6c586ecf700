using Framework.Event;

namespace Framework.Sound;

/// <summary>Fired through the event pool when a sound started (see <see cref="SoundComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static PlaySoundSuccessEventArgs Create(SoundPlaySuccessEventArgs e)
    {
        PlaySoundSuccessEventArgs args = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        args.SerialId = e.SerialId;
        args.SoundAssetName = e.SoundAssetName;
        args.SoundAgent = e.SoundAgent;
        args.Duration = e.Duration;
        args.BindingEntity = e.BindingEntity;
        args.UserData = e.UserData;
        return args;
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
