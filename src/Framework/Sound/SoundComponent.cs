using System.Numerics;
using Engine;
using Framework.Event;
using Framework.Resource;

namespace Framework.Sound;

/// <summary>
/// The sound module's scene component. When created it installs the scene's sound helper (a component made from
/// <see cref="SoundHelperTypeName"/> under this object, or the custom helper), adds the scene's sound groups with their
/// agents and, until a resource manager is connected with <see cref="SetAssetLoader"/>, loads sound assets from the
/// engine's own assets. The module's play events are fired on the event pool as <see cref="PlaySoundSuccessEventArgs"/>
/// and <see cref="PlaySoundFailureEventArgs"/>. With no sound output on the machine, sounds play silently with the
/// same events and timing.
/// </summary>
public sealed class SoundComponent : FrameworkComponent, Engine.SceneFiles.IAfterDeserialize
{
    [SceneField]
    private string m_SoundHelperTypeName = typeof(DefaultSoundHelper).FullName!;

    [SceneField]
    private DefaultSoundHelper? m_CustomSoundHelper;

    [SceneField]
    private SoundGroupSettings[] m_SoundGroups = [];

    private ISoundManager? m_SoundManager;
    private EventForwarder? m_Events;

    /// <summary>Full type name of the helper the component creates; empty uses the custom helper.</summary>
    public string SoundHelperTypeName
    {
        get => m_SoundHelperTypeName;
        set => m_SoundHelperTypeName = value ?? string.Empty;
    }

    /// <summary>The helper used when no type name is set.</summary>
    public DefaultSoundHelper? CustomSoundHelper
    {
        get => m_CustomSoundHelper;
        set => m_CustomSoundHelper = value;
    }

    /// <summary>The groups the scene configures, added when the component is created.</summary>
    public SoundGroupSettings[] SoundGroupSettings
    {
        get => m_SoundGroups;
        set => m_SoundGroups = value ?? [];
    }

    /// <summary>The helper in use, once created.</summary>
    public DefaultSoundHelper? SoundHelper { get; private set; }

    /// <inheritdoc cref="ISoundManager.SoundGroupCount"/>
    public int SoundGroupCount => Manager.SoundGroupCount;

    private ISoundManager Manager => m_SoundManager ?? throw new FrameworkException("Sound component is not created yet.");

    /// <summary>Connects sound loads to a loader, such as the resource manager's.</summary>
    public void SetAssetLoader(ISoundAssetLoader assetLoader) => Manager.SetAssetLoader(assetLoader);

    /// <inheritdoc cref="ISoundManager.HasSoundGroup"/>
    public bool HasSoundGroup(string soundGroupName) => Manager.HasSoundGroup(soundGroupName);

    /// <inheritdoc cref="ISoundManager.GetSoundGroup"/>
    public ISoundGroup? GetSoundGroup(string soundGroupName) => Manager.GetSoundGroup(soundGroupName);

    /// <inheritdoc cref="ISoundManager.GetAllSoundGroups()"/>
    public ISoundGroup[] GetAllSoundGroups() => Manager.GetAllSoundGroups();

    /// <inheritdoc cref="ISoundManager.GetAllSoundGroups(List{ISoundGroup})"/>
    public void GetAllSoundGroups(List<ISoundGroup> results) => Manager.GetAllSoundGroups(results);

    /// <inheritdoc cref="ISoundManager.AddSoundGroup(string, int)"/>
    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) => Manager.AddSoundGroup(soundGroupName, soundAgentCount);

    /// <inheritdoc cref="ISoundManager.AddSoundGroup(string, bool, bool, float, int)"/>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentCount) =>
        Manager.AddSoundGroup(soundGroupName, avoidBeingReplacedBySamePriority, soundGroupMute, soundGroupVolume, soundAgentCount);

    /// <inheritdoc cref="ISoundManager.GetAllLoadingSoundSerialIds"/>
    public int[] GetAllLoadingSoundSerialIds() => Manager.GetAllLoadingSoundSerialIds();

    /// <inheritdoc cref="ISoundManager.IsLoadingSound"/>
    public bool IsLoadingSound(int serialId) => Manager.IsLoadingSound(serialId);

    /// <inheritdoc cref="ISoundManager.PlaySound(string, string)"/>
    public int PlaySound(string soundAssetName, string soundGroupName) => Manager.PlaySound(soundAssetName, soundGroupName);

    /// <inheritdoc cref="ISoundManager.PlaySound(string, string, int)"/>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority) => Manager.PlaySound(soundAssetName, soundGroupName, priority);

    /// <inheritdoc cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?)"/>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams) =>
        Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams);

    /// <summary>Plays a sound with the caller's user data; see <see cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?, object?)"/>.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData) =>
        Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, userData);

    /// <inheritdoc cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?, Framework.Entity.Entity?, object?)"/>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Framework.Entity.Entity? bindingEntity, object? userData) =>
        Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, userData);

    /// <inheritdoc cref="ISoundManager.PlaySound(string, string, int, PlaySoundParams?, Vector3, object?)"/>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData) =>
        Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, worldPosition, userData);

    /// <inheritdoc cref="ISoundManager.StopSound"/>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f) => Manager.StopSound(serialId, fadeOutSeconds);

    /// <inheritdoc cref="ISoundManager.StopAllLoadedSounds"/>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f) => Manager.StopAllLoadedSounds(fadeOutSeconds);

    /// <inheritdoc cref="ISoundManager.StopAllLoadingSounds"/>
    public void StopAllLoadingSounds() => Manager.StopAllLoadingSounds();

    /// <inheritdoc cref="ISoundManager.PauseSound"/>
    public bool PauseSound(int serialId, float fadeOutSeconds = 0f) => Manager.PauseSound(serialId, fadeOutSeconds);

    /// <inheritdoc cref="ISoundManager.ResumeSound"/>
    public bool ResumeSound(int serialId, float fadeInSeconds = 0f) => Manager.ResumeSound(serialId, fadeInSeconds);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        ISoundManager manager = FrameworkEntry.GetModule<ISoundManager>();
        m_SoundManager = manager;
        manager.SetAssetLoader(new ResourceAssetLoader(FrameworkEntry.GetModule<IResourceManager>()));
        manager.PlaySoundSuccess += OnPlaySoundSuccess;
        manager.PlaySoundFailure += OnPlaySoundFailure;
        try
        {
            DefaultSoundHelper helper = HelperFactory.CreateHelperComponent(m_SoundHelperTypeName, m_CustomSoundHelper, Transform);
            helper.Name = "Sound Helper";
            SoundHelper = helper;
            manager.SetSoundHelper(helper);
        }
        catch (FrameworkException e)
        {
            Log.Error("Sound helper is invalid, sounds can not be played: {0}", e.Message);
            return;
        }
        foreach (SoundGroupSettings? group in m_SoundGroups ?? [])
        {
            if (group is null)
            {
                continue;
            }
            try
            {
                if (!manager.AddSoundGroup(group.name, group.avoidBeingReplacedBySamePriority, group.mute, group.volume, group.agentHelperCount))
                {
                    Log.Warning("Sound group '{0}' is configured twice; the first one is kept.", group.name);
                }
            }
            catch (FrameworkException e)
            {
                Log.Error("Sound group '{0}' can not be added: {1}", group.name, e.Message);
            }
        }
    }

    /// <summary>A sound group with a negative agent count in the scene file makes it a bad file.</summary>
    void Engine.SceneFiles.IAfterDeserialize.OnAfterDeserialize()
    {
        foreach (SoundGroupSettings? group in m_SoundGroups ?? [])
        {
            if (group is not null && group.agentHelperCount < 0)
            {
                throw new Engine.SceneFiles.SceneFieldException(nameof(m_SoundGroups),
                    $"Sound agent count {group.agentHelperCount} of sound group '{group.name}' is invalid: it must not be negative.");
            }
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_SoundManager is not null)
        {
            m_SoundManager.PlaySoundSuccess -= OnPlaySoundSuccess;
            m_SoundManager.PlaySoundFailure -= OnPlaySoundFailure;
        }
        base.OnTeardown();
    }

    private void OnPlaySoundSuccess(object? sender, PlaySoundSuccessEventArgs e) => Events.Forward(e);

    private void OnPlaySoundFailure(object? sender, PlaySoundFailureEventArgs e)
    {
        Log.Warning("Play sound failure, asset name '{0}', sound group '{1}', error code '{2}', error message '{3}'.",
            e.SoundAssetName, e.SoundGroupName, e.ErrorCode, e.ErrorMessage);
        Events.Forward(e);
    }

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "sound events");
}
