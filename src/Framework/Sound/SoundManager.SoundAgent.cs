/*
 * Runs one voice of a sound group by driving a helper that does the actual playback. Start takes a
 * request and its loaded asset, Update follows the bound entity and notices the end, and Reset
 * returns the voice to idle and hands the asset back to the manager. The agent keeps the sound's
 * own mute and volume, combines them with the group's, and pushes the results to the helper.
 */
using System.Numerics;

namespace Framework.Sound;

public sealed partial class SoundManager
{
    /// <summary>One voice of a group; see <see cref="ISoundAgent"/>. Owns the asset it plays until it is reset.</summary>
    private sealed class SoundAgent : ISoundAgent
    {
        private readonly SoundManager m_Manager;
        private readonly SoundGroup m_Group;
        /// <summary>
        /// Non-null means the agent is occupied and must give this asset back. Start sets it once
        /// the helper has accepted the asset; Reset clears it.
        /// </summary>
        private object? m_Asset;
        private bool m_MuteInSoundGroup;
        private float m_VolumeInSoundGroup = 1f;

        public SoundAgent(SoundManager manager, SoundGroup group, ISoundAgentHelper helper)
        {
            m_Manager = manager;
            m_Group = group;
            Helper = helper;
        }

        public ISoundGroup SoundGroup => m_Group;

        public int SerialId { get; private set; }

        public bool IsPlaying => m_Asset is not null && Helper.IsPlaying;

        public float Length => Helper.Length;

        public float Time => Helper.Time;

        public int Priority { get; private set; }

        /// <summary>Order in which agents were started, to find the oldest sound.</summary>
        public long PlaySequence { get; private set; }

        /// <summary>
        /// The sound's own flag is stored apart from the group's, so unmuting the group leaves an
        /// individually muted sound silent.
        /// </summary>
        public bool Mute => m_Group.Mute || m_MuteInSoundGroup;

        public bool MuteInSoundGroup
        {
            get => m_MuteInSoundGroup;
            set
            {
                m_MuteInSoundGroup = value;
                RefreshMute();
            }
        }

        /// <summary>
        /// The product is clamped, not the factors: group volume 2 times sound volume 0.4 gives
        /// 0.8.
        /// </summary>
        public float Volume => OutputVolume(m_Group.Volume * m_VolumeInSoundGroup);

        public float VolumeInSoundGroup
        {
            get => m_VolumeInSoundGroup;
            set
            {
                // Checked before the assignment, so a rejected value leaves the old volume in
                // force.
                CheckFinite(value, "Volume in sound group '" + m_Group.Name + "'");
                m_VolumeInSoundGroup = value;
                RefreshVolume();
            }
        }

        public bool Loop
        {
            get => Helper.Loop;
            set => Helper.Loop = value;
        }

        public float Pitch
        {
            get => Helper.Pitch;
            set
            {
                CheckFinite(value, "Pitch in sound group '" + m_Group.Name + "'");
                if (value <= 0f)
                {
                    throw new FrameworkException($"Pitch in sound group '{m_Group.Name}' is invalid: {value}; it must be above 0.");
                }
                Helper.Pitch = value;
            }
        }

        public ISoundAgentHelper Helper { get; }

        public Framework.Entity.Entity? BindingEntity { get; private set; }

        public Vector3 WorldPosition { get; private set; }

        public bool Start(PlaySoundInfo info, object asset)
        {
            // Must come first: it stops a sound being replaced and releases its asset before the
            // fields below are overwritten.
            Reset();
            // On refusal m_Asset is still null, so the agent stays idle and does not own the
            // asset; a later Reset will not release it.
            if (!Helper.SetSoundAsset(asset))
            {
                return false;
            }
            m_Asset = asset;
            SerialId = info.SerialId;
            Priority = info.Priority;
            PlaySequence = m_Manager.NextPlaySequence();
            m_MuteInSoundGroup = info.MuteInSoundGroup;
            m_VolumeInSoundGroup = info.VolumeInSoundGroup;
            Helper.Loop = info.Loop;
            Helper.Pitch = info.Pitch;
            BindingEntity = info.BindingEntity;
            WorldPosition = info.BindingEntity is { } entity ? entity.WorldPosition : info.WorldPosition;
            // Mute and volume reach the helper before Play, so the sound starts with this
            // request's levels rather than those left from earlier use.
            RefreshMute();
            RefreshVolume();
            Helper.Play(info.FadeInSeconds);
            return true;
        }

        /// <summary>
        /// Negative fades count as 0. The asset stays with the agent until a later Update finds the
        /// helper finished, or until Reset.
        /// </summary>
        public void Stop(float fadeOutSeconds = 0f) => Helper.Stop(Math.Max(0f, fadeOutSeconds));

        public void Pause(float fadeOutSeconds = 0f) => Helper.Pause(Math.Max(0f, fadeOutSeconds));

        public void Resume(float fadeInSeconds = 0f) => Helper.Resume(Math.Max(0f, fadeInSeconds));

        /// <summary>
        /// The helper holds just the combined flag, so this must run after either the group's or
        /// the sound's flag changes.
        /// </summary>
        public void RefreshMute() => Helper.Mute = Mute;

        public void RefreshVolume() => Helper.Volume = Volume;

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (m_Asset is null)
            {
                return;
            }
            if (BindingEntity is { } entity)
            {
                if (!entity.Available)
                {
                    // The sound belongs to its entity: it ends with it.
                    Reset();
                    return;
                }
                WorldPosition = entity.WorldPosition;
            }
            Helper.Update(elapseSeconds, realElapseSeconds);
            // Tested after the helper has advanced, so a sound ending in this frame frees its
            // asset at once. A paused sound still counts as playing and keeps the agent.
            if (!Helper.IsPlaying)
            {
                Reset();
            }
        }

        /// <summary>Stops at once, forgets the sound and gives its asset back.</summary>
        public void Reset()
        {
            // The field is cleared before the release, so a repeated Reset releases nothing twice.
            // The helper lets go of the sound first, and only then does the asset go back.
            object? asset = m_Asset;
            m_Asset = null;
            SerialId = 0;
            Priority = 0;
            m_MuteInSoundGroup = false;
            m_VolumeInSoundGroup = 1f;
            BindingEntity = null;
            WorldPosition = Vector3.Zero;
            Helper.Reset();
            if (asset is not null)
            {
                m_Manager.ReleaseAsset(asset);
            }
        }

        /// <summary>
        /// Two finite factors can overflow: 1e30 times 1e30 is infinite, which gives silence here,
        /// whereas clamping alone would give full volume.
        /// </summary>
        private static float OutputVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }
}
