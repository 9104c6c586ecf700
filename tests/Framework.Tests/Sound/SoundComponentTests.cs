/*
 * Runs a SoundComponent inside a headless host, against a temporary asset root that holds one
 * generated half-second WAV file. Create builds the framework object with the given groups, runs a
 * frame and subscribes handlers that turn success and failure events into text lines in m_Events.
 * Tests then request sounds, step frames and compare those lines, since results arrive through the
 * event pool and not from the call itself. The asset root, the audio player and the framework are
 * static state, so the constructor sets them before the host starts.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Media;
using Framework.Event;
using Framework.Sound;
using Xunit;

namespace Framework.Tests.Sound;

public sealed class SoundComponentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly string m_Root = Directory.CreateTempSubdirectory("sound-component-").FullName;
    private readonly HeadlessHost m_Host;
    private readonly List<string> m_Events = [];

    public SoundComponentTests()
    {
        FrameworkEntry.Shutdown();
        // With no player there is no audio device, so playback time advances only with the frames
        // the test runs.
        AudioOutput.Player = null;
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets", "Sounds"));
        // 4000 frames at 8000 per second last 0.5 s, which the frame counts in the playback test
        // rely on.
        File.WriteAllBytes(Path.Combine(m_Root, "Assets", "Sounds", "Click.wav"), Wav(sampleRate: 8000, frames: 4000));
        AssetDatabase.Root = m_Root;
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        // The host goes first, while its assets still exist; the folder is deleted only after the
        // static root points elsewhere.
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    private static byte[] Wav(int sampleRate, int frames)
    {
        // 44 header bytes are followed by 2 bytes per frame, so 4000 frames give 8044 bytes. The
        // samples are never written: a new array is zeroed, and zero is silence in 16-bit PCM.
        byte[] bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the 8 bytes of its own tag and size field: 8044 - 8 = 8036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // The format chunk is 16 bytes long; the two fields after its size say PCM (1) and one
        // channel (1).
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        // Bytes per second are the sample rate times the 2 bytes of a mono frame, so 8000 gives
        // 16000. The next two fields repeat that frame size and give 16 bits per sample.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return bytes;
    }

    private SoundComponent Create(params SoundGroupSettings[] groups)
    {
        // The object stays dormant while it is assembled, so the group settings are in place
        // before it joins the active scene.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        SoundComponent sound = framework.AttachComponent<SoundComponent>();
        sound.SoundGroupSettings = groups;
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Host.RunFrame();
        // User data is part of the line, so a test can tell which request an event answers; null
        // user data leaves a trailing space.
        events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (PlaySoundSuccessEventArgs)e;
            m_Events.Add($"success {s.SerialId} {s.SoundAssetName} {s.SoundAgent!.SoundGroup.Name} {s.UserData}");
        });
        events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) =>
        {
            var f = (PlaySoundFailureEventArgs)e;
            m_Events.Add($"failure {f.SerialId} {f.SoundGroupName} {f.ErrorCode} {f.UserData}");
        });
        return sound;
    }

    [Fact]
    public void Groups_configured_in_the_scene_are_added_with_their_mute_volume_and_agents()
    {
        using LogCapture log = new();
        SoundComponent sound = Create(
            new SoundGroupSettings { name = "Music", mute = true, volume = 0.3f, agentHelperCount = 1 },
            new SoundGroupSettings { name = "Sound", agentHelperCount = 4, avoidBeingReplacedBySamePriority = true },
            new SoundGroupSettings { name = "Music", agentHelperCount = 2 },
            new SoundGroupSettings { name = "", agentHelperCount = 1 });

        // Four entries make two groups: the second "Music" is dropped with a warning and the
        // unnamed one with an error. "Music" therefore keeps one agent from its first entry, not
        // two.
        Assert.Equal(2, sound.SoundGroupCount);
        ISoundGroup music = sound.GetSoundGroup("Music")!;
        Assert.Equal((true, 0.3f, 1), (music.Mute, music.Volume, music.SoundAgentCount));
        ISoundGroup effects = sound.GetSoundGroup("Sound")!;
        // This entry sets neither mute nor volume, so the defaults of unmuted and full volume are
        // expected.
        Assert.Equal((false, 1f, 4, true), (effects.Mute, effects.Volume, effects.SoundAgentCount, effects.AvoidBeingReplacedBySamePriority));
        Assert.Null(sound.GetSoundGroup("UISound"));
        Assert.True(log.Has(FrameworkLogLevel.Warning, "'Music' is configured twice"));
        Assert.True(log.Has(FrameworkLogLevel.Error, "can not be added"));
        Assert.Equal("Sound Helper", sound.SoundHelper!.SceneObject.Name);
    }

    [Fact]
    public void Played_sounds_are_reported_through_the_event_pool_and_play_silently_without_a_device()
    {
        using LogCapture log = new();
        SoundComponent sound = Create(new SoundGroupSettings { name = "UISound", agentHelperCount = 1 });
        int played = sound.PlaySound("Assets/Sounds/Click.wav", "UISound", 0, null, "ud");
        int missingGroup = sound.PlaySound("Assets/Sounds/Click.wav", "Music", 0, null, "m");
        int missingAsset = sound.PlaySound("Assets/Sounds/None.wav", "UISound");
        // Even the request for an unknown group only returns a serial id here; its failure waits
        // in the pool until the next frame.
        Assert.Empty(m_Events);

        m_Host.RunFrame();
        Assert.Equal(
            [$"success {played} Assets/Sounds/Click.wav UISound ud", $"failure {missingGroup} Music SoundGroupNotExist m", $"failure {missingAsset} UISound LoadAssetFailure "],
            m_Events);
        Assert.True(log.Has(FrameworkLogLevel.Warning, "Assets/Sounds/None.wav"));

        // Half a second of sound, 1/60 s per frame: the agent is busy for 30 frames, then free again.
        Assert.True(sound.StopSound(played));
        // The group has a single agent, which stopping the first sound has just freed.
        int next = sound.PlaySound("Assets/Sounds/Click.wav", "UISound", 0, new PlaySoundParams(), null);
        m_Host.RunFrames(20);
        // About 20 of the 30 frames have passed, so the only agent is still busy and a request at
        // -1 can't take it over.
        int ignored = sound.PlaySound("Assets/Sounds/Click.wav", "UISound", -1);
        m_Host.RunFrame();
        Assert.Contains($"failure {ignored} UISound IgnoredDueToLowPriority ", m_Events);
        m_Host.RunFrames(15);
        // 20 + 1 + 15 = 36 frames exceed the 30 the clip lasts, so the agent is free and the same
        // -1 request now succeeds.
        int later = sound.PlaySound("Assets/Sounds/Click.wav", "UISound", -1);
        m_Host.RunFrame();
        Assert.Contains($"success {later} Assets/Sounds/Click.wav UISound ", m_Events);
        // This sound has already run out, so there is nothing left to stop under its serial id.
        Assert.False(sound.StopSound(next));
    }
}
