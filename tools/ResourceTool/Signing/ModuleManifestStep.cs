using System.Security.Cryptography;
using Framework.Resource.Format;
using Platform.HotUpdate;
using Platform.Security;

namespace ResourceTool.Signing;

/// <summary>
/// The build step that signs the code modules: it lists every module image of the asset folder
/// ("Assets/GameMain/Dlls/Metadata/*.bytes" and "Assets/GameMain/Dlls/HotUpdate/*.bytes") and the two module lists
/// that are there, each with its SHA-256 digest, in a module manifest for the build's internal resource version, signs
/// the manifest with ECDSA P-256, adds the manifest and its signature as the assets
/// <see cref="ManifestAssetName"/> and <see cref="SignatureAssetName"/> to the layout resource that holds the modules,
/// and writes the matching public key (<see cref="ModuleManifest.PublicKeyFileName"/>) into the package and packaged
/// outputs, beside the packaged version file. A build without module images is left as it is.
/// </summary>
/// <remarks>
/// The private key comes from the file named by <see cref="ModuleManifestSigner.KeyFileEnvironmentVariable"/>, or,
/// when that is unset, from the key pair in the local key folder, made there on first use.
/// </remarks>
public sealed class ModuleManifestStep : IResourceBuildStep
{
    /// <summary>Folder of the metadata module images, with its trailing slash.</summary>
    public const string MetadataFolder = ModuleLayout.MetadataFolder + "/";

    /// <summary>Folder of the game-logic module images, with its trailing slash.</summary>
    public const string HotUpdateFolder = ModuleLayout.GameLogicFolder + "/";

    /// <summary>The game-logic module list; the resource that holds it receives the manifest.</summary>
    public const string HotUpdateListAssetName = ModuleLayout.GameLogicListAssetName;

    /// <summary>The metadata module list.</summary>
    public const string MetadataListAssetName = MetadataFolder + "MetadataList.txt";

    /// <summary>Asset name of the manifest (the launcher loads it under this name).</summary>
    public const string ManifestAssetName = ModuleLayout.ManifestAssetName;

    /// <summary>Asset name of the manifest's detached signature.</summary>
    public const string SignatureAssetName = ModuleLayout.SignatureAssetName;

    /// <summary>
    /// File in the build's output folder that keeps the last manifest's digest and signature. ECDSA signatures are
    /// randomised, so without it every build of the same modules would give a new signature, a new resource and a
    /// download for every player; a kept signature is reused only while it verifies with the current key.
    /// </summary>
    public const string SignatureCacheFileName = ".module-manifest-signature";

    private const string ModuleExtension = ".bytes";

    private readonly string m_LocalKeyFolder;
    private string? m_PublicKeyPem;

    /// <param name="localKeyFolder">The key folder used when the environment names no key file, for example "artifacts/keys".</param>
    public ModuleManifestStep(string localKeyFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(localKeyFolder);
        m_LocalKeyFolder = localKeyFolder;
    }

    /// <inheritdoc />
    public string Name => "module-manifest";

    /// <summary>The module assets the last build signed, in ordinal order; empty when it found none.</summary>
    public IReadOnlyList<string> SignedModules { get; private set; } = [];

    /// <summary>Where the last build's signing key came from, or null when nothing was signed.</summary>
    public string? KeySource { get; private set; }

    /// <summary>The layout resource the last build put the manifest in, or null.</summary>
    public string? ManifestResource { get; private set; }

    /// <inheritdoc />
    public void AddAssets(ResourceBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_PublicKeyPem = null;
        SignedModules = [];
        KeySource = null;
        ManifestResource = null;
        List<string> modules = [];
        foreach (string name in context.AssetNames)
        {
            if (IsModuleAsset(name))
            {
                modules.Add(name);
            }
        }
        if (modules.Count == 0)
        {
            return;
        }
        foreach (string generated in new[] { ManifestAssetName, SignatureAssetName })
        {
            if (context.AssetNames.Contains(generated))
            {
                throw new ResourceBuildException($"The asset folder already holds '{generated}': the build signs the modules and writes it itself, so remove the file.");
            }
        }
        LayoutResource holder = FindHolder(context, modules);
        var images = new List<KeyValuePair<string, byte[]>>(modules.Count);
        foreach (string module in modules)
        {
            images.Add(new KeyValuePair<string, byte[]>(module, context.ReadAsset(module)));
        }
        var lists = new List<KeyValuePair<string, byte[]>>(2);
        foreach (string list in new[] { MetadataListAssetName, HotUpdateListAssetName })
        {
            if (context.AssetNames.Contains(list))
            {
                lists.Add(new KeyValuePair<string, byte[]>(list, context.ReadAsset(list)));
            }
        }
        byte[] manifest = ModuleManifest.Create(images, context.Options.InternalResourceVersion, lists).ToBytes();
        byte[] signature;
        using (ModuleManifestSigner signer = CreateSigner())
        {
            string cache = Path.Combine(Path.GetFullPath(context.Options.OutputDirectory), SignatureCacheFileName);
            signature = ReuseSignature(cache, manifest, signer.PublicKeyPem) ?? signer.Sign(manifest);
            SaveSignature(cache, manifest, signature);
            m_PublicKeyPem = signer.PublicKeyPem;
            KeySource = signer.KeySource;
        }
        context.AddAsset(holder.Name, holder.Variant, ManifestAssetName, AssetType.Bytes, manifest);
        context.AddAsset(holder.Name, holder.Variant, SignatureAssetName, AssetType.Bytes, signature);
        SignedModules = modules;
        ManifestResource = holder.Name;
    }

    /// <inheritdoc />
    public void WriteOutputs(ResourceBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_PublicKeyPem is null)
        {
            return;
        }
        // Only the read-only folders shipped with the application carry the key: never the server output.
        context.WriteFile(ResourceOutputs.Package | ResourceOutputs.Packaged, ModuleManifest.PublicKeyFileName, System.Text.Encoding.ASCII.GetBytes(m_PublicKeyPem));
    }

    /// <summary>True for a module image directly inside one of the two module folders.</summary>
    public static bool IsModuleAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        foreach (string folder in new[] { MetadataFolder, HotUpdateFolder })
        {
            if (assetName.Length > folder.Length + ModuleExtension.Length
                && assetName.StartsWith(folder, StringComparison.Ordinal)
                && assetName.EndsWith(ModuleExtension, StringComparison.Ordinal)
                && assetName.IndexOf('/', folder.Length) < 0)
            {
                return true;
            }
        }
        return false;
    }

    // The kept signature when it was made for exactly these manifest bytes and verifies with the signer's key.
    private static byte[]? ReuseSignature(string cache, byte[] manifest, string publicKeyPem)
    {
        byte[] kept;
        try
        {
            if (!File.Exists(cache) || new FileInfo(cache).Length > 1024)
            {
                return null;
            }
            kept = File.ReadAllBytes(cache);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int digestLength = SHA256.HashSizeInBytes;
        if (kept.Length <= digestLength || !kept.AsSpan(0, digestLength).SequenceEqual(SHA256.HashData(manifest)))
        {
            return null;
        }
        byte[] signature = kept[digestLength..];
        using ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence) ? signature : null;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static void SaveSignature(string cache, byte[] manifest, byte[] signature)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            Engine.AtomicFile.WriteAllBytes(cache, [.. SHA256.HashData(manifest), .. signature], Engine.AtomicFileOptions.UniqueTemporary);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Without the kept signature the next build signs anew; this build is unaffected.
        }
    }

    private ModuleManifestSigner CreateSigner()
    {
        try
        {
            return ModuleManifestSigner.Create(m_LocalKeyFolder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            throw new ResourceBuildException($"The module signing key cannot be used: {exception.Message}", exception);
        }
    }

    // The resource that holds the game-logic module list, else the first that holds a module; it must have no variant,
    // since the manifest is one asset for every variant.
    private static LayoutResource FindHolder(ResourceBuildContext context, List<string> modules)
    {
        LayoutResource? first = null;
        foreach (LayoutResource resource in context.Layout.Resources)
        {
            if (resource is null || !string.IsNullOrEmpty(resource.SourceDirectory))
            {
                continue;
            }
            if (Holds(resource, HotUpdateListAssetName))
            {
                first = resource;
                break;
            }
            if (first is null && modules.Exists(m => Holds(resource, m)))
            {
                first = resource;
            }
        }
        if (first is null)
        {
            throw new ResourceBuildException($"The asset folder holds code modules ({modules[0]} first), but no resource of layout file '{context.Options.LayoutFile}' lists them: the signed module manifest has nowhere to go.");
        }
        if (first.Variant is not null)
        {
            throw new ResourceBuildException($"The code modules are in resource '{first.Name}' of variant '{first.Variant}': modules and their signed manifest must be in a resource without variant.");
        }
        return first;
    }

    private static bool Holds(LayoutResource resource, string assetName)
    {
        foreach (string pattern in resource.Assets ?? [])
        {
            try
            {
                if (pattern is not null && new AssetGlob(pattern).IsMatch(assetName))
                {
                    return true;
                }
            }
            catch (ArgumentException)
            {
                // An invalid pattern is reported by the build itself.
            }
        }
        return false;
    }
}
