using Platform.Security;

namespace Platform.HotUpdate;

/// <summary>
/// Where the game-logic modules and what vouches for them sit among the assets: one definition for the launcher, the
/// game logic's constants, the resource build and the staging step.
/// </summary>
public static class ModuleLayout
{
    /// <summary>The folder of everything below.</summary>
    public const string Folder = "Assets/GameMain/Dlls";

    /// <summary>Folder of the game-logic module images.</summary>
    public const string GameLogicFolder = Folder + "/HotUpdate";

    /// <summary>Folder of the metadata module images.</summary>
    public const string MetadataFolder = Folder + "/Metadata";

    /// <summary>File name of the game-logic module list, in <see cref="GameLogicFolder"/>.</summary>
    public const string GameLogicListFileName = "HotUpdateList.txt";

    /// <summary>File name of the metadata module list, in <see cref="MetadataFolder"/>.</summary>
    public const string MetadataListFileName = "MetadataList.txt";

    /// <summary>Asset name of the game-logic module list.</summary>
    public const string GameLogicListAssetName = GameLogicFolder + "/" + GameLogicListFileName;

    /// <summary>Asset name of the metadata module list.</summary>
    public const string MetadataListAssetName = MetadataFolder + "/" + MetadataListFileName;

    /// <summary>Asset name of the signed module manifest.</summary>
    public const string ManifestAssetName = Folder + "/" + ModuleManifest.ManifestFileName;

    /// <summary>Asset name of the manifest's detached signature.</summary>
    public const string SignatureAssetName = Folder + "/" + ModuleManifest.SignatureFileName;

    /// <summary>Extension of a module image asset ("&lt;folder&gt;/&lt;module&gt;.bytes").</summary>
    public const string ImageExtension = ".bytes";
}
