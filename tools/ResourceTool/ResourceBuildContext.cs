using Framework.Resource.Format;

namespace ResourceTool;

/// <summary>
/// What an extra build step sees: the options and layout, the assets, and, once the resources are packed, the
/// version list and the output folders being written. Steps add assets in their first phase and files in their second.
/// </summary>
public sealed class ResourceBuildContext
{
    private readonly ResourceBuilder.BuildState m_State;

    internal ResourceBuildContext(ResourceBuilder.BuildState state)
    {
        m_State = state;
    }

    /// <summary>The build's options.</summary>
    public ResourceBuildOptions Options => m_State.Options;

    /// <summary>The parsed layout file.</summary>
    public ResourceLayout Layout => m_State.Layout;

    /// <summary>The full path of the asset folder.</summary>
    public string AssetsDirectory => m_State.AssetsDirectory;

    /// <summary>The names of all assets known so far (input files and generated ones), sorted.</summary>
    public IReadOnlyCollection<string> AssetNames => m_State.Assets.Keys;

    /// <summary>The packaged version file's name.</summary>
    public string PackagedVersionFileName => m_State.PackagedVersionFileName;

    /// <summary>The version list, once the resources are packed (in the output phase).</summary>
    public VersionList VersionList => m_State.VersionList ?? throw new InvalidOperationException("The version list exists only once the resources are packed.");

    /// <summary>Every packed resource, in the output phase.</summary>
    public IReadOnlyList<BuiltResource> Resources => m_State.BuiltResources ?? throw new InvalidOperationException("The resources exist only once they are packed.");

    /// <summary>The bytes of an asset (an input file or a generated asset).</summary>
    /// <exception cref="ResourceBuildException">There is no such asset.</exception>
    public byte[] ReadAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!m_State.Assets.TryGetValue(assetName, out ResourceBuilder.AssetSource? source))
        {
            throw new ResourceBuildException($"There is no asset '{assetName}'.");
        }
        return source.ReadBytes();
    }

    /// <summary>
    /// Adds a generated asset to the layout resource with this name and variant, before the resources are packed.
    /// The asset name must be new.
    /// </summary>
    /// <exception cref="ResourceBuildException">Not in the asset phase, the name is invalid or taken, or there is no such resource.</exception>
    public void AddAsset(string resourceName, string? variant, string assetName, AssetType type, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(data);
        m_State.AddGeneratedAsset(resourceName, variant, assetName, type, data);
    }

    /// <summary>
    /// Writes an extra file into each output folder named in <paramref name="outputs"/>, in the output phase; the
    /// report lists it. The name is a relative path and must not replace a file the build wrote.
    /// </summary>
    /// <exception cref="ResourceBuildException">Not in the output phase, or the name is invalid or taken.</exception>
    public void WriteFile(ResourceOutputs outputs, string name, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_State.WriteExtraFile(outputs, name, data);
    }

    /// <summary>The folder being written for one output, in the output phase, to read back what the build wrote there.</summary>
    public string GetOutputDirectory(ResourceOutputs output)
    {
        return m_State.GetStagingDirectory(output);
    }
}
