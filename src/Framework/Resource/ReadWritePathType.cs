namespace Framework.Resource;

/// <summary>Which engine folder the resource component uses as the read-write folder when no folder is given.</summary>
public enum ReadWritePathType : byte
{
    /// <summary>Not chosen; the persistent-data folder.</summary>
    Unspecified = 0,

    /// <summary>A folder under the system's temporary folder, named after the application identifier.</summary>
    TemporaryCache = 1,

    /// <summary>The engine's persistent-data folder, which survives restarts.</summary>
    PersistentData = 2,
}
