using System.Numerics;

namespace Framework.Sound;

/// <summary>
/// The sound module: named sound groups with a mute flag, a volume and a fixed number of agents; sounds loaded through
/// an <see cref="ISoundAssetLoader"/> and played through the agents' helpers, with a higher priority replacing a lower
/// one when every agent is busy. Each play request gets a serial id and exactly one of <see cref="PlaySoundSuccess"/>
/// and <see cref="PlaySoundFailure"/>, unless it is stopped while its asset loads. Frame loop only.
/// </summary>
public interface ISoundManager
{
    /// <summary>Number of sound groups.</summary>
    int SoundGroupCount { get; }

    /// <summary>Raised when a sound started; the argument is released when the handlers return.</summary>
    event EventHandler<PlaySoundSuccessEventArgs>? PlaySoundSuccess;

    /// <summary>Raised when a sound could not start; the argument is released when the handlers return.</summary>
    event EventHandler<PlaySoundFailureEventArgs>? PlaySoundFailure;

    /// <summary>Installs what loads sound assets.</summary>
    /// <exception cref="FrameworkException">The loader is null.</exception>
    void SetAssetLoader(ISoundAssetLoader assetLoader);

    /// <summary>Installs the helper that makes agent helpers.</summary>
    /// <exception cref="FrameworkException">The helper is null.</exception>
    void SetSoundHelper(ISoundHelper soundHelper);

    /// <summary>True when a group of that name exists.</summary>
    bool HasSoundGroup(string soundGroupName);

    /// <summary>The group of that name, or null.</summary>
    ISoundGroup? GetSoundGroup(string soundGroupName);

    /// <summary>Every group, in the order added.</summary>
    ISoundGroup[] GetAllSoundGroups();

    /// <summary>Fills <paramref name="results"/> with every group, in the order added.</summary>
    void GetAllSoundGroups(List<ISoundGroup> results);

    /// <summary>Adds an unmuted group of volume 1 whose new sounds may replace playing ones of the same priority.</summary>
    bool AddSoundGroup(string soundGroupName, int soundAgentCount);

    /// <summary>Adds a group with <paramref name="soundAgentCount"/> agents made by the sound helper.</summary>
    /// <returns>False, and nothing changes, when a group of that name exists.</returns>
    /// <exception cref="FrameworkException">
    /// The name is empty, the count is negative, the volume is not finite, or agents are asked for without a sound helper.
    /// </exception>
    bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool soundGroupMute, float soundGroupVolume, int soundAgentCount);

    /// <summary>Adds one agent, played by <paramref name="soundAgentHelper"/>, to a group.</summary>
    /// <exception cref="FrameworkException">The group does not exist, or the helper is null.</exception>
    void AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper soundAgentHelper);

    /// <summary>Serial ids of the sounds whose assets are loading.</summary>
    int[] GetAllLoadingSoundSerialIds();

    /// <summary>True while the asset of sound <paramref name="serialId"/> loads.</summary>
    bool IsLoadingSound(int serialId);

    /// <summary>Plays a sound of priority 0 with default parameters.</summary>
    int PlaySound(string soundAssetName, string soundGroupName);

    /// <summary>Plays a sound with default parameters.</summary>
    int PlaySound(string soundAssetName, string soundGroupName, int priority);

    /// <summary>Plays a sound.</summary>
    int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams);

    /// <summary>
    /// Loads the sound asset and plays it on an agent of the group. A group that is missing or has no agent is
    /// reported through <see cref="PlaySoundFailure"/> inside this call, or raised when nobody listens.
    /// </summary>
    /// <returns>The sound's serial id (positive, unique within this module).</returns>
    /// <exception cref="FrameworkException">
    /// The asset name is empty, no loader or helper is installed, a parameter is not finite, or the group fails and
    /// nobody listens to <see cref="PlaySoundFailure"/>.
    /// </exception>
    int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData);

    /// <summary>
    /// Plays a sound bound to <paramref name="bindingEntity"/>: the sound follows the entity's world position and ends
    /// when the entity is destroyed or disabled; the success event carries the entity. Otherwise as
    /// <see cref="PlaySound(string, string, int, PlaySoundParams?, object?)"/>.
    /// </summary>
    int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Framework.Entity.Entity? bindingEntity, object? userData);

    /// <summary>
    /// Plays a sound that comes from <paramref name="worldPosition"/> (kept on the agent; the output is not positional).
    /// Otherwise as <see cref="PlaySound(string, string, int, PlaySoundParams?, object?)"/>.
    /// </summary>
    int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData);

    /// <summary>Stops a sound (one still loading never starts and raises no event); false when no such sound plays or loads.</summary>
    bool StopSound(int serialId, float fadeOutSeconds = 0f);

    /// <summary>Stops every playing sound of every group.</summary>
    void StopAllLoadedSounds(float fadeOutSeconds = 0f);

    /// <summary>Cancels every sound whose asset is loading; none of them starts or raises an event.</summary>
    void StopAllLoadingSounds();

    /// <summary>Holds a playing sound; false when no such sound plays.</summary>
    bool PauseSound(int serialId, float fadeOutSeconds = 0f);

    /// <summary>Goes on with a held sound; false when no such sound plays.</summary>
    bool ResumeSound(int serialId, float fadeInSeconds = 0f);
}
