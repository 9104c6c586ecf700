using System.Numerics;

namespace Framework.Sound;

/// <summary>One voice of a sound group: plays one sound at a time.</summary>
public interface ISoundAgent
{
    /// <summary>The group the agent belongs to.</summary>
    ISoundGroup SoundGroup { get; }

    /// <summary>Serial id of the sound the agent plays (0 when it plays none).</summary>
    int SerialId { get; }

    /// <summary>True while a sound is playing or paused.</summary>
    bool IsPlaying { get; }

    /// <summary>Length of the sound in seconds.</summary>
    float Length { get; }

    /// <summary>Seconds into the sound.</summary>
    float Time { get; }

    /// <summary>Priority the sound was started with; a higher one may replace it.</summary>
    int Priority { get; }

    /// <summary>True when the sound is not heard: its group is muted or it is muted within the group.</summary>
    bool Mute { get; }

    /// <summary>The sound's own mute within its group.</summary>
    bool MuteInSoundGroup { get; set; }

    /// <summary>The output volume: the group's volume times <see cref="VolumeInSoundGroup"/>, clamped to 0..1.</summary>
    float Volume { get; }

    /// <summary>The sound's own volume within its group.</summary>
    /// <exception cref="FrameworkException">Set to a value that is not finite.</exception>
    float VolumeInSoundGroup { get; set; }

    /// <summary>Start again at the end instead of finishing.</summary>
    bool Loop { get; set; }

    /// <summary>Speed and pitch factor.</summary>
    float Pitch { get; set; }

    /// <summary>The entity the sound is bound to, or null: the sound follows it and ends when it goes.</summary>
    Framework.Entity.Entity? BindingEntity { get; }

    /// <summary>
    /// Where the sound comes from: its bound entity's position (refreshed each frame), or the position it was played
    /// at. The output is not positional; the position is kept for callers that place sounds.
    /// </summary>
    Vector3 WorldPosition { get; }

    /// <summary>The helper that plays for this agent.</summary>
    ISoundAgentHelper Helper { get; }

    /// <summary>Stops the sound, fading out over <paramref name="fadeOutSeconds"/>.</summary>
    void Stop(float fadeOutSeconds = 0f);

    /// <summary>Holds the sound, fading out over <paramref name="fadeOutSeconds"/>.</summary>
    void Pause(float fadeOutSeconds = 0f);

    /// <summary>Goes on with a held sound, fading in over <paramref name="fadeInSeconds"/>.</summary>
    void Resume(float fadeInSeconds = 0f);
}
