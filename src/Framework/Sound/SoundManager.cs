/*
 * Plays sounds by name on the agents of named groups, loading the asset of each request first. The
 * PlaySound overloads all lead to Play, which gives the request a serial id, records it in
 * m_Loading and hands it to the asset loader as user data. The loader answers through
 * OnLoadAssetSuccess or OnLoadAssetFailure; both pass through TakeInfo, which decides whether the
 * request still counts, and then the group picks an agent or a failure is raised. A serial id
 * therefore means a loading request first and a playing agent later, and StopSound looks in both
 * places. The asset loader and the sound helper must be set before the first play.
 */
using System.Numerics;
using Framework.Event;

namespace Framework.Sound;

/// <summary>The sound module; see <see cref="ISoundManager"/>.</summary>
public sealed partial class SoundManager : FrameworkModule, ISoundManager
{
    /// <summary>
    /// Holds the same groups as m_SoundGroupsByName, in the order added; the two must change
    /// together, since loops use the list and lookups by name use the dictionary.
    /// </summary>
    private readonly List<SoundGroup> m_SoundGroups = [];
    /// <summary>
    /// Names are compared ordinally, so "Music" and "music" are two different groups.
    /// </summary>
    private readonly Dictionary<string, SoundGroup> m_SoundGroupsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests whose asset has not arrived, by serial id. An entry leaves on the first loader
    /// callback, when the sound is stopped, or when the loader throws.
    /// </summary>
    private readonly Dictionary<int, PlaySoundInfo> m_Loading = [];
    private readonly LoadSoundAssetSuccessCallback m_LoadSuccess;
    private readonly LoadSoundAssetFailureCallback m_LoadFailure;
    private ISoundAssetLoader? m_AssetLoader;
    private ISoundHelper? m_SoundHelper;
    /// <summary>
    /// Raised before use, so the first request gets 1. Requests that fail at once for want of a
    /// group or an agent use up an id too.
    /// </summary>
    private int m_LastSerialId;
    private long m_PlaySequence;
    /// <summary>
    /// Set by Shutdown and not set back; from then on TakeInfo refuses late loader results.
    /// </summary>
    private bool m_IsShutDown;

    /// <summary>Creates the module with no groups.</summary>
    public SoundManager()
    {
        // Both delegates are made once and passed to every load, so a request does not allocate
        // new ones.
        m_LoadSuccess = OnLoadAssetSuccess;
        m_LoadFailure = OnLoadAssetFailure;
    }

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.Sound;

    /// <inheritdoc />
    public event EventHandler<PlaySoundSuccessEventArgs>? PlaySoundSuccess;

    /// <inheritdoc />
    public event EventHandler<PlaySoundFailureEventArgs>? PlaySoundFailure;

    /// <inheritdoc />
    public int SoundGroupCount => m_SoundGroups.Count;

    /// <inheritdoc />
    public void SetAssetLoader(ISoundAssetLoader assetLoader)
    {
        m_AssetLoader = assetLoader ?? throw new FrameworkException("Sound asset loader is invalid: null.");
    }

    /// <inheritdoc />
    public void SetSoundHelper(ISoundHelper soundHelper)
    {
        m_SoundHelper = soundHelper ?? throw new FrameworkException("Sound helper is invalid: null.");
    }

    /// <inheritdoc />
    public bool HasSoundGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && m_SoundGroupsByName.ContainsKey(soundGroupName);

    /// <inheritdoc />
    public ISoundGroup? GetSoundGroup(string soundGroupName) => FindGroup(soundGroupName);

    /// <inheritdoc />
    public ISoundGroup[] GetAllSoundGroups() => [.. m_SoundGroups];

    /// <inheritdoc />
    public void GetAllSoundGroups(List<ISoundGroup> results)
    {
        if (results is null)
        {
            throw new FrameworkException("Results are invalid: null.");
        }
        // The caller's old content is dropped, so one list can be reused from call to call.
        results.Clear();
        results.AddRange(m_SoundGroups);
    }

    /// <inheritdoc />
    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) =>
        AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    /// <inheritdoc />
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentCount)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            throw new FrameworkException("Sound group name is invalid.");
        }
        if (soundAgentCount < 0)
        {
            throw new FrameworkException($"Sound agent count {soundAgentCount} of sound group '{soundGroupName}' is invalid.");
        }
        // Checked before the duplicate test, so a NaN volume throws even when the group already
        // exists.
        CheckFinite(soundGroupVolume, "Volume of sound group '" + soundGroupName + "'");
        if (m_SoundGroupsByName.ContainsKey(soundGroupName))
        {
            return false;
        }
        // A group with no agents can be added before the helper is set; AddSoundAgentHelper can
        // give it agents later. Until it has one, playing in it fails with SoundGroupHasNoAgent.
        if (soundAgentCount > 0 && m_SoundHelper is null)
        {
            throw new FrameworkException("You must set the sound helper first.");
        }
        var group = new SoundGroup(soundGroupName, avoidBeingReplacedBySamePriority, soundGroupMute, soundGroupVolume);
        for (int i = 0; i < soundAgentCount; i++)
        {
            ISoundAgentHelper helper = m_SoundHelper!.CreateSoundAgentHelper()
                ?? throw new FrameworkException($"Sound helper made no agent helper for sound group '{soundGroupName}'.");
            group.AddAgent(new SoundAgent(this, group, helper));
        }
        // The group is registered only once all its agents are made. If the helper throws or
        // returns null on the third of four agents, neither collection has changed and the name is
        // still free.
        m_SoundGroups.Add(group);
        m_SoundGroupsByName.Add(soundGroupName, group);
        return true;
    }

    /// <inheritdoc />
    public void AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper soundAgentHelper)
    {
        SoundGroup group = FindGroup(soundGroupName) ?? throw new FrameworkException($"Sound group '{soundGroupName}' is not exist.");
        if (soundAgentHelper is null)
        {
            throw new FrameworkException("Sound agent helper is invalid: null.");
        }
        group.AddAgent(new SoundAgent(this, group, soundAgentHelper));
    }

    /// <inheritdoc />
    public int[] GetAllLoadingSoundSerialIds() => [.. m_Loading.Keys];

    /// <inheritdoc />
    public bool IsLoadingSound(int serialId) => m_Loading.ContainsKey(serialId);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName) => PlaySound(soundAssetName, soundGroupName, 0, null, null);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName, int priority) => PlaySound(soundAssetName, soundGroupName, priority, null, null);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams) =>
        PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData) =>
        Play(soundAssetName, soundGroupName, priority, playSoundParams, null, Vector3.Zero, userData);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Framework.Entity.Entity? bindingEntity, object? userData) =>
        Play(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, Vector3.Zero, userData);

    /// <inheritdoc />
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData) =>
        Play(soundAssetName, soundGroupName, priority, playSoundParams, null, worldPosition, userData);

    /// <summary>
    /// Misuse (no loader, no helper, an empty asset name) throws before a serial id is taken. A
    /// missing or agentless group goes through FailAtOnce instead, after the id exists, so that a
    /// failure handler can be told which request it was.
    /// </summary>
    private int Play(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Framework.Entity.Entity? bindingEntity, Vector3 worldPosition, object? userData)
    {
        ISoundAssetLoader loader = m_AssetLoader ?? throw new FrameworkException("You must set the sound asset loader first.");
        if (m_SoundHelper is null)
        {
            throw new FrameworkException("You must set the sound helper first.");
        }
        if (string.IsNullOrEmpty(soundAssetName))
        {
            throw new FrameworkException("Sound asset name is invalid.");
        }
        // A null group name becomes an empty one in the request, so it ends as SoundGroupNotExist
        // and not as an argument error.
        var info = new PlaySoundInfo(this, ++m_LastSerialId, soundAssetName, soundGroupName ?? string.Empty, priority, playSoundParams, bindingEntity, worldPosition, userData);
        SoundGroup? group = FindGroup(soundGroupName!);
        if (group is null)
        {
            FailAtOnce(info, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{soundGroupName}' is not exist.");
            return info.SerialId;
        }
        if (group.SoundAgentCount <= 0)
        {
            FailAtOnce(info, PlaySoundErrorCode.SoundGroupHasNoAgent, $"Sound group '{soundGroupName}' has no sound agent.");
            return info.SerialId;
        }
        info.Group = group;
        // Must come before LoadAsset: a loader that calls back inside the call makes TakeInfo
        // remove the entry at once. Added afterwards, a finished request would stay listed as
        // loading. In that case the events are also raised before the caller has received the id.
        m_Loading.Add(info.SerialId, info);
        try
        {
            loader.LoadAsset(soundAssetName, m_LoadSuccess, m_LoadFailure, info);
        }
        catch
        {
            m_Loading.Remove(info.SerialId);
            // Marks the request as finished, so a callback that still comes after the exception is
            // turned away by TakeInfo.
            info.Done = true;
            throw;
        }
        return info.SerialId;
    }

    /// <inheritdoc />
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        // A request still loading has no agent yet, so removing and flagging it is enough. Neither
        // the success nor the failure event follows.
        if (m_Loading.Remove(serialId, out PlaySoundInfo? info))
        {
            // The load goes on; its result is given back unused.
            info.Cancelled = true;
            return true;
        }
        SoundAgent? agent = FindAgent(serialId);
        if (agent is null)
        {
            return false;
        }
        agent.Stop(fadeOutSeconds);
        return true;
    }

    /// <inheritdoc />
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        for (int i = 0; i < m_SoundGroups.Count; i++)
        {
            m_SoundGroups[i].StopAllLoadedSounds(fadeOutSeconds);
        }
    }

    /// <inheritdoc />
    public void StopAllLoadingSounds()
    {
        // The flags must be set before the clearing: afterwards this module reaches these requests
        // only through the user data that the loader hands back.
        foreach (PlaySoundInfo info in m_Loading.Values)
        {
            info.Cancelled = true;
        }
        m_Loading.Clear();
    }

    /// <inheritdoc />
    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        // Only agents are searched, so a sound that is still loading gives false and is not paused
        // when it starts later.
        SoundAgent? agent = FindAgent(serialId);
        if (agent is null)
        {
            return false;
        }
        agent.Pause(fadeOutSeconds);
        return true;
    }

    /// <inheritdoc />
    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        SoundAgent? agent = FindAgent(serialId);
        if (agent is null)
        {
            return false;
        }
        agent.Resume(fadeInSeconds);
        return true;
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (int i = 0; i < m_SoundGroups.Count; i++)
        {
            m_SoundGroups[i].Update(elapseSeconds, realElapseSeconds);
        }
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        // Set first, so that a load result arriving during or after the shutdown is refused and
        // its asset released. The asset loader is kept because that release needs it.
        m_IsShutDown = true;
        StopAllLoadingSounds();
        foreach (SoundGroup group in m_SoundGroups)
        {
            // Groups are reset while they are still in the list; once it is cleared, the module
            // has no way to reach their agents.
            group.ResetAll();
        }
        m_SoundGroups.Clear();
        m_SoundGroupsByName.Clear();
        PlaySoundSuccess = null;
        PlaySoundFailure = null;
    }

    /// <summary>
    /// Rejects NaN and both infinities, but lets negative numbers through; a range limit is up to
    /// the caller.
    /// </summary>
    internal static void CheckFinite(float value, string what)
    {
        if (!float.IsFinite(value))
        {
            throw new FrameworkException($"{what} is invalid: {value}.");
        }
    }

    /// <summary>
    /// One counter serves the whole module, so a later number is higher whichever group it is used
    /// in. The first is 1.
    /// </summary>
    internal long NextPlaySequence() => ++m_PlaySequence;

    internal void ReleaseAsset(object asset)
    {
        // An exception from the loader is logged and goes no further, so a failed release does not
        // stop the caller, such as OnLoadAssetSuccess, which still has a failure to raise.
        try
        {
            m_AssetLoader?.UnloadAsset(asset);
        }
        catch (Exception e)
        {
            Log.Error("Sound asset could not be released: {0}", e);
        }
    }

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key; null and empty
    /// names simply give no group.
    /// </summary>
    private SoundGroup? FindGroup(string soundGroupName) =>
        !string.IsNullOrEmpty(soundGroupName) && m_SoundGroupsByName.TryGetValue(soundGroupName, out SoundGroup? group) ? group : null;

    private SoundAgent? FindAgent(int serialId)
    {
        // Issued ids start at 1, so zero or less cannot name a sound and the groups are not
        // searched.
        if (serialId <= 0)
        {
            return null;
        }
        for (int i = 0; i < m_SoundGroups.Count; i++)
        {
            if (m_SoundGroups[i].FindAgent(serialId) is { } agent)
            {
                return agent;
            }
        }
        return null;
    }

    /// <summary>
    /// Ends a request that never reached the loader. With no failure handler the message is thrown
    /// out of PlaySound; with one, the event is raised and PlaySound returns the id as usual.
    /// </summary>
    private void FailAtOnce(PlaySoundInfo info, PlaySoundErrorCode errorCode, string errorMessage)
    {
        info.Done = true;
        if (PlaySoundFailure is null)
        {
            throw new FrameworkException(errorMessage);
        }
        RaiseFailure(info, errorCode, errorMessage);
    }

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (!TakeInfo(userData, assetName, out PlaySoundInfo? info))
        {
            // A refused request still delivered an asset. Without this release, stopping sound 5
            // while it loads would leave its asset loaded with no one to give it back.
            ReleaseAsset(asset);
            return;
        }
        // The group was stored by Play before the load began, so it is not null here. The agent is
        // chosen now, not at the request, so what counts is what the group plays when the load
        // ends.
        SoundAgent? agent = info.Group!.Play(info, asset, out PlaySoundErrorCode errorCode);
        if (agent is null)
        {
            // No agent took the asset, so it is given back here, before handlers hear of the
            // failure.
            ReleaseAsset(asset);
            string message = errorCode == PlaySoundErrorCode.SetSoundAssetFailure
                ? $"Sound group '{info.SoundGroupName}' can not play sound '{assetName}': the asset is not a playable sound."
                : $"Sound group '{info.SoundGroupName}' play sound '{assetName}' failure: every agent plays a sound of higher priority.";
            RaiseFailure(info, errorCode, message);
            return;
        }
        EventHandler<PlaySoundSuccessEventArgs>? handler = PlaySoundSuccess;
        if (handler is null)
        {
            // The sound is already playing; without a handler there is just no one to tell.
            return;
        }
        ModuleEvent.Raise(this, handler, PlaySoundSuccessEventArgs.Create(info.SerialId, assetName, agent, duration, info.BindingEntity, info.UserData), "A handler of the start of sound '{0}' failed: {1}", assetName);
    }

    private void OnLoadAssetFailure(string assetName, string errorMessage, object? userData)
    {
        // Nothing has to be released, as a failed load brings no asset. A cancelled request stops
        // here without an event.
        if (!TakeInfo(userData, assetName, out PlaySoundInfo? info))
        {
            return;
        }
        RaiseFailure(info, PlaySoundErrorCode.LoadAssetFailure, $"Load sound failure, asset name '{assetName}', error message '{errorMessage}'.");
    }

    /// <summary>Accepts the first callback of a live request of this module, and only that one.</summary>
    private bool TakeInfo(object? userData, string assetName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PlaySoundInfo? info)
    {
        info = userData as PlaySoundInfo;
        // The owner check refuses a request made by another sound manager, whose serial ids could
        // equal ids in this one's m_Loading.
        if (info is null || !ReferenceEquals(info.Owner, this))
        {
            Log.Warning("Sound '{0}' was reported by the asset loader with user data that is not one of its requests; ignored.", assetName);
            return false;
        }
        if (info.Done)
        {
            Log.Warning("Sound '{0}' was reported twice by the asset loader; the second report is ignored.", assetName);
            return false;
        }
        // Set even for a cancelled request, so that a second callback is recognised as a repeat.
        info.Done = true;
        // Finds nothing when StopSound or StopAllLoadingSounds has already taken the entry out,
        // which does no harm; the Cancelled flag then makes the result false.
        m_Loading.Remove(info.SerialId);
        return !info.Cancelled && !m_IsShutDown;
    }

    /// <summary>
    /// Unlike FailAtOnce, this does not throw when no one listens, since a load result may arrive
    /// long after the PlaySound call has returned.
    /// </summary>
    private void RaiseFailure(PlaySoundInfo info, PlaySoundErrorCode errorCode, string errorMessage)
    {
        EventHandler<PlaySoundFailureEventArgs>? handler = PlaySoundFailure;
        if (handler is null)
        {
            // Nobody listens: the failure must still be seen.
            Log.Warning(errorMessage);
            return;
        }
        ModuleEvent.Raise(this, handler, PlaySoundFailureEventArgs.Create(info.SerialId, info.SoundAssetName, info.SoundGroupName, errorCode, errorMessage, info.UserData), "A handler of the failure of sound '{0}' failed: {1}", info.SoundAssetName);
    }
}
