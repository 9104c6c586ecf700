using Engine;

namespace Launcher;

/// <summary>What the command line asked for; null members leave the engine's defaults alone.</summary>
public sealed class LauncherOptions
{
    /// <summary>Run with null devices instead of a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until quit or until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file written after the last frame (window only).</summary>
    public string? Screenshot { get; init; }

    public string? ReadOnlyDir { get; init; }

    public string? PersistentDir { get; init; }

    public string? DataDir { get; init; }

    public RunningPlatform? Platform { get; init; }

    public SystemLanguage? Language { get; init; }

    public NetworkReachability? Reachability { get; init; }

    public string? AppVersion { get; init; }

    /// <summary>File the engine log is appended to, besides the console.</summary>
    public string? LogFile { get; init; }

    /// <summary>The asset root; <see cref="DefaultContentDir"/> when not given.</summary>
    public string ContentDir { get; init; } = DefaultContentDir;

    /// <summary>The route of the run; null keeps the launcher scene's resource settings.</summary>
    public LaunchRoute? Route { get; init; }

    /// <summary>The folder holding the staged outputs (assets/ and resources/) the routes read.</summary>
    public string ArtifactsDir { get; init; } = DefaultArtifactsDir;

    /// <summary>Address of the remote version file for this run, replacing the build information's; null keeps it.</summary>
    public string? CheckVersionUrl { get; init; }

    /// <summary>The button pressed on every native dialog; null leaves the dialogs to the player.</summary>
    public DialogAnswer? Dialog { get; init; }

    /// <summary>Stop this many frames after the first call of the game logic's entry point; null runs on.</summary>
    public int? FramesAfterEntry { get; init; }

    /// <summary>Frames per second the loop is capped at; 0 uncapped; null keeps the host's default.</summary>
    public int? FrameRate { get; init; }

    /// <summary>The <c>content</c> folder copied next to the program by the build.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The <c>artifacts</c> folder of the current folder, where the staging step writes.</summary>
    public static string DefaultArtifactsDir => "artifacts";
}
