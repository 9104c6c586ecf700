/*
 * Plays one sound at a time: SetSoundAsset stores the clip, Play starts it, and Update must then
 * run each frame to move fades and notice the end. While playing, a null voice selects the silent
 * path, where Update advances a clock of its own. A Stop or Pause with a fade only records what
 * should follow, and the Update that finishes the fade carries it out. Mute, volume and fade meet
 * in OutputVolume, which ApplyVolume sends to the voice.
 */
using Engine;
using Engine.Assets;
using Engine.Media;

namespace Framework.Sound;

/// <summary>
/// Plays sound clips through <see cref="AudioOutput"/>. Without an available output the sound plays silently: it
/// keeps its length and timing (counted in real time by the module's update), so the same events follow and the agent
/// is free again when the sound would have ended. Fades are applied per frame. Frame loop only.
/// </summary>
public sealed class DefaultSoundAgentHelper : ISoundAgentHelper
{
    private SoundClip? m_Clip;
    /// <summary>
    /// Null before Play, after the end and during silent play, so test m_Playing, not this, to
    /// learn whether a sound is running.
    /// </summary>
    private IAudioVoice? m_Voice;
    /// <summary>
    /// Stays true while paused and during a fade-out; it drops only when the sound ends, is stopped
    /// or is reset.
    /// </summary>
    private bool m_Playing;
    private bool m_Paused;
    private bool m_Mute;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    /// <summary>
    /// Position in clip seconds, already scaled by pitch; it advances only while there is no voice.
    /// </summary>
    private double m_SilentTime;
    private float m_Fade = 1f;
    private float m_FadeTarget = 1f;
    /// <summary>
    /// Change of m_Fade per real second, without sign; 0 means no fade is running.
    /// </summary>
    private float m_FadeSpeed;
    private FadeEnd m_FadeEnd;

    /// <summary>
    /// What StepFade does once the fade reaches its target.
    /// </summary>
    private enum FadeEnd : byte
    {
        None,
        Stop,
        Pause,
    }

    /// <inheritdoc />
    public bool IsPlaying => m_Clip is not null && m_Playing;

    /// <summary>True when the sound is heard through a machine output rather than played silently.</summary>
    public bool IsAudible => m_Voice is not null;

    /// <summary>True while the sound is held.</summary>
    public bool IsPaused => m_Paused;

    /// <inheritdoc />
    public float Length => m_Clip?.Duration ?? 0f;

    /// <inheritdoc />
    public float Time
    {
        get
        {
            if (m_Voice is not null)
            {
                return m_Voice.Time;
            }
            float length = Length;
            if (length <= 0f)
            {
                return 0f;
            }
            // With a 2 second clip and 5 seconds counted, a looping sound reports 1 and a single
            // one reports 2.
            return Loop ? (float)(m_SilentTime % length) : (float)Math.Min(m_SilentTime, length);
        }
    }

    /// <inheritdoc />
    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Applies to the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <inheritdoc />
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            ApplyVolume();
        }
    }

    /// <inheritdoc />
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            // Zero, negative and non-finite values become 1. The silent clock is multiplied by the
            // pitch, so a pitch of 0 would keep a silent sound from ever ending.
            m_Pitch = float.IsFinite(value) && value > 0f ? value : 1f;
            m_Voice?.SetPitch(m_Pitch);
        }
    }

    /// <summary>The output volume: 0 when muted, else the volume clamped to 0..1 times the fade.</summary>
    public float OutputVolume => m_Mute || !float.IsFinite(m_Volume) ? 0f : Math.Clamp(m_Volume, 0f, 1f) * m_Fade;

    /// <summary>Takes a sound clip, or the bytes of a WAV file; anything else is refused.</summary>
    public bool SetSoundAsset(object soundAsset)
    {
        // Runs before the asset is examined, so a refused asset still stops the previous sound and
        // leaves no clip.
        Reset();
        switch (soundAsset)
        {
            case SoundClip clip when EngineObject.IsAlive(clip):
                m_Clip = clip;
                return true;
            case byte[] bytes:
                try
                {
                    m_Clip = SoundClip.FromWav("sound", bytes);
                    return true;
                }
                catch (InvalidDataException e)
                {
                    Log.Warning("Sound bytes can not be played: {0}", e.Message);
                    return false;
                }
            default:
                return false;
        }
    }

    /// <inheritdoc />
    public void Play(float fadeInSeconds)
    {
        if (m_Clip is null)
        {
            return;
        }
        StopVoice();
        m_Playing = true;
        m_Paused = false;
        m_SilentTime = 0;
        if (fadeInSeconds > 0f)
        {
            // Must be set before StartFade, which derives the speed from the current level, and
            // before AudioOutput.Play, which takes its starting volume from it.
            m_Fade = 0f;
            StartFade(1f, fadeInSeconds, FadeEnd.None);
        }
        else
        {
            m_Fade = 1f;
            m_FadeSpeed = 0f;
            m_FadeEnd = FadeEnd.None;
        }
        m_Voice = AudioOutput.Play(m_Clip, OutputVolume, m_Pitch, Loop);
    }

    /// <inheritdoc />
    public void Stop(float fadeOutSeconds)
    {
        if (!IsPlaying)
        {
            return;
        }
        // A paused sound stops at once even when a fade is asked for, because Update does nothing
        // while paused and the fade would never finish.
        if (fadeOutSeconds > 0f && !m_Paused)
        {
            StartFade(0f, fadeOutSeconds, FadeEnd.Stop);
            return;
        }
        StopVoice();
        m_Playing = false;
        m_Paused = false;
    }

    /// <inheritdoc />
    public void Pause(float fadeOutSeconds)
    {
        if (!IsPlaying || m_Paused)
        {
            return;
        }
        if (fadeOutSeconds > 0f)
        {
            StartFade(0f, fadeOutSeconds, FadeEnd.Pause);
            return;
        }
        PauseNow();
    }

    /// <inheritdoc />
    public void Resume(float fadeInSeconds)
    {
        if (!IsPlaying)
        {
            return;
        }
        // A sound still fading out towards a pause or stop is not paused yet; for it, the code
        // below simply replaces that fade and its pending end.
        if (m_Paused)
        {
            m_Paused = false;
            m_Voice?.Resume();
        }
        if (fadeInSeconds > 0f)
        {
            StartFade(1f, fadeInSeconds, FadeEnd.None);
        }
        else
        {
            m_Fade = 1f;
            m_FadeSpeed = 0f;
            m_FadeEnd = FadeEnd.None;
            ApplyVolume();
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        // Volume, Mute, Pitch and Loop are not touched and carry over to the next sound.
        StopVoice();
        m_Clip = null;
        m_Playing = false;
        m_Paused = false;
        m_SilentTime = 0;
        m_Fade = 1f;
        m_FadeTarget = 1f;
        m_FadeSpeed = 0f;
        m_FadeEnd = FadeEnd.None;
    }

    /// <inheritdoc />
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (!IsPlaying || m_Paused)
        {
            return;
        }
        if (m_FadeSpeed > 0f)
        {
            StepFade(realElapseSeconds);
            // StepFade may just have stopped or paused the sound; going on would advance the
            // silent clock for a sound that no longer runs.
            if (!IsPlaying || m_Paused)
            {
                return;
            }
        }
        if (m_Voice is not null)
        {
            if (m_Voice.IsFinished)
            {
                m_Voice = null;
                m_Playing = false;
            }
            return;
        }
        // At pitch 2, half a real second adds 1 second, so a 3 second clip ends after 1.5 seconds.
        m_SilentTime += realElapseSeconds * m_Pitch;
        if (!Loop && m_SilentTime >= Length)
        {
            m_Playing = false;
        }
    }

    private void StartFade(float target, float seconds, FadeEnd end)
    {
        m_FadeTarget = target;
        // Going from 0.5 to 0 over 2 seconds gives 0.25 per second. The floor keeps the speed
        // above 0 when the level is already at the target; otherwise Update would skip StepFade
        // and a pending stop or pause would never happen.
        m_FadeSpeed = Math.Max(Math.Abs(target - m_Fade), 0.0001f) / seconds;
        m_FadeEnd = end;
    }

    private void StepFade(float seconds)
    {
        float step = m_FadeSpeed * seconds;
        // Min and Max land exactly on the target, as when 0.9 plus 0.2 gives 1, which makes the
        // exact comparison below reliable.
        m_Fade = m_Fade < m_FadeTarget ? Math.Min(m_FadeTarget, m_Fade + step) : Math.Max(m_FadeTarget, m_Fade - step);
        ApplyVolume();
        if (m_Fade != m_FadeTarget)
        {
            return;
        }
        m_FadeSpeed = 0f;
        FadeEnd end = m_FadeEnd;
        m_FadeEnd = FadeEnd.None;
        if (end == FadeEnd.Stop)
        {
            StopVoice();
            m_Playing = false;
        }
        else if (end == FadeEnd.Pause)
        {
            PauseNow();
        }
    }

    /// <summary>
    /// Keeps the voice and the fade level, so Resume continues from the same position and a fade-in
    /// climbs from the level reached.
    /// </summary>
    private void PauseNow()
    {
        m_Paused = true;
        m_FadeSpeed = 0f;
        m_FadeEnd = FadeEnd.None;
        m_Voice?.Pause();
    }

    private void ApplyVolume() => m_Voice?.SetVolume(OutputVolume);

    private void StopVoice()
    {
        IAudioVoice? voice = m_Voice;
        m_Voice = null;
        voice?.Stop();
    }
}
