using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The repository's staged outputs (artifacts/), which the route tests run on.</summary>
public static class Staged
{
    public static StagedOutputs Outputs { get; } = new(Path.Combine(LauncherProcess.RepositoryRoot, "artifacts"));

    /// <summary>Fails the test, naming the staging command, unless the outputs of every route given are there.</summary>
    public static StagedOutputs Require(params LaunchRoute[] routes)
    {
        foreach (LaunchRoute route in routes)
        {
            if (Outputs.CheckFor(route) is { } missing)
            {
                Assert.Fail(missing);
            }
        }
        if (routes.Contains(LaunchRoute.Updatable) && !File.Exists(Path.Combine(Outputs.ServerDir, "version.txt")))
        {
            Assert.Fail($"The staged server output {Outputs.ServerDir} has no version.txt: run {StagedOutputs.StageCommand} first.");
        }
        return Outputs;
    }
}
