namespace ResourceTool;

/// <summary>The output folders of a build, as flags so an extra file can go into several.</summary>
[Flags]
public enum ResourceOutputs
{
    /// <summary>No output.</summary>
    None = 0,

    /// <summary>package/: the read-only folder of package mode.</summary>
    Package = 1,

    /// <summary>packaged/: the read-only folder of the updatable modes, beside the packaged version file.</summary>
    Packaged = 2,

    /// <summary>server/: what the update prefix serves.</summary>
    Server = 4,
}
