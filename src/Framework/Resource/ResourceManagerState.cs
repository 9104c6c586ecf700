namespace Framework.Resource;

/// <summary>
/// Where the resource manager is in its life. The manager holds exactly one; operations are refused by it. Whether the
/// current list's resources have been located is the index's (a new list undoes it), so an operation that ends goes
/// back to <see cref="Ready"/> or <see cref="NotReady"/> by it.
/// </summary>
internal enum ResourceManagerState
{
    /// <summary>Nothing has used the resources yet: the folders and modes may still change.</summary>
    NotInitialised,

    /// <summary>In use, and the resources of the current list (if any) are not located: no list yet, a new list, or loose files.</summary>
    NotReady,

    /// <summary>Package mode: the package list is being read.</summary>
    Initialising,

    /// <summary>Package mode: the package list could not be used (logged); nothing more comes of it.</summary>
    InitialisationFailed,

    /// <summary>The resources of the current list are located (checked, or read from the package list).</summary>
    Ready,

    /// <summary>A new version list is being downloaded.</summary>
    UpdatingVersionList,

    /// <summary>The stored resources are being verified.</summary>
    Verifying,

    /// <summary>The stored resources are being checked against the current list.</summary>
    Checking,

    /// <summary>A resource group is being updated.</summary>
    UpdatingGroup,

    /// <summary>Shut down: results still arriving are dropped. The manager never leaves this state.</summary>
    ShutDown,
}
