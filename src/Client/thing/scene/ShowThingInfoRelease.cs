using Framework;

namespace ThingScene;

/// <summary>Takes a show's logic type and the caller's user data out of the manager-side user data of a show.</summary>
internal static class ShowThingInfoRelease
{
    /// <summary>
    /// The caller's user data of a show whose manager-side user data is <paramref name="userData"/>. For a
    /// <see cref="ShowThingInfo"/> that is its user data, and with <paramref name="release"/> the record goes back to
    /// the pool, but only while it still holds a logic type: a record already given back (a success handler threw, and
    /// the manager reports the same show as failed) is not given back twice. Anything else is a show started on the
    /// manager directly: its user data passes unchanged, with no logic type.
    /// </summary>
    public static object? Unwrap(object? userData, out Type? thingLogicType, bool release)
    {
        if (userData is not ShowThingInfo info)
        {
            thingLogicType = null;
            return userData;
        }
        thingLogicType = info.ThingLogicType;
        object? inner = info.UserData;
        if (release && thingLogicType is not null)
        {
            ReferencePool.Release(info);
        }
        return inner;
    }
}
