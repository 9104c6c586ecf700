namespace ResourceTool.Staging;

/// <summary>What a staging run wrote.</summary>
public sealed class StageResult
{
    internal StageResult(string assetsDirectory, IReadOnlyList<string> metadataModules, IReadOnlyList<string> hotUpdateModules, ResourceBuildResult build, string? keySource)
    {
        AssetsDirectory = assetsDirectory;
        MetadataModules = metadataModules;
        HotUpdateModules = hotUpdateModules;
        Build = build;
        KeySource = keySource;
    }

    /// <summary>The staged asset folder (it holds "Assets/...").</summary>
    public string AssetsDirectory { get; }

    /// <summary>The names in the staged metadata module list, in list order.</summary>
    public IReadOnlyList<string> MetadataModules { get; }

    /// <summary>The names in the staged game-logic module list, in load order.</summary>
    public IReadOnlyList<string> HotUpdateModules { get; }

    /// <summary>The resource build over the staged assets.</summary>
    public ResourceBuildResult Build { get; }

    /// <summary>Where the module signing key came from.</summary>
    public string? KeySource { get; }
}
