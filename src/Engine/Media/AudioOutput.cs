using Engine.Assets;

namespace Engine.Media;

/// <summary>
/// The engine's door to the machine's sound output. By default it is the running host's audio device, when that
/// device can play (<see cref="IAudioPlayer"/>); tests and hosts may set another <see cref="Player"/>. Without an
/// available player nothing is played and <see cref="Play"/> answers null, so callers stay silent but keep their
/// timing. Frame loop only.
/// </summary>
public static class AudioOutput
{
    private static IAudioPlayer? s_Player;

    /// <summary>The player in use: the one set here, otherwise the running host's audio device if it plays sound.</summary>
    public static IAudioPlayer? Player
    {
        get => s_Player ?? EngineHost.Current?.Audio as IAudioPlayer;
        set => s_Player = value;
    }

    /// <summary>True when sounds are heard.</summary>
    public static bool IsAvailable
    {
        get
        {
            IAudioPlayer? player = Player;
            return player is not null && player.IsAvailable;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on the output. Null when there is no available output or the output failed to start
    /// it (that failure is logged).
    /// </summary>
    /// <exception cref="ArgumentException">The clip is null or destroyed, or a value is not finite.</exception>
    public static IAudioVoice? Play(SoundClip clip, float volume, float pitch = 1f, bool loop = false)
    {
        if (!EngineObject.IsAlive(clip))
        {
            throw new ArgumentException("The sound clip is missing or destroyed.", nameof(clip));
        }
        if (!float.IsFinite(volume) || !float.IsFinite(pitch) || pitch <= 0f)
        {
            throw new ArgumentException($"Volume {volume} and pitch {pitch} must be finite, and the pitch above 0.");
        }
        IAudioPlayer? player = Player;
        if (player is null || !player.IsAvailable)
        {
            return null;
        }
        try
        {
            return player.Play(clip, Math.Clamp(volume, 0f, 1f), pitch, loop);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Sound '{clip.Name}' could not be played: {e.Message}");
            return null;
        }
    }
}
