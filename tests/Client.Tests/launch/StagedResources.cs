using Xunit;

namespace Client.Tests.Launch;

/// <summary>Where the staging step (<c>./scripts/stage.sh</c>) leaves the sample's resources, found from the test's folder.</summary>
internal static class StagedResources
{
    /// <summary>The command that makes the staged outputs.</summary>
    public const string StageCommand = "./scripts/stage.sh";

    /// <summary>The package output of the staged sample; fails the test, naming the command, when it is missing.</summary>
    public static string PackageDirectory => Require(Path.Combine("artifacts", "resources", "package"), "package.dat");

    /// <summary>The staged asset folder; fails the test, naming the command, when it is missing.</summary>
    public static string AssetsDirectory => Require(Path.Combine("artifacts", "assets"), Path.Combine("Assets", "GameMain", "Dlls", "HotUpdate", "Game.HotUpdate.bytes"));

    private static string Require(string relativeFolder, string marker)
    {
        string root = RepositoryRoot();
        string folder = Path.Combine(root, relativeFolder);
        if (!File.Exists(Path.Combine(folder, marker)))
        {
            Assert.Fail($"This test needs the staged sample resources, but {Path.Combine(folder, marker)} is missing: run {StageCommand} (after dotnet build) first.");
        }
        return folder;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "ClientCore.slnx")))
            {
                return folder.FullName;
            }
        }
        Assert.Fail($"The repository root (the folder of ClientCore.slnx) was not found above {AppContext.BaseDirectory}; run the tests from the repository and {StageCommand} first.");
        return string.Empty;
    }
}
