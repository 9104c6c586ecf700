using Framework;
using Framework.Sound;

namespace Client.Extensions;

/// <summary>
/// A started sound, as the play-sound success event reported it. <see cref="Id"/> is the event type's id (the same for
/// every sound); the sound's own id is <see cref="SerialId"/>. <see cref="UserData"/> is the request's user data, which
/// for a sound started by <see cref="SoundComponentExtension"/> is its <see cref="TaskResult{T}"/>; the caller's own
/// value is that holder's <see cref="TaskResult{T}.UserData"/>.
/// </summary>
public sealed class SoundInfo
{
    /// <summary>Builds the record from a play-sound success event.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="e"/> is null.</exception>
    public SoundInfo(PlaySoundSuccessEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Id = e.Id;
        SerialId = e.SerialId;
        SoundAssetName = e.SoundAssetName;
        SoundAgent = e.SoundAgent;
        Duration = e.Duration;
        BindEntity = e.BindingEntity;
        UserData = e.UserData;
    }

    /// <summary>The process-wide id of the play-sound success event type: the same in every record.</summary>
    public int Id { get; }

    /// <summary>The sound's serial id, as the play request returned it.</summary>
    public int SerialId { get; }

    /// <summary>The sound asset's name.</summary>
    public string SoundAssetName { get; }

    /// <summary>The agent that played the sound.</summary>
    public ISoundAgent? SoundAgent { get; }

    /// <summary>Seconds the sound asset took to load.</summary>
    public float Duration { get; }

    /// <summary>The entity the sound follows, or null.</summary>
    public Framework.Entity.Entity? BindEntity { get; }

    /// <summary>The request's user data: for a wrapped request, its holder.</summary>
    public object? UserData { get; }

    /// <summary>
    /// The sound's own volume within its group, read from and written to its agent. Once the sound has ended its agent
    /// may play another sound: then reading gives 0 and writing is ignored (with a warning), so a late write never
    /// changes another sound.
    /// </summary>
    /// <exception cref="FrameworkException">The record has no agent.</exception>
    public float VolumeInSoundGroup
    {
        get => PlaysThisSound(Agent) ? Agent.VolumeInSoundGroup : 0f;
        set
        {
            ISoundAgent agent = Agent;
            if (!PlaysThisSound(agent))
            {
                Log.Warning("Sound '{0}' (serial id {1}) has ended; its volume in its sound group is not changed.", SoundAssetName, SerialId);
                return;
            }
            agent.VolumeInSoundGroup = value;
        }
    }

    private ISoundAgent Agent => SoundAgent ?? throw new FrameworkException("Sound agent is invalid.");

    private bool PlaysThisSound(ISoundAgent agent) => agent.SerialId == SerialId && agent.IsPlaying;
}
