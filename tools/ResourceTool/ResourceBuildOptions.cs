namespace ResourceTool;

/// <summary>What <see cref="ResourceBuilder.Build"/> reads and where it writes.</summary>
public sealed class ResourceBuildOptions
{
    /// <summary>The asset folder; asset names are paths relative to it with "/" between segments (for example "Assets/Game/Title.png").</summary>
    public required string AssetsDirectory { get; init; }

    /// <summary>The layout file.</summary>
    public required string LayoutFile { get; init; }

    /// <summary>The application version, such as "1.2.0"; it names the packaged version file.</summary>
    public required string ApplicationVersion { get; init; }

    /// <summary>The internal resource version written into the version list and the version files.</summary>
    public required int InternalResourceVersion { get; init; }

    /// <summary>The internal game version written into the version files.</summary>
    public int InternalGameVersion { get; init; }

    /// <summary>The update prefix of the remote version file (http, https or file URI of the served server folder).</summary>
    public required string UpdatePrefix { get; init; }

    /// <summary>The output folder; the build replaces its package/, packaged/, server/ and report.json.</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>Receives progress as resources are packed; called from worker threads.</summary>
    public IProgress<ResourceBuildProgress>? Progress { get; init; }

    /// <summary>Extra steps run in order: they may add generated assets and write extra output files (for example a signed module manifest).</summary>
    public IReadOnlyList<IResourceBuildStep> Steps { get; init; } = [];
}
