namespace Engine.Media;

/// <summary>One sound being played by an <see cref="IAudioPlayer"/>. Used on the frame loop only.</summary>
public interface IAudioVoice
{
    /// <summary>True once the sound played to its end (when not looping) or was stopped; a paused sound is not finished.</summary>
    bool IsFinished { get; }

    /// <summary>Seconds into the sound.</summary>
    float Time { get; }

    /// <summary>Sets the output volume, 0 (silent) to 1 (full).</summary>
    void SetVolume(float volume);

    /// <summary>Sets the playback speed and pitch factor; 1 plays as recorded.</summary>
    void SetPitch(float pitch);

    /// <summary>Holds the sound where it is.</summary>
    void Pause();

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    void Resume();

    /// <summary>Ends the sound; it cannot be resumed.</summary>
    void Stop();
}
