namespace Launcher;

/// <summary>How the launch obtains the game's resources for one run, overriding the launcher scene's settings.</summary>
public enum LaunchRoute
{
    /// <summary>The editor host with editor resources: loose staged assets, the game's code loaded as if compiled in.</summary>
    Editor,

    /// <summary>Package mode: resources from the staged package output.</summary>
    Package,

    /// <summary>Updatable mode: the staged packaged output, a remote version check and downloads into the persistent folder.</summary>
    Updatable,
}
