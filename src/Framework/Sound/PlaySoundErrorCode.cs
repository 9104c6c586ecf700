namespace Framework.Sound;

/// <summary>Why a sound did not start.</summary>
public enum PlaySoundErrorCode : byte
{
    /// <summary>No particular cause.</summary>
    Unknown = 0,

    /// <summary>The module has no sound group of the name given.</summary>
    SoundGroupNotExist,

    /// <summary>The sound group has no agent to play on.</summary>
    SoundGroupHasNoAgent,

    /// <summary>The sound asset could not be loaded.</summary>
    LoadAssetFailure,

    /// <summary>Every agent of the group plays a sound that may not be replaced by one of this priority.</summary>
    IgnoredDueToLowPriority,

    /// <summary>The agent could not take the loaded asset (not a playable sound).</summary>
    SetSoundAssetFailure,
}
