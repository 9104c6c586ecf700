/*
 * Stands in for a sound device so that tests can inspect what the sound code asks of it. Play
 * creates a Voice, keeps it in Voices in call order and returns it; later volume, pitch, pause and
 * stop calls just change that voice's properties. No time passes here, so a voice finishes only
 * when it is stopped or a test sets IsFinished.
 */
using Engine.Assets;
using Engine.Media;

namespace Framework.Tests.Sound;

/// <summary>An audio output that records what it plays; each voice can be finished by the test.</summary>
internal sealed class FakeAudioPlayer : IAudioPlayer
{
    public bool IsAvailable { get; set; } = true;

    public List<Voice> Voices { get; } = [];

    public IAudioVoice Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        var voice = new Voice(clip, volume, pitch, loop);
        Voices.Add(voice);
        return voice;
    }

    public sealed class Voice(SoundClip clip, float volume, float pitch, bool loop) : IAudioVoice
    {
        public SoundClip Clip { get; } = clip;

        public float Volume { get; private set; } = volume;

        public float Pitch { get; private set; } = pitch;

        public bool Loop { get; } = loop;

        public bool Paused { get; private set; }

        public bool Stopped { get; private set; }

        public bool IsFinished { get; set; }

        public float Time => 0f;

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch) => Pitch = pitch;

        public void Pause() => Paused = true;

        public void Resume() => Paused = false;

        /// <summary>
        /// Stopping also finishes the voice, so code that polls IsFinished sees the end.
        /// </summary>
        public void Stop()
        {
            Stopped = true;
            IsFinished = true;
        }
    }
}
