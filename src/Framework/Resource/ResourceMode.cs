namespace Framework.Resource;

/// <summary>Where the resource manager takes its resources from.</summary>
public enum ResourceMode : byte
{
    /// <summary>Not chosen; behaves as <see cref="Updatable"/>.</summary>
    Unspecified = 0,

    /// <summary>Only the resources shipped in the read-only folder, indexed by its package list; nothing is downloaded.</summary>
    Package = 1,

    /// <summary>A version list and resources downloaded before the game starts, beside those shipped read-only.</summary>
    Updatable = 2,

    /// <summary>As <see cref="Updatable"/>, and a resource that is not ready yet is downloaded when an asset of it is loaded.</summary>
    UpdatableWhilePlaying = 3,
}
