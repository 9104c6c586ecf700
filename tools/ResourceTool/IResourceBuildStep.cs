namespace ResourceTool;

/// <summary>
/// An extra step of a build. <see cref="AddAssets"/> runs before resources are packed and may add generated assets;
/// <see cref="WriteOutputs"/> runs after the outputs are written and before the report, and may add files to them.
/// </summary>
public interface IResourceBuildStep
{
    /// <summary>A short name for errors and the report.</summary>
    string Name { get; }

    /// <summary>Adds generated assets through <see cref="ResourceBuildContext.AddAsset"/>.</summary>
    void AddAssets(ResourceBuildContext context)
    {
    }

    /// <summary>Writes extra output files through <see cref="ResourceBuildContext.WriteFile"/>.</summary>
    void WriteOutputs(ResourceBuildContext context)
    {
    }
}
