/*
 * Holds the agents that share a mute state and a volume, and chooses which of them plays a newly
 * loaded asset. Play looks for a free agent first, then for one it may take over by priority and
 * age, and starts the request on it. Setting mute or volume walks through the agents so that their
 * helpers follow. Stop, update and reset calls from the manager are passed on to the agents in the
 * order they were added.
 */
namespace Framework.Sound;

public sealed partial class SoundManager
{
    /// <summary>A group of agents; see <see cref="ISoundGroup"/>.</summary>
    private sealed class SoundGroup : ISoundGroup
    {
        private readonly List<SoundAgent> m_Agents = [];
        private bool m_Mute;
        private float m_Volume;

        public SoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume)
        {
            Name = name;
            AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
            m_Mute = mute;
            // Not checked here; AddSoundGroup has already refused a volume that is not finite.
            m_Volume = volume;
        }

        public string Name { get; }

        public int SoundAgentCount => m_Agents.Count;

        public bool AvoidBeingReplacedBySamePriority { get; set; }

        public bool Mute
        {
            get => m_Mute;
            set
            {
                // The field must change before the loop, because each agent computes its mute
                // state from this group.
                m_Mute = value;
                for (int i = 0; i < m_Agents.Count; i++)
                {
                    m_Agents[i].RefreshMute();
                }
            }
        }

        public float Volume
        {
            get => m_Volume;
            set
            {
                CheckFinite(value, "Volume of sound group '" + Name + "'");
                m_Volume = value;
                for (int i = 0; i < m_Agents.Count; i++)
                {
                    m_Agents[i].RefreshVolume();
                }
            }
        }

        public void AddAgent(SoundAgent agent) => m_Agents.Add(agent);

        /// <summary>
        /// Agents that have been reset carry serial id 0, so a search for 0 would return an idle
        /// one; the manager refuses ids below 1 before calling.
        /// </summary>
        public SoundAgent? FindAgent(int serialId)
        {
            for (int i = 0; i < m_Agents.Count; i++)
            {
                if (m_Agents[i].SerialId == serialId)
                {
                    return m_Agents[i];
                }
            }
            return null;
        }

        /// <summary>
        /// Plays the asset on a free agent; when every agent is busy, on the one with the lowest priority below the
        /// request's (the oldest sound among equals), or else, unless the group avoids it, on the oldest sound of the
        /// same priority.
        /// </summary>
        public SoundAgent? Play(PlaySoundInfo info, object asset, out PlaySoundErrorCode errorCode)
        {
            SoundAgent? candidate = null;
            for (int i = 0; i < m_Agents.Count; i++)
            {
                if (!m_Agents[i].IsPlaying)
                {
                    candidate = m_Agents[i];
                    break;
                }
            }
            // Every agent is playing here. Say they hold priority 1 started 7th, priority 3
            // started 5th and priority 1 started 4th: a request of priority 2 takes the third, the
            // older of the two lowest.
            if (candidate is null)
            {
                for (int i = 0; i < m_Agents.Count; i++)
                {
                    SoundAgent agent = m_Agents[i];
                    if (agent.Priority < info.Priority && (candidate is null || agent.Priority < candidate.Priority
                        || (agent.Priority == candidate.Priority && agent.PlaySequence < candidate.PlaySequence)))
                    {
                        candidate = agent;
                    }
                }
            }
            // With those agents a request of priority 1 finds none below it and takes the third,
            // the older of its equals; if the group avoids such replacement, it is ignored.
            if (candidate is null && !AvoidBeingReplacedBySamePriority)
            {
                for (int i = 0; i < m_Agents.Count; i++)
                {
                    SoundAgent agent = m_Agents[i];
                    if (agent.Priority == info.Priority && (candidate is null || agent.PlaySequence < candidate.PlaySequence))
                    {
                        candidate = agent;
                    }
                }
            }
            if (candidate is null)
            {
                errorCode = PlaySoundErrorCode.IgnoredDueToLowPriority;
                return null;
            }
            // Start has already reset the agent when it fails, so a sound chosen for replacement
            // is gone even though the new one does not play.
            if (!candidate.Start(info, asset))
            {
                errorCode = PlaySoundErrorCode.SetSoundAssetFailure;
                return null;
            }
            // Unknown stands for no error here; callers judge success by the returned agent.
            errorCode = PlaySoundErrorCode.Unknown;
            return candidate;
        }

        public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
        {
            for (int i = 0; i < m_Agents.Count; i++)
            {
                // Skips idle agents. The stopped ones keep their asset until a later Update resets
                // them.
                if (m_Agents[i].IsPlaying)
                {
                    m_Agents[i].Stop(fadeOutSeconds);
                }
            }
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            for (int i = 0; i < m_Agents.Count; i++)
            {
                m_Agents[i].Update(elapseSeconds, realElapseSeconds);
            }
        }

        public void ResetAll()
        {
            for (int i = 0; i < m_Agents.Count; i++)
            {
                m_Agents[i].Reset();
            }
        }
    }
}
