using System.Diagnostics;
using Engine.Media;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One play of a clip on the audio device, through its own alias of the clip's loaded sound so plays can overlap.
/// Its place in the clip is kept by a clock, since the device does not report it; the alias is freed when it ends.
/// </summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudio? m_Owner;
    private readonly bool m_Loop;
    private readonly float m_Duration;
    private readonly Stopwatch m_Clock = new();
    private float m_Pitch = 1f;
    private double m_Offset;
    private bool m_Paused;
    private bool m_Ended;

    public RaylibVoice(RaylibAudio owner, Sound sound, bool loop, float duration)
    {
        m_Owner = owner;
        Sound = sound;
        m_Loop = loop;
        m_Duration = duration;
    }

    private RaylibVoice()
    {
        m_Ended = true;
    }

    /// <summary>A voice that has already ended: what a play without a device or with an unloadable clip returns.</summary>
    public static RaylibVoice Finished { get; } = new();

    public Sound Sound { get; }

    public bool IsFinished
    {
        get
        {
            if (m_Ended || m_Paused)
            {
                return m_Ended;
            }
            if (!Raylib.IsSoundPlaying(Sound))
            {
                if (m_Loop)
                {
                    m_Offset = 0;
                    m_Clock.Restart();
                    Raylib.PlaySound(Sound);
                }
                else
                {
                    End();
                }
            }
            return m_Ended;
        }
    }

    public float Time
    {
        get
        {
            double t = m_Offset + m_Clock.Elapsed.TotalSeconds * m_Pitch;
            return (float)(m_Duration > 0 ? Math.Min(t, m_Duration) : t);
        }
    }

    public void Begin()
    {
        m_Clock.Restart();
        Raylib.PlaySound(Sound);
    }

    public void SetVolume(float volume)
    {
        if (!m_Ended)
        {
            Raylib.SetSoundVolume(Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(float pitch)
    {
        if (m_Ended || !float.IsFinite(pitch) || pitch <= 0)
        {
            return;
        }
        m_Offset += m_Clock.Elapsed.TotalSeconds * m_Pitch;
        m_Clock.Restart();
        m_Pitch = pitch;
        Raylib.SetSoundPitch(Sound, pitch);
    }

    public void Pause()
    {
        if (m_Ended || m_Paused)
        {
            return;
        }
        m_Paused = true;
        m_Clock.Stop();
        Raylib.PauseSound(Sound);
    }

    public void Resume()
    {
        if (m_Ended || !m_Paused)
        {
            return;
        }
        m_Paused = false;
        m_Clock.Start();
        Raylib.ResumeSound(Sound);
    }

    public void Stop()
    {
        if (!m_Ended)
        {
            Raylib.StopSound(Sound);
            End();
        }
    }

    private void End()
    {
        m_Ended = true;
        m_Clock.Stop();
        m_Owner?.Release(this);
    }
}
