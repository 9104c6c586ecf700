namespace Framework.Sound;

/// <summary>A sound group as the scene configures it on the <see cref="SoundComponent"/>.</summary>
[Serializable]
public sealed class SoundGroupSettings
{
    /// <summary>The group's name, such as "Music", "Sound" or "UISound".</summary>
    public string name = string.Empty;

    /// <summary>A new sound never replaces a playing one of the same priority.</summary>
    public bool avoidBeingReplacedBySamePriority;

    /// <summary>The group starts muted.</summary>
    public bool mute;

    /// <summary>The group's starting volume.</summary>
    public float volume = 1f;

    /// <summary>Number of sounds the group plays at once.</summary>
    public int agentHelperCount = 1;
}
