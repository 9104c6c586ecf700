/*
 * Follows a sound from PlaySoundAsync to the SoundInfo record its task yields, and on to the agent
 * that plays it. Frames on the GameScene host drive the loading, the following of an entity and
 * the end of a sound. A record belongs to one serial id: its volume passes through to the agent
 * while that sound plays, and is cut off once it has ended. A request for a missing group or asset
 * faults its task rather than throwing from the call.
 */
using System.Numerics;
using Client.Extensions;
using Engine;
using Framework;
using Framework.Sound;
using Xunit;
using static Client.Tests.Extensions.GameScene;

namespace Client.Tests.Extensions;

/// <summary>Awaitable sounds through the real sound, resource and event modules, with a sound from group "Base", played silently.</summary>
public sealed class SoundComponentExtensionTests : IClassFixture<GameResources>, IDisposable
{
    private readonly GameScene m_Scene;

    public SoundComponentExtensionTests(GameResources resources)
    {
        m_Scene = new GameScene(resources);
    }

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void A_sound_from_the_resources_completes_with_its_record()
    {
        // The group has two agents, so both sounds can play at once and neither has to displace
        // the other. Null parameters are accepted.
        Task<SoundInfo> first = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Sound", 0, null, Vector3.One, "first");
        Task<SoundInfo> second = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Sound", 0, null, new Vector3(4, 5, 6), "second");

        m_Scene.Await(Task.WhenAll(first, second), "both sounds started");

        SoundInfo a = Value(first);
        SoundInfo b = Value(second);
        // Id names the kind of event and is the same for both records; only the serial id tells
        // the two sounds apart.
        Assert.Equal(PlaySoundSuccessEventArgs.EventId, a.Id);
        Assert.Equal(a.Id, b.Id);
        Assert.NotEqual(a.SerialId, b.SerialId);
        Assert.Equal(a.SerialId, a.SoundAgent!.SerialId);
        Assert.Equal(b.SerialId, b.SoundAgent!.SerialId);
        Assert.Equal(GameResources.Chime, a.SoundAssetName);
        Assert.True(a.Duration >= 0f);
        Assert.Null(a.BindEntity);
        // The record's user data is the wrapper's holder, and the caller's own object sits one
        // level further in.
        Assert.Equal("first", Assert.IsType<TaskResult<SoundInfo>>(a.UserData).UserData);
        Assert.Equal(new Vector3(4, 5, 6), b.SoundAgent.WorldPosition);
        // The last argument is a precision, so the length must equal half a second to three
        // decimal places.
        Assert.Equal(0.5f, a.SoundAgent.Length, 3);
        Assert.True(a.SoundAgent.IsPlaying);
    }

    [Fact]
    public void The_volume_in_the_group_is_the_agents_while_the_sound_plays_and_a_late_write_changes_no_other_sound()
    {
        Task<SoundInfo> task = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Sound", 0, new PlaySoundParams { VolumeInSoundGroup = 0.8f }, Vector3.Zero, null);
        m_Scene.Await(task, "the sound started");
        SoundInfo info = Value(task);
        Assert.Equal(0.8f, info.VolumeInSoundGroup);

        // Writing to the record changes the agent itself while the sound is playing.
        info.VolumeInSoundGroup = 0.25f;
        Assert.Equal(0.25f, info.SoundAgent!.VolumeInSoundGroup);

        m_Scene.Sound.StopSound(info.SerialId);
        m_Scene.RunUntil(() => !info.SoundAgent.IsPlaying, "the sound ended");
        // The record now reads 0 although the agent still holds 0.25. The write of 0.9 is dropped
        // with a warning, so an old record cannot change the volume of whatever the agent plays
        // next.
        Assert.Equal(0f, info.VolumeInSoundGroup);
        info.VolumeInSoundGroup = 0.9f;
        Assert.Equal(0.25f, info.SoundAgent.VolumeInSoundGroup);
        Assert.Contains(m_Scene.Logs.FrameworkLines(FrameworkLogLevel.Warning), l => l.Contains("has ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_bound_to_an_entity_follows_it_and_ends_with_it()
    {
        var holder = new SceneObject("Walker");
        Framework.Entity.Entity entity = holder.AttachComponent<Framework.Entity.Entity>();
        // The position is set before the sound starts, so the first position assert shows that the
        // sound began where the entity stood.
        holder.Transform.Position = new Vector3(1, 2, 3);

        // The chime lasts only half a second. Looping it ensures that a later stop comes from the
        // entity and not from the sound running out.
        Task<SoundInfo> task = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Sound", 0, new PlaySoundParams { Loop = true }, entity, "walk");
        m_Scene.Await(task, "the bound sound started");
        SoundInfo info = Value(task);

        Assert.Same(entity, info.BindEntity);
        Assert.Same(entity, info.SoundAgent!.BindingEntity);
        Assert.Equal(new Vector3(1, 2, 3), info.SoundAgent.WorldPosition);
        // The agent picks up the new position during a frame, so one has to run before the assert.
        holder.Transform.Position = new Vector3(7, 8, 9);
        m_Scene.Host.RunFrame();
        Assert.Equal(new Vector3(7, 8, 9), info.SoundAgent.WorldPosition);

        // Within two frames the agent must have stopped and dropped its reference to the destroyed
        // entity.
        EngineObject.Destroy(holder);
        m_Scene.Host.RunFrames(2);
        Assert.False(info.SoundAgent.IsPlaying);
        Assert.Null(info.SoundAgent.BindingEntity);
    }

    [Fact]
    public void A_sound_bound_to_an_entity_that_is_disabled_ends()
    {
        var holder = new SceneObject("Sleeper");
        Framework.Entity.Entity entity = holder.AttachComponent<Framework.Entity.Entity>();
        Task<SoundInfo> task = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Sound", 0, new PlaySoundParams { Loop = true }, entity, null);
        m_Scene.Await(task, "the bound sound started");
        ISoundAgent agent = Value(task).SoundAgent!;

        // Disabling the entity component is enough to end the sound, though its scene object lives
        // on. One frame later the agent is silent and its serial id is back to 0.
        entity.Enabled = false;
        m_Scene.Host.RunFrame();

        Assert.False(agent.IsPlaying);
        Assert.Equal(0, agent.SerialId);
    }

    [Fact]
    public void A_sound_that_cannot_start_faults_with_the_frameworks_message()
    {
        // The scene has no group "Music", while the second request names a real group but an asset
        // that is absent. Both errors must arrive through the tasks.
        Task<SoundInfo> missingGroup = m_Scene.Sound.PlaySoundAsync(GameResources.Chime, "Music", 0, null, Vector3.Zero, null);
        Task<SoundInfo> missingAsset = m_Scene.Sound.PlaySoundAsync("Assets/Game/Sounds/Missing.wav", "Sound", 0, null, Vector3.Zero, null);

        m_Scene.RunUntil(() => missingGroup.IsCompleted && missingAsset.IsCompleted, "both failed");

        Assert.Equal("Sound group 'Music' is not exist.", Fault(missingGroup).Message);
        // Only the start is compared, because the rest of the message carries the reason for the
        // failed load.
        Assert.StartsWith("Load sound failure, asset name 'Assets/Game/Sounds/Missing.wav'", Fault(missingAsset).Message);
    }
}
