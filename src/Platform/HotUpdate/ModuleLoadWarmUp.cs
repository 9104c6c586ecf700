using System.Security.Cryptography;
using Engine.Tasks;
using Platform.Security;

namespace Platform.HotUpdate;

/// <summary>
/// Runs, once per process and on a pool thread, the code that checking and registering code modules needs first:
/// the crypto provider (key import, ECDSA verification, SHA-256), the manifest reader and the metadata reader (of an
/// image and of a loaded assembly).
/// Their first use costs tens of milliseconds of start-up work (native library load, compilation); done early and
/// off the frame loop, that cost overlaps the splash instead of stalling the frame that loads the modules.
/// </summary>
/// <remarks>It reads no file but this assembly's own, keeps nothing and changes no state the real checks see; any
/// failure is ignored, as the real checks then meet and report it themselves.</remarks>
public static class ModuleLoadWarmUp
{
    private static readonly WarmUp s_WarmUp = new(Run);

    /// <summary>Starts the warm-up unless it has started already; returns at once.</summary>
    public static void Start() => s_WarmUp.Start();

    private static void Run()
    {
        byte[] data = [1, 2, 3];
        using (ECDsa signer = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            byte[] signature = signer.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
            using ECDsa? key = SigningKeyFile.TryReadPublicKey(signer.ExportSubjectPublicKeyInfoPem(), "(warm-up)", out _);
            key?.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        ModuleManifest manifest = ModuleManifest.Parse(ModuleManifest.Create([new("Assets/WarmUp.bytes", data)], 0, [new("Assets/WarmUp.txt", data)]).ToBytes());
        manifest.TryGetDigest("Assets/WarmUp.bytes", out _);
        SHA256.HashData(data);
        AssemblyImageReader.TryReadLoadedTypeNames(typeof(ModuleLoadWarmUp).Assembly);
        // An image read as a module's is: this assembly's own file, when it has one.
        string location = typeof(ModuleLoadWarmUp).Assembly.Location;
        if (location.Length > 0)
        {
            AssemblyImageReader.TryRead(File.ReadAllBytes(location), out _);
        }
    }
}
