namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>Where a thing is in its life; it only moves forward. The names appear in messages.</summary>
    private enum ThingStatus : byte
    {
        /// <summary>A cleared record.</summary>
        Unknown = 0,

        /// <summary>Registered; its init callback is about to run or running.</summary>
        WillInit,

        /// <summary>Its init callback returned.</summary>
        Inited,

        /// <summary>In its group; its show callback is about to run or running.</summary>
        WillShow,

        /// <summary>Shown.</summary>
        Showed,

        /// <summary>Its hide callback is about to run or running.</summary>
        WillHide,

        /// <summary>Its hide callback returned; about to leave the registry.</summary>
        Hidden,

        /// <summary>Its recycle callback is about to run or running.</summary>
        WillRecycle,

        /// <summary>Its recycle callback returned; its instance goes back to the pool.</summary>
        Recycled,
    }
}
