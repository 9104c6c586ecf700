namespace Launcher;

/// <summary>
/// The folders the staging step (<c>./scripts/stage.sh</c>) writes under the artifacts folder, and the check that the
/// one a route reads is there.
/// </summary>
public sealed class StagedOutputs
{
    /// <summary>The command that fills the staged outputs; named in every message about a missing one.</summary>
    public const string StageCommand = "./scripts/stage.sh";

    /// <summary>The staged list of game-logic modules, under the assets folder.</summary>
    public const string HotUpdateListAsset = Platform.HotUpdate.ModuleLayout.GameLogicListAssetName;

    /// <param name="artifactsDir">The artifacts folder; relative paths are resolved against the current folder.</param>
    public StagedOutputs(string artifactsDir)
    {
        Root = Path.GetFullPath(artifactsDir);
        AssetsDir = Path.Combine(Root, "assets");
        PackageDir = Path.Combine(Root, "resources", "package");
        PackagedDir = Path.Combine(Root, "resources", "packaged");
        ServerDir = Path.Combine(Root, "resources", "server");
    }

    public string Root { get; }

    /// <summary>The staged assets, the editor route's asset root (it holds <c>Assets/...</c>).</summary>
    public string AssetsDir { get; }

    /// <summary>The package output: the package route's read-only folder.</summary>
    public string PackageDir { get; }

    /// <summary>The packaged output: the updatable route's read-only folder.</summary>
    public string PackagedDir { get; }

    /// <summary>The server output, served as the update prefix.</summary>
    public string ServerDir { get; }

    /// <summary>The folder <paramref name="route"/> reads.</summary>
    public string FolderOf(LaunchRoute route) => route switch
    {
        LaunchRoute.Editor => AssetsDir,
        LaunchRoute.Package => PackageDir,
        _ => PackagedDir,
    };

    /// <summary>Null when the folder of <paramref name="route"/> holds what it needs; otherwise a message naming the folder and the staging command.</summary>
    public string? CheckFor(LaunchRoute route)
    {
        string folder = FolderOf(route);
        string marker = route switch
        {
            LaunchRoute.Editor => Path.Combine(AssetsDir, HotUpdateListAsset),
            LaunchRoute.Package => Path.Combine(PackageDir, "package.dat"),
            _ => Path.Combine(PackagedDir, "readonly.dat"),
        };
        if (File.Exists(marker))
        {
            return null;
        }
        string what = Directory.Exists(folder) ? $"{marker} is missing" : $"{folder} is missing";
        return $"--route {route.ToString().ToLowerInvariant()} needs the staged outputs, but {what}: run {StageCommand} first.";
    }
}
