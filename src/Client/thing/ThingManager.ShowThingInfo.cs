/*
 * Carries a show's identity, target group and caller data through its asset load as one pooled
 * object, filled by Create and emptied by Clear.
 */
using Framework;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>The user data of one asset load: which show it serves.</summary>
    private sealed class ShowThingInfo : IReference
    {
        /// <summary>
        /// Kept beside ThingId because callers choose the ids and may use one again, so an id alone
        /// does not single out one show.
        /// </summary>
        public int SerialId { get; private set; }

        public string ThingId { get; private set; } = null!;

        public ThingGroup ThingGroup { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static ShowThingInfo Create(int serialId, string thingId, ThingGroup thingGroup, object? userData)
        {
            ShowThingInfo info = ReferencePool.Acquire<ShowThingInfo>();
            info.SerialId = serialId;
            info.ThingId = thingId;
            info.ThingGroup = thingGroup;
            info.UserData = userData;
            return info;
        }

        public void Clear()
        {
            SerialId = 0;
            ThingId = null!;
            ThingGroup = null!;
            UserData = null;
        }
    }
}
