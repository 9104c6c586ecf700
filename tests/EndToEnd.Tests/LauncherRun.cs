namespace EndToEnd.Tests;

/// <summary>What a finished launcher process left behind.</summary>
public sealed record LauncherRun(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() =>
        $"exit code {ExitCode}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}
