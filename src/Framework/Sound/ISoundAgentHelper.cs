namespace Framework.Sound;

/// <summary>
/// Plays one sound at a time for a sound agent. The module tells it the output mute and volume already combined with
/// the group's; the helper applies them, fades, and reports when the sound is over.
/// </summary>
public interface ISoundAgentHelper
{
    /// <summary>True from <see cref="Play"/> until the sound finished or was stopped; a paused sound still counts.</summary>
    bool IsPlaying { get; }

    /// <summary>Length of the current sound in seconds (0 without one).</summary>
    float Length { get; }

    /// <summary>Seconds into the current sound.</summary>
    float Time { get; }

    /// <summary>Output mute.</summary>
    bool Mute { get; set; }

    /// <summary>Start again at the end instead of finishing.</summary>
    bool Loop { get; set; }

    /// <summary>Output volume, 0 to 1 (values outside are clamped when applied).</summary>
    float Volume { get; set; }

    /// <summary>Speed and pitch factor.</summary>
    float Pitch { get; set; }

    /// <summary>Takes the sound to play next; false when the asset is not a sound this helper can play.</summary>
    bool SetSoundAsset(object soundAsset);

    /// <summary>Starts the sound, rising from silence over <paramref name="fadeInSeconds"/>.</summary>
    void Play(float fadeInSeconds);

    /// <summary>Ends the sound, falling to silence over <paramref name="fadeOutSeconds"/> first.</summary>
    void Stop(float fadeOutSeconds);

    /// <summary>Holds the sound, falling to silence over <paramref name="fadeOutSeconds"/> first.</summary>
    void Pause(float fadeOutSeconds);

    /// <summary>Goes on with a held sound, rising over <paramref name="fadeInSeconds"/>.</summary>
    void Resume(float fadeInSeconds);

    /// <summary>Stops at once and forgets the sound.</summary>
    void Reset();

    /// <summary>Advances fades and playback; called once per frame by the module.</summary>
    void Update(float elapseSeconds, float realElapseSeconds);
}
