namespace ThingCore;

/// <summary>
/// Implemented by a thing that can tell, when it joins its group, whether its per-frame update does anything; the
/// group then skips the call for one that does not. A thing without it is always called.
/// </summary>
internal interface IThingUpdateHint
{
    /// <summary>False when <see cref="IThing.OnUpdate"/> would do nothing until the thing is shown again.</summary>
    bool Updates { get; }
}
