using System.Text.RegularExpressions;
using Framework.Resource.Format;

namespace ResourceTool;

/// <summary>
/// Builds resources from an asset folder and a layout file: the package output (package mode), the packaged output
/// (shipped with the application for the updatable modes, usable as a file:/// update prefix), the server output
/// (what the update prefix serves) and a report. The same input always gives the same bytes.
/// </summary>
public static partial class ResourceBuilder
{
    /// <summary>The package output's folder name.</summary>
    public const string PackageFolderName = "package";

    /// <summary>The packaged output's folder name.</summary>
    public const string PackagedFolderName = "packaged";

    /// <summary>The server output's folder name.</summary>
    public const string ServerFolderName = "server";

    /// <summary>The report's file name.</summary>
    public const string ReportFileName = "report.json";

    private const string StagingPrefix = ".staging-";
    private const string RetiredPrefix = ".retired-";
    private const string LockFileName = ".build.lock";

    /// <summary>Runs a build and replaces the outputs in <see cref="ResourceBuildOptions.OutputDirectory"/> with its results.</summary>
    /// <exception cref="ResourceBuildException">Bad options, layout or assets; nothing in the output folder is changed.</exception>
    public static ResourceBuildResult Build(ResourceBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        BuildState state = new(options);
        state.ScanAssets();
        state.PlanResources();
        ResourceBuildContext context = new(state);
        foreach (IResourceBuildStep step in options.Steps)
        {
            RunStep(step, () => step.AddAssets(context));
        }
        state.FinishPlan();
        state.Pack();
        using FileStream buildLock = state.LockOutput();
        string staging = state.CreateStaging();
        try
        {
            state.WriteOutputs();
            state.InOutputPhase = true;
            foreach (IResourceBuildStep step in options.Steps)
            {
                state.CurrentStep = step.Name;
                RunStep(step, () => step.WriteOutputs(context));
            }
            state.CurrentStep = null;
            state.InOutputPhase = false;
            state.WriteReport();
            state.Publish();
        }
        finally
        {
            TryDeleteDirectory(staging);
        }
        return state.CreateResult();
    }

    /// <summary>
    /// Rewrites only the remote version file of a server output so it points at <paramref name="updatePrefix"/>,
    /// atomically; everything else stays as built.
    /// </summary>
    /// <exception cref="ResourceBuildException">The prefix is not an http, https or file URI, or the version file is missing or invalid.</exception>
    public static VersionFile SetUpdatePrefix(string serverDirectory, string updatePrefix)
    {
        ArgumentNullException.ThrowIfNull(serverDirectory);
        CheckUpdatePrefix(updatePrefix);
        string path = Path.Combine(serverDirectory, ResourceFileNames.RemoteVersionFileName);
        VersionFile file;
        try
        {
            file = VersionFile.Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResourceBuildException($"The remote version file '{path}' cannot be read: {exception.Message}", exception);
        }
        file.UpdatePrefixUri = updatePrefix;
        Engine.AtomicFile.WriteAllBytes(path, file.ToUtf8Json(), Engine.AtomicFileOptions.UniqueTemporary);
        return file;
    }

    /// <summary>Checks that <paramref name="updatePrefix"/> is an absolute http, https or file URI.</summary>
    /// <exception cref="ResourceBuildException">It is not.</exception>
    public static void CheckUpdatePrefix(string? updatePrefix)
    {
        if (string.IsNullOrWhiteSpace(updatePrefix)
            || updatePrefix.Any(char.IsWhiteSpace)
            || !Engine.Http.HttpTransport.TryParseAbsolute(updatePrefix, allowFile: true, out _))
        {
            throw new ResourceBuildException($"The update prefix '{updatePrefix}' is not an absolute http, https or file URI.");
        }
    }

    private static void RunStep(IResourceBuildStep step, Action action)
    {
        try
        {
            action();
        }
        catch (ResourceBuildException)
        {
            throw;
        }
        catch (Exception exception)
        {
            throw new ResourceBuildException($"Build step '{step.Name}' failed: {exception.Message}", exception);
        }
    }

    private static void TryDeleteDirectory(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A leftover staging folder is removed by the next build; the build's own result stands.
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex ApplicationVersionPattern();
}
