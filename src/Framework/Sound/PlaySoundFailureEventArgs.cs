using Framework.Event;

namespace Framework.Sound;

/// <summary>Fired through the event pool when a sound could not start (see <see cref="SoundComponent"/>).</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs<PlaySoundFailureEventArgs>
{
    /// <summary>The sound's serial id, as the play request returned it.</summary>
    public int SerialId { get; private set; }

    /// <summary>The sound asset's name.</summary>
    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>The sound group asked for.</summary>
    public string SoundGroupName { get; private set; } = string.Empty;

    /// <summary>Why the sound did not start.</summary>
    public PlaySoundErrorCode ErrorCode { get; private set; }

    /// <summary>What went wrong, naming the sound.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The object given to the play request.</summary>
    public object? UserData { get; private set; }

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static PlaySoundFailureEventArgs Create(SoundPlayFailureEventArgs e)
    {
        PlaySoundFailureEventArgs args = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        args.SerialId = e.SerialId;
        args.SoundAssetName = e.SoundAssetName;
        args.SoundGroupName = e.SoundGroupName;
        args.ErrorCode = e.ErrorCode;
        args.ErrorMessage = e.ErrorMessage;
        args.UserData = e.UserData;
        return args;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
