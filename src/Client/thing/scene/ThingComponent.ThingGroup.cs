/*
 * Carries one group's scene settings to OnBeforeFirstFrame, which reads them once and passes them
 * to AddThingGroup, so later changes don't reach a group already added.
 */
using Engine;

namespace ThingScene;

public sealed partial class ThingComponent
{
    /// <summary>The scene settings of one thing group the component adds before the first frame.</summary>
    [Serializable]
    private sealed class ThingGroup
    {
#pragma warning disable CS0649 // Scene settings: assigned by scene files.
        /// <summary>
        /// Must differ from the names of groups already added: AddThingGroup returns false for a
        /// taken name, and the component logs a warning and goes on to the next entry.
        /// </summary>
        [SceneField]
        private string? m_Name;

        [SceneField]
        private float m_InstanceAutoReleaseInterval = 60f;

        [SceneField]
        private int m_InstanceCapacity = 16;

        [SceneField]
        private float m_InstanceExpireTime = 60f;

        [SceneField]
        private int m_InstancePriority;
#pragma warning restore CS0649

        public string? Name => m_Name;

        public float InstanceAutoReleaseInterval => m_InstanceAutoReleaseInterval;

        public int InstanceCapacity => m_InstanceCapacity;

        public float InstanceExpireTime => m_InstanceExpireTime;

        public int InstancePriority => m_InstancePriority;
    }
}
