using Engine.Assets;
using Engine.Devices;
using Engine.Media;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound output through Raylib's audio device. A machine without one gets a single info line and silence: playing
/// then does nothing. A sound clip is loaded onto the device once and kept in its device slot; raw WAV bytes are decoded
/// once per byte array. Everything is freed on the loop thread when the device is disposed.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IAudioPlayer
{
    /// <summary>Decoded sounds kept before the ones that are not playing are let go.</summary>
    private const int CacheLimit = 64;

    private static readonly byte[] s_WavExtension = ".wav\0"u8.ToArray();
    private readonly Dictionary<byte[], Sound> m_Sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<byte[]> m_Released = new();
    private readonly List<DeviceSound> m_ClipSounds = new();
    private readonly List<RaylibVoice> m_Voices = new();
    private readonly Thread m_Thread;

    private RaylibAudio(bool available)
    {
        IsAvailable = available;
        m_Thread = Thread.CurrentThread;
    }

    public bool IsAvailable { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Opens the default audio output; never fails, a missing device just makes the result silent.</summary>
    public static RaylibAudio Open()
    {
        // Raylib warns on its own when no device opens; the single info line below says it once, in our words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            AlsaErrorSilencer.Run(Raylib.InitAudioDevice);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            EngineLog.Info("No audio device: sound is silent.");
        }
        return new RaylibAudio(ready);
    }

    /// <summary>Plays a sound clip at <paramref name="volume"/> (0 to 1); false when silent or the clip is empty or destroyed.</summary>
    public unsafe bool Play(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        EnsureThread();
        if (!IsAvailable || clip.IsDestroyed || clip.FrameCount == 0)
        {
            return false;
        }
        if (!TryLoad(clip, out DeviceSound? loaded))
        {
            return false;
        }
        Raylib.SetSoundVolume(loaded.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(loaded.Sound);
        return true;
    }

    /// <summary>Starts a clip as its own voice, so several plays of one clip can overlap; silent voices when there is no device.</summary>
    IAudioVoice IAudioPlayer.Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        EnsureThread();
        if (!IsAvailable || clip.IsDestroyed || clip.FrameCount == 0 || !TryLoad(clip, out DeviceSound? loaded))
        {
            return RaylibVoice.Finished;
        }
        var voice = new RaylibVoice(this, Raylib.LoadSoundAlias(loaded.Sound), loop, clip.Duration);
        m_Voices.Add(voice);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        voice.Begin();
        return voice;
    }

    /// <summary>Frees a voice's device alias once it has ended.</summary>
    internal void Release(RaylibVoice voice)
    {
        if (!IsDisposed && m_Voices.Remove(voice))
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    private unsafe bool TryLoad(SoundClip clip, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out DeviceSound? loaded)
    {
        if (clip.DeviceData is DeviceSound existing && ReferenceEquals(existing.Owner, this) && !existing.IsDisposed)
        {
            loaded = existing;
            return true;
        }
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // Named for samples in the binding, but the native field counts frames (one sample per channel).
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The device copies the samples; the pinned array is not kept.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Warning($"Sound clip '{clip.Name}' could not be loaded onto the audio device; not played.");
            loaded = null;
            return false;
        }
        loaded = new DeviceSound(this, sound);
        m_ClipSounds.Add(loaded);
        clip.DeviceData = loaded;
        return true;
    }

    /// <summary>
    /// Plays a WAV file's bytes at <paramref name="volume"/> (0 to 1). Returns false when silent or when the bytes are
    /// not a WAV file Raylib can decode (logged as a warning).
    /// </summary>
    public unsafe bool Play(byte[] wav, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(wav);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        EnsureThread();
        if (!IsAvailable)
        {
            return false;
        }
        if (!m_Sounds.TryGetValue(wav, out Sound sound))
        {
            if (wav.Length < 12)
            {
                EngineLog.Warning($"Sound of {wav.Length} bytes is not a WAV file; not played.");
                return false;
            }
            Wave wave;
            fixed (byte* extension = s_WavExtension)
            fixed (byte* data = wav)
            {
                wave = Raylib.LoadWaveFromMemory((sbyte*)extension, data, wav.Length);
            }
            if (!Raylib.IsWaveValid(wave))
            {
                EngineLog.Warning($"Sound of {wav.Length} bytes could not be decoded as WAV; not played.");
                return false;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                EngineLog.Warning($"Sound of {wav.Length} bytes could not be loaded; not played.");
                return false;
            }
            TrimCache();
            m_Sounds[wav] = sound;
        }
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        return true;
    }

    private void TrimCache()
    {
        if (m_Sounds.Count < CacheLimit)
        {
            return;
        }
        foreach (KeyValuePair<byte[], Sound> pair in m_Sounds)
        {
            if (!Raylib.IsSoundPlaying(pair.Value))
            {
                m_Released.Add(pair.Key);
            }
        }
        foreach (byte[] key in m_Released)
        {
            Raylib.UnloadSound(m_Sounds[key]);
            m_Sounds.Remove(key);
        }
        m_Released.Clear();
    }

    /// <summary>Frees one clip's device copy; called when its clip is destroyed.</summary>
    internal void Release(DeviceSound sound)
    {
        if (IsDisposed)
        {
            return;
        }
        EnsureThread();
        if (m_ClipSounds.Remove(sound))
        {
            Raylib.UnloadSound(sound.Sound);
        }
    }

    private void EnsureThread()
    {
        if (Thread.CurrentThread != m_Thread)
        {
            throw new InvalidOperationException("The audio device is used only on the thread that opened it.");
        }
    }

    public void Dispose()
    {
        Dispose(true);
    }

    private void Dispose(bool disposing)
    {
        if (IsDisposed || !disposing)
        {
            return;
        }
        EnsureThread();
        IsDisposed = true;
        foreach (Sound sound in m_Sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        m_Sounds.Clear();
        foreach (DeviceSound sound in m_ClipSounds)
        {
            Raylib.UnloadSound(sound.Sound);
        }
        m_ClipSounds.Clear();
        foreach (RaylibVoice voice in m_Voices)
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        m_Voices.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
