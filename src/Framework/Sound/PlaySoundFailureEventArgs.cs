using Framework.Event;

namespace Framework.Sound;

/// <summary>The module's event when a sound could not start; <see cref="SoundComponent"/> forwards it to the event pool. Pooled.</summary>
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

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static PlaySoundFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        PlaySoundFailureEventArgs e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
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
