using Engine.Assets;

namespace Engine.Media;

/// <summary>
/// What plays sound clips on the machine's output. The desktop host's audio device implements it; the engine reaches
/// it through <see cref="AudioOutput"/>.
/// </summary>
public interface IAudioPlayer
{
    /// <summary>False when there is no sound output; nothing is played then.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts playing <paramref name="clip"/> from its beginning.</summary>
    /// <param name="clip">A live sound clip.</param>
    /// <param name="volume">Output volume, 0 to 1.</param>
    /// <param name="pitch">Speed and pitch factor; 1 plays as recorded.</param>
    /// <param name="loop">Start again at the end instead of finishing.</param>
    IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop);
}
