using Engine.Assets;

namespace Client.Shell;

/// <summary>
/// The build information record, shipped with the build as a data asset ("*.asset.json") and referenced by
/// <see cref="BuiltinDataComponent"/>: the build's game versions, the address of the remote version file and the
/// store page of each platform. Its fields are set only as data.
/// </summary>
public sealed class BuildInfo : DataRecord
{
    /// <summary>The game version of this build.</summary>
    public string gameVersion = string.Empty;

    /// <summary>The internal game version of this build.</summary>
    public int internalGameVersion;

    /// <summary>Address of the remote version file.</summary>
    public string checkVersionUrl = string.Empty;

    /// <summary>Store page for Windows.</summary>
    public string windowsAppUrl = string.Empty;

    /// <summary>Store page for macOS.</summary>
    public string macOSAppUrl = string.Empty;

    /// <summary>Store page for iOS.</summary>
    public string iOSAppUrl = string.Empty;

    /// <summary>Store page for Android.</summary>
    public string androidAppUrl = string.Empty;
}
