namespace Framework.Sound;

/// <summary>A named set of sound agents that share a mute flag and a volume.</summary>
public interface ISoundGroup
{
    /// <summary>The group's name.</summary>
    string Name { get; }

    /// <summary>Number of agents, that is, of sounds that can play at once.</summary>
    int SoundAgentCount { get; }

    /// <summary>When true a new sound never replaces a playing one of the same priority.</summary>
    bool AvoidBeingReplacedBySamePriority { get; set; }

    /// <summary>Mutes every sound of the group.</summary>
    bool Mute { get; set; }

    /// <summary>The group's volume, multiplied with each sound's own; stored as given, clamped to 0..1 at the output.</summary>
    /// <exception cref="FrameworkException">Set to a value that is not finite.</exception>
    float Volume { get; set; }

    /// <summary>Stops every sound of the group, fading out over <paramref name="fadeOutSeconds"/>.</summary>
    void StopAllLoadedSounds(float fadeOutSeconds = 0f);
}
