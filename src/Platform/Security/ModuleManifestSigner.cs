using System.Security.Cryptography;
using System.Text;

namespace Platform.Security;

/// <summary>
/// Signs module manifests for a release (see <see cref="ModuleManifest"/> for the formats). The private key comes from
/// the PEM file named by the environment variable <see cref="KeyFileEnvironmentVariable"/>; when that is unset, from a
/// key pair kept in a local folder outside version control and created there on first use.
/// </summary>
public sealed class ModuleManifestSigner : IDisposable
{
    /// <summary>Environment variable naming the release's private key file.</summary>
    public const string KeyFileEnvironmentVariable = "RESOURCE_SIGNING_KEY_FILE";

    /// <summary>File name of the private key in a local key folder (PKCS #8 PEM, readable by its owner only).</summary>
    public const string LocalKeyFileName = "module-signing-key.pem";

    private readonly ECDsa m_Key;
    private bool m_Disposed;

    private ModuleManifestSigner(ECDsa key, string keyFilePath, string keySource)
    {
        m_Key = key;
        KeyFilePath = keyFilePath;
        KeySource = keySource;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    /// <summary>The private key file in use.</summary>
    public string KeyFilePath { get; }

    /// <summary>Where the key came from, for the build's log, for example "RESOURCE_SIGNING_KEY_FILE (/keys/release.pem)".</summary>
    public string KeySource { get; }

    /// <summary>The matching public key as a PEM "PUBLIC KEY" block.</summary>
    public string PublicKeyPem { get; }

    /// <summary>
    /// The signer a build uses: the key file named by <see cref="KeyFileEnvironmentVariable"/> when it is set and not
    /// empty (a missing or bad file is an error, never a reason to fall back), else the key pair in
    /// <paramref name="localKeyFolder"/> (for example "artifacts/keys/"), created there on first use.
    /// </summary>
    public static ModuleManifestSigner Create(string localKeyFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(localKeyFolder);
        string? keyFile = Environment.GetEnvironmentVariable(KeyFileEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(keyFile))
        {
            string fullPath = Path.GetFullPath(keyFile);
            return new ModuleManifestSigner(SigningKeyFile.LoadPrivateKey(fullPath), fullPath, $"{KeyFileEnvironmentVariable} ({fullPath})");
        }
        return FromLocalKeyFolder(localKeyFolder);
    }

    /// <summary>A signer over the P-256 private key in a PEM file ("PRIVATE KEY" or "EC PRIVATE KEY").</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file holds no usable P-256 private key.</exception>
    public static ModuleManifestSigner FromPrivateKeyFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        return new ModuleManifestSigner(SigningKeyFile.LoadPrivateKey(fullPath), fullPath, fullPath);
    }

    /// <summary>
    /// A signer over the key pair in <paramref name="folder"/>, creating a new P-256 key there when none exists yet.
    /// A new folder gets a ".gitignore" that ignores everything in it, so the key is never committed.
    /// </summary>
    public static ModuleManifestSigner FromLocalKeyFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string fullFolder = Path.GetFullPath(folder);
        string keyPath = Path.Combine(fullFolder, LocalKeyFileName);
        if (!File.Exists(keyPath))
        {
            Directory.CreateDirectory(fullFolder);
            string ignore = Path.Combine(fullFolder, ".gitignore");
            if (!File.Exists(ignore))
            {
                SigningKeyFile.WriteAtomic(ignore, "*\n"u8, overwrite: false, ownerOnly: false);
            }
            using ECDsa created = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            byte[] pem = Encoding.ASCII.GetBytes(created.ExportPkcs8PrivateKeyPem() + "\n");
            // Another build may create the key at the same moment; the first one renamed into place wins for both.
            SigningKeyFile.WriteAtomic(keyPath, pem, overwrite: false, ownerOnly: true);
            CryptographicOperations.ZeroMemory(pem);
        }
        var signer = new ModuleManifestSigner(SigningKeyFile.LoadPrivateKey(keyPath), keyPath, $"local key pair ({keyPath})");
        string publicPath = Path.Combine(fullFolder, ModuleManifest.PublicKeyFileName);
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != signer.PublicKeyPem)
        {
            signer.WritePublicKeyPem(publicPath);
        }
        return signer;
    }

    /// <summary>The DER-encoded ECDSA P-256 / SHA-256 signature of the exact manifest bytes.</summary>
    public byte[] Sign(ReadOnlySpan<byte> manifestBytes)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        return m_Key.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>Writes the public key PEM to <paramref name="outputPath"/> atomically, replacing what was there.</summary>
    public void WritePublicKeyPem(string outputPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        SigningKeyFile.WriteAtomic(outputPath, Encoding.ASCII.GetBytes(PublicKeyPem), overwrite: true, ownerOnly: false);
    }

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            m_Key.Dispose();
        }
    }
}
