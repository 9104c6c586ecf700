namespace Framework.Sound;

/// <summary>
/// Raised by the sound module when a sound could not start. Pooled: valid only while the event is being raised. The
/// scene component fires it on as <see cref="PlaySoundFailureEventArgs"/>.
/// </summary>
public sealed class SoundPlayFailureEventArgs : EventArgs, IReference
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

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static SoundPlayFailureEventArgs Create(int serialId, string soundAssetName, string soundGroupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        SoundPlayFailureEventArgs e = ReferencePool.Acquire<SoundPlayFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroupName = soundGroupName;
        e.ErrorCode = errorCode;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
