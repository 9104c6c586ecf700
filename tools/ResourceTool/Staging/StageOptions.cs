namespace ResourceTool.Staging;

/// <summary>What <see cref="SampleStager.Stage"/> reads and where it writes.</summary>
public sealed class StageOptions
{
    /// <summary>The sample's folder: its own assets under "Assets/" and its layout file "layout.json".</summary>
    public required string SampleDirectory { get; init; }

    /// <summary>The sample's build output: its module image and the client assemblies it was compiled against.</summary>
    public required string SampleBinaryDirectory { get; init; }

    /// <summary>The staged asset folder (replaced whole), for example "artifacts/assets"; the editor route's asset root.</summary>
    public required string AssetsDirectory { get; init; }

    /// <summary>The resource build's output folder, for example "artifacts/resources" (package/, packaged/, server/).</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>The game-logic module's assembly name; its image is "&lt;name&gt;.dll" in the build output.</summary>
    public string ModuleName { get; init; } = "Game.HotUpdate";

    /// <summary>The application version; it names the packaged version file.</summary>
    public string ApplicationVersion { get; init; } = "1.0.0";

    /// <summary>The internal resource version of the build.</summary>
    public int InternalResourceVersion { get; init; } = 1;

    /// <summary>The internal game version written into the version files.</summary>
    public int InternalGameVersion { get; init; } = 1;

    /// <summary>The update prefix of the remote version file.</summary>
    public string UpdatePrefix { get; init; } = "http://127.0.0.1:18080/";

    /// <summary>The local signing key folder, used when the environment names no key file.</summary>
    public string KeyFolder { get; init; } = "artifacts/keys";
}
