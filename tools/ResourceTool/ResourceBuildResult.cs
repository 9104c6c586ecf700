using Framework.Resource.Format;

namespace ResourceTool;

/// <summary>What a build wrote: the output folders, the version list with its numbers, and every resource.</summary>
public sealed class ResourceBuildResult
{
    internal ResourceBuildResult(
        string outputDirectory,
        VersionList versionList,
        ResourceChecksums versionListChecksums,
        string packagedVersionFileName,
        IReadOnlyList<BuiltResource> resources,
        IReadOnlyList<ResourceBuildExtraFile> extraFiles)
    {
        OutputDirectory = outputDirectory;
        VersionList = versionList;
        VersionListChecksums = versionListChecksums;
        VersionListFileName = ResourceFileNames.GetVersionListDownloadFileName(versionListChecksums.CompressedHashCode);
        PackagedVersionFileName = packagedVersionFileName;
        Resources = resources;
        ExtraFiles = extraFiles;
    }

    /// <summary>The output folder.</summary>
    public string OutputDirectory { get; }

    /// <summary>package/.</summary>
    public string PackageDirectory => Path.Combine(OutputDirectory, ResourceBuilder.PackageFolderName);

    /// <summary>packaged/.</summary>
    public string PackagedDirectory => Path.Combine(OutputDirectory, ResourceBuilder.PackagedFolderName);

    /// <summary>server/.</summary>
    public string ServerDirectory => Path.Combine(OutputDirectory, ResourceBuilder.ServerFolderName);

    /// <summary>report.json.</summary>
    public string ReportPath => Path.Combine(OutputDirectory, ResourceBuilder.ReportFileName);

    /// <summary>The version list (all resources).</summary>
    public VersionList VersionList { get; }

    /// <summary>The four numbers of the version list, as the version files carry them.</summary>
    public ResourceChecksums VersionListChecksums { get; }

    /// <summary>The version list's download file name (in packaged/ and server/).</summary>
    public string VersionListFileName { get; }

    /// <summary>The packaged version file's name, such as "version_1_2_0.txt".</summary>
    public string PackagedVersionFileName { get; }

    /// <summary>Every resource, in version-list order.</summary>
    public IReadOnlyList<BuiltResource> Resources { get; }

    /// <summary>Files written by extra steps.</summary>
    public IReadOnlyList<ResourceBuildExtraFile> ExtraFiles { get; }
}
