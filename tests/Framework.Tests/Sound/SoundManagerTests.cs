/*
 * Tests SoundManager on its own, with no scene or host: groups, requests, choice of agent, volume,
 * fades, pausing and unloading. The constructor wires in a ScriptedSoundLoader that answers at
 * once, so a success or failure is recorded before PlaySound returns, unless a test turns
 * Immediate off. The handlers write each event to m_Events and each started agent to m_Agents.
 * Time moves only through Step, and a test that wants audible output sets AudioOutput.Player
 * before it plays.
 */
using Engine.Assets;
using Engine.Media;
using Framework.Sound;
using Xunit;

namespace Framework.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundManager m_Manager = new();
    private readonly ScriptedSoundLoader m_Loader = new();
    private readonly List<string> m_Events = [];
    private readonly List<ISoundAgent> m_Agents = [];
    /// <summary>
    /// 1000 samples on one channel at 1000 per second last exactly 1 s; the "other" clip lasts 2 s.
    /// </summary>
    private readonly SoundClip m_Clip = new("beep", new short[1000], 1, 1000);

    public SoundManagerTests()
    {
        // The output is static, so it is cleared here and again in Dispose to keep one test's fake
        // player out of the next.
        AudioOutput.Player = null;
        m_Manager.SetSoundHelper(new DefaultSoundHelper());
        m_Manager.SetAssetLoader(m_Loader);
        m_Loader.Add("Assets/Beep.wav", m_Clip);
        m_Loader.Add("Assets/Other.wav", new SoundClip("other", new short[2000], 1, 1000));
        m_Manager.PlaySoundSuccess += (_, e) =>
        {
            m_Events.Add($"success {e.SerialId} {e.SoundAssetName} {e.UserData}");
            // Agents are added in the order sounds start, so the last entry belongs to the newest
            // sound. Agents are reused, so one may appear twice.
            m_Agents.Add(e.SoundAgent!);
        };
        m_Manager.PlaySoundFailure += (_, e) => m_Events.Add($"failure {e.SerialId} {e.SoundAssetName} {e.SoundGroupName} {e.ErrorCode} {e.UserData}: {e.ErrorMessage}");
    }

    public void Dispose()
    {
        m_Manager.Shutdown();
        AudioOutput.Player = null;
    }

    /// <summary>
    /// Passes the same value for both time arguments, as no test here scales time.
    /// </summary>
    private void Step(float seconds) => m_Manager.Update(seconds, seconds);

    [Fact]
    public void Groups_are_added_once_with_their_settings_and_found_by_exact_name()
    {
        // The two flags are avoid-replacement, then mute, as the tuple below shows: mute is true
        // and avoidance false.
        Assert.True(m_Manager.AddSoundGroup("Music", false, true, 0.5f, 2));
        Assert.True(m_Manager.AddSoundGroup("Sound", 4));
        // A name already taken gives false, and the first group's settings stay as they were.
        Assert.False(m_Manager.AddSoundGroup("Music", true, false, 1f, 1));

        ISoundGroup music = m_Manager.GetSoundGroup("Music")!;
        Assert.Equal(("Music", true, 0.5f, 2, false), (music.Name, music.Mute, music.Volume, music.SoundAgentCount, music.AvoidBeingReplacedBySamePriority));
        Assert.Null(m_Manager.GetSoundGroup("music"));
        // An empty name is simply not found here, while adding a group with one raises.
        Assert.Null(m_Manager.GetSoundGroup(""));
        Assert.True(m_Manager.HasSoundGroup("Sound"));
        Assert.False(m_Manager.HasSoundGroup("UISound"));
        Assert.Equal(["Music", "Sound"], m_Manager.GetAllSoundGroups().Select(g => g.Name));
        Assert.Equal(2, m_Manager.SoundGroupCount);
    }

    [Fact]
    public void Bad_group_settings_are_refused_with_the_framework_exception()
    {
        Assert.Throws<FrameworkException>(() => m_Manager.AddSoundGroup("", 1));
        Assert.Throws<FrameworkException>(() => m_Manager.AddSoundGroup("A", -1));
        Assert.Throws<FrameworkException>(() => m_Manager.AddSoundGroup("A", false, false, float.NaN, 1));
        Assert.Throws<FrameworkException>(() => new SoundManager().AddSoundGroup("A", 1));
        // A group of no agents can be added without a sound helper; the line above shows that one
        // agent already needs it.
        Assert.True(new SoundManager().AddSoundGroup("A", 0));
        m_Manager.AddSoundGroup("B", 1);
        Assert.Throws<FrameworkException>(() => m_Manager.GetSoundGroup("B")!.Volume = float.PositiveInfinity);
        Assert.Throws<FrameworkException>(() => m_Manager.AddSoundAgentHelper("None", new DefaultSoundAgentHelper()));
    }

    [Fact]
    public void A_played_sound_reports_its_serial_id_asset_agent_and_user_data()
    {
        m_Manager.AddSoundGroup("Sound", 2);
        // Both calls have already raised their events when they return, which is why the ids can
        // be compared with m_Events straight away.
        int first = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, null, "ud");
        int second = m_Manager.PlaySound("Assets/Other.wav", "Sound");

        Assert.True(first > 0);
        Assert.NotEqual(first, second);
        Assert.Equal([$"success {first} Assets/Beep.wav ud", $"success {second} Assets/Other.wav "], m_Events);
        ISoundAgent agent = m_Agents[0];
        Assert.Equal(first, agent.SerialId);
        Assert.Same(m_Manager.GetSoundGroup("Sound"), agent.SoundGroup);
        Assert.True(agent.IsPlaying);
        Assert.Equal(1f, agent.Length);
        // Two agents were free, so the second sound took the idle one instead of replacing the
        // first.
        Assert.NotSame(agent, m_Agents[1]);
    }

    [Fact]
    public void A_missing_group_fails_inside_the_call_or_raises_when_nobody_listens()
    {
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Music", 0, null, 3);
        Assert.Equal([$"failure {id} Assets/Beep.wav Music SoundGroupNotExist 3: Sound group 'Music' is not exist."], m_Events);

        // This manager has no failure handler, so the same error is thrown with the same message
        // instead of being reported as an event.
        var quiet = new SoundManager();
        quiet.SetSoundHelper(new DefaultSoundHelper());
        quiet.SetAssetLoader(m_Loader);
        Assert.Equal("Sound group 'Music' is not exist.", Assert.Throws<FrameworkException>(() => quiet.PlaySound("Assets/Beep.wav", "Music")).Message);
    }

    [Fact]
    public void Requests_are_refused_at_once_without_an_asset_name_a_loader_a_helper_or_with_bad_parameters()
    {
        m_Manager.AddSoundGroup("Sound", 1);
        // Bad arguments and missing set-up raise at once and leave no event, unlike a missing
        // group or asset, which goes through the failure event.
        Assert.Throws<FrameworkException>(() => m_Manager.PlaySound("", "Sound"));
        Assert.Throws<FrameworkException>(() => m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, new PlaySoundParams { VolumeInSoundGroup = float.NaN }));
        Assert.Throws<FrameworkException>(() => m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, new PlaySoundParams { Pitch = 0f }));
        Assert.Throws<FrameworkException>(() => new SoundManager().PlaySound("Assets/Beep.wav", "Sound"));
        Assert.Empty(m_Events);
    }

    [Fact]
    public void A_group_without_agents_a_missing_asset_and_an_asset_that_is_no_sound_fail_with_their_codes()
    {
        using LogCapture log = new();
        m_Manager.AddSoundGroup("Empty", 0);
        m_Manager.AddSoundGroup("Sound", 1);
        // A string loads without trouble but is refused when it is given to an agent, which
        // separates that failure from a load failure.
        m_Loader.Add("Assets/Text.txt", "not a sound");

        m_Manager.PlaySound("Assets/Beep.wav", "Empty");
        m_Manager.PlaySound("Assets/Missing.wav", "Sound");
        m_Manager.PlaySound("Assets/Text.txt", "Sound");

        Assert.Equal(3, m_Events.Count);
        Assert.Contains("SoundGroupHasNoAgent", m_Events[0]);
        Assert.Contains("LoadAssetFailure", m_Events[1]);
        Assert.Contains("no such sound", m_Events[1]);
        Assert.Contains("SetSoundAssetFailure", m_Events[2]);
        // Only the text asset had to be handed back: the missing file produced none, and the
        // request to the group without agents left none to release.
        Assert.Equal(["not a sound"], m_Loader.Unloaded);
    }

    [Fact]
    public void When_every_agent_is_busy_a_higher_priority_replaces_the_lowest_and_an_equal_one_the_oldest_unless_avoided()
    {
        using LogCapture log = new();
        m_Manager.AddSoundGroup("Sound", false, false, 1f, 2);
        // Fills both agents, with priorities 1 and 3, so each later request must win an agent or
        // be ignored.
        int low = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 1);
        int high = m_Manager.PlaySound("Assets/Other.wav", "Sound", 3);

        int ignored = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0);
        Assert.Contains($"failure {ignored} Assets/Beep.wav Sound IgnoredDueToLowPriority", m_Events[^1]);

        // Priority 2 beats the lowest playing, 1, and takes its agent, so the id in low is no
        // longer known. The sound at 3 is untouched.
        int replacing = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 2);
        Assert.False(m_Manager.StopSound(low));
        Assert.Equal(replacing, m_Agents[^1].SerialId);
        Assert.Equal(2, m_Agents[^1].Priority);
        // The ignored request's asset, then the replaced sound's.
        Assert.Equal([m_Clip, m_Clip], m_Loader.Unloaded);

        // The lowest playing is now 2. An equal priority is enough while avoidance is off, so this
        // replaces the sound started just before.
        int same = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 2);
        Assert.StartsWith($"success {same}", m_Events[^1]);
        Assert.False(m_Manager.StopSound(replacing));
        Assert.True(m_Manager.StopSound(high));

        // With avoidance on, equal priority no longer wins an agent, so the last request at 2 ends
        // like the earlier one at 0.
        m_Manager.GetSoundGroup("Sound")!.AvoidBeingReplacedBySamePriority = true;
        m_Manager.PlaySound("Assets/Beep.wav", "Sound", 5);
        int avoided = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 2);
        Assert.Contains($"failure {avoided} Assets/Beep.wav Sound IgnoredDueToLowPriority", m_Events[^1]);
    }

    [Fact]
    public void Without_a_sound_output_a_sound_plays_silently_for_its_length_and_then_frees_its_agent()
    {
        m_Manager.AddSoundGroup("Sound", 1);
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Sound");
        ISoundAgent agent = m_Agents.Single();
        var helper = (DefaultSoundAgentHelper)agent.Helper;
        Assert.False(helper.IsAudible);

        // 0.6 s of a 1 s clip leaves it playing; the next step brings the total to 1.1 s and ends
        // it.
        Step(0.6f);
        Assert.True(agent.IsPlaying);
        Assert.Equal(0.6f, agent.Time, 3);
        Step(0.5f);
        Assert.False(agent.IsPlaying);
        // A freed agent has serial id 0, which no request uses here, as ids start above 0.
        Assert.Equal(0, agent.SerialId);
        Assert.Equal([m_Clip], m_Loader.Unloaded);
        Assert.False(m_Manager.StopSound(id));
    }

    [Fact]
    public void A_looping_sound_keeps_its_agent_until_stopped()
    {
        m_Manager.AddSoundGroup("Sound", 1);
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, new PlaySoundParams { Loop = true });
        // Ten steps of 0.5 s run for 5 s, five times the length of the clip.
        for (int i = 0; i < 10; i++)
        {
            Step(0.5f);
        }
        Assert.True(m_Agents.Single().IsPlaying);
        Assert.True(m_Manager.StopSound(id));
        // The agent is checked after an update has followed the stop.
        Step(0.01f);
        Assert.False(m_Agents.Single().IsPlaying);
    }

    [Fact]
    public void With_a_sound_output_the_clip_is_played_at_the_group_volume_times_its_own_and_follows_mute_and_volume()
    {
        var output = new FakeAudioPlayer();
        // Must be set before PlaySound, since the voice is taken from the output when the sound
        // starts.
        AudioOutput.Player = output;
        m_Manager.AddSoundGroup("Music", false, false, 0.8f, 1);
        m_Manager.PlaySound("Assets/Beep.wav", "Music", 0, new PlaySoundParams { VolumeInSoundGroup = 0.5f, Pitch = 1.5f });

        FakeAudioPlayer.Voice voice = output.Voices.Single();
        ISoundAgent agent = m_Agents.Single();
        ISoundGroup music = m_Manager.GetSoundGroup("Music")!;
        Assert.Same(m_Clip, voice.Clip);
        // 0.8 for the group times 0.5 for the sound is 0.4. Halving a float is exact, so no
        // tolerance is needed.
        Assert.Equal((0.4f, 1.5f, false), (voice.Volume, voice.Pitch, voice.Loop));
        Assert.True(((DefaultSoundAgentHelper)agent.Helper).IsAudible);

        // The playing voice follows the group at once, without a Step: 0.5 times 0.5 is 0.25.
        music.Volume = 0.5f;
        Assert.Equal(0.25f, voice.Volume, 5);
        music.Mute = true;
        // The agent's Mute takes in the group's, while MuteInSoundGroup holds just its own flag
        // and stays false.
        Assert.Equal((0f, true, false), (voice.Volume, agent.Mute, agent.MuteInSoundGroup));
        music.Mute = false;
        agent.VolumeInSoundGroup = 1f;
        Assert.Equal(0.5f, voice.Volume, 5);
        music.Volume = 3f;
        // The group keeps the 3 it was given; the limit of 1 is applied to the product, so agent
        // and voice both get 1.
        Assert.Equal((3f, 1f, 1f), (music.Volume, agent.Volume, voice.Volume));

        // Just 0.01 s of a 1 s clip has passed, so it is the voice's own report that ends an
        // audible sound, not the clock.
        voice.IsFinished = true;
        Step(0.01f);
        Assert.False(agent.IsPlaying);
        Assert.Equal([m_Clip], m_Loader.Unloaded);
    }

    [Fact]
    public void An_output_that_reports_no_device_leaves_the_sound_silent_with_the_same_events()
    {
        var output = new FakeAudioPlayer { IsAvailable = false };
        AudioOutput.Player = output;
        m_Manager.AddSoundGroup("Sound", 1);
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, null, "ud");
        Assert.Equal([$"success {id} Assets/Beep.wav ud"], m_Events);
        // Play is never called on an output that is not available, yet the sound starts and its
        // success is reported.
        Assert.Empty(output.Voices);
        Assert.True(m_Agents.Single().IsPlaying);
    }

    [Fact]
    public void A_stop_with_a_fade_lowers_the_volume_over_the_fade_then_ends_the_sound()
    {
        var output = new FakeAudioPlayer();
        AudioOutput.Player = output;
        m_Manager.AddSoundGroup("Sound", 1);
        // Looped, so that the fade and not the end of the clip finishes it.
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, new PlaySoundParams { Loop = true });
        FakeAudioPlayer.Voice voice = output.Voices.Single();

        Assert.True(m_Manager.StopSound(id, 0.5f));
        // Half of the 0.5 s fade has passed, so the volume is half. The agent counts as playing
        // until the fade is over.
        Step(0.25f);
        Assert.Equal(0.5f, voice.Volume, 3);
        Assert.True(m_Agents.Single().IsPlaying);
        // 0.55 s in total is past the fade, so the voice is stopped and the agent freed.
        Step(0.3f);
        Assert.True(voice.Stopped);
        Assert.False(m_Agents.Single().IsPlaying);
    }

    [Fact]
    public void A_fade_in_raises_the_volume_from_silence()
    {
        var output = new FakeAudioPlayer();
        AudioOutput.Player = output;
        m_Manager.AddSoundGroup("Sound", 1);
        m_Manager.PlaySound("Assets/Other.wav", "Sound", 0, new PlaySoundParams { FadeInSeconds = 1f });
        FakeAudioPlayer.Voice voice = output.Voices.Single();
        // The fade starts at zero before any Step, so the sound never begins with a burst at full
        // volume.
        Assert.Equal(0f, voice.Volume);
        Step(0.5f);
        Assert.Equal(0.5f, voice.Volume, 3);
        // 1.25 s is beyond the 1 s fade, and the volume stays at 1 instead of rising to 1.25.
        Step(0.75f);
        Assert.Equal(1f, voice.Volume);
    }

    [Fact]
    public void A_paused_sound_holds_its_place_and_goes_on_when_resumed()
    {
        m_Manager.AddSoundGroup("Sound", 1);
        int id = m_Manager.PlaySound("Assets/Beep.wav", "Sound");
        Step(0.5f);
        Assert.True(m_Manager.PauseSound(id));
        // The 5 s do not count while paused, and a paused sound still holds its agent and reports
        // IsPlaying.
        Step(5f);
        Assert.True(m_Agents.Single().IsPlaying);
        Assert.True(m_Manager.ResumeSound(id));
        // 0.5 and 0.4 make 0.9 s played, just short of the end; the next 0.2 s pass it.
        Step(0.4f);
        Assert.True(m_Agents.Single().IsPlaying);
        Step(0.2f);
        Assert.False(m_Agents.Single().IsPlaying);
        Assert.False(m_Manager.PauseSound(id));
        Assert.False(m_Manager.ResumeSound(id));
    }

    [Fact]
    public void A_sound_stopped_while_its_asset_loads_never_starts_and_raises_no_event()
    {
        // Holds back the loader's answers so that both sounds stay in the loading state until
        // CompleteAll.
        m_Loader.Immediate = false;
        m_Manager.AddSoundGroup("Sound", 1);
        int stopped = m_Manager.PlaySound("Assets/Beep.wav", "Sound");
        int kept = m_Manager.PlaySound("Assets/Other.wav", "Sound");
        // Sorted because the order of the returned ids is not part of the check; ids rise with
        // each request, so stopped comes before kept.
        Assert.Equal([stopped, kept], m_Manager.GetAllLoadingSoundSerialIds().Order());
        Assert.True(m_Manager.IsLoadingSound(stopped));

        // Stopping a sound that is still loading succeeds and takes it off the loading list,
        // though its load is not called off.
        Assert.True(m_Manager.StopSound(stopped));
        Assert.False(m_Manager.IsLoadingSound(stopped));
        m_Loader.CompleteAll();
        Assert.Equal([$"success {kept} Assets/Other.wav "], m_Events);
        // The stopped sound's asset still arrives and is handed straight back; the kept one is in
        // use and is not unloaded.
        Assert.Equal([m_Clip], m_Loader.Unloaded);
        Assert.False(m_Manager.StopSound(12345));
    }

    [Fact]
    public void Stopping_every_loaded_sound_frees_every_agent()
    {
        m_Manager.AddSoundGroup("Music", 1);
        m_Manager.AddSoundGroup("Sound", 2);
        m_Manager.PlaySound("Assets/Beep.wav", "Music", 0, new PlaySoundParams { Loop = true });
        m_Manager.PlaySound("Assets/Beep.wav", "Sound");
        m_Manager.PlaySound("Assets/Other.wav", "Sound");
        m_Manager.StopAllLoadedSounds();
        Step(0.01f);
        Assert.All(m_Agents, a => Assert.False(a.IsPlaying));
        // Unloading is counted per sound, not per asset: the beep clip was played twice and is
        // given back twice.
        Assert.Equal(3, m_Loader.Unloaded.Count);
    }

    [Fact]
    public void Warm_updates_with_playing_and_fading_sounds_allocate_nothing()
    {
        // The music starts with an output and the four others after it is removed, so the measured
        // updates cover both the audible and the silent path.
        AudioOutput.Player = new FakeAudioPlayer();
        m_Manager.AddSoundGroup("Music", 1);
        m_Manager.AddSoundGroup("Sound", 4);
        // A fade of 100 s is still running after the roughly 1 s stepped here, so each measured
        // update also changes a volume.
        m_Manager.PlaySound("Assets/Beep.wav", "Music", 0, new PlaySoundParams { Loop = true, FadeInSeconds = 100f });
        AudioOutput.Player = null;
        for (int i = 0; i < 4; i++)
        {
            m_Manager.PlaySound("Assets/Beep.wav", "Sound", 0, new PlaySoundParams { Loop = true });
        }
        // One update before measuring, so that allocations made on the first pass are not counted.
        Step(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Step(0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the updates had work to do: all five loops are still running after passing
        // the end of the 1 s clip.
        Assert.All(m_Agents, a => Assert.True(a.IsPlaying));
    }
}
