using System.Security.Cryptography;

namespace Platform.Security;

/// <summary>
/// Decides whether a code module may run: it verifies a module manifest's signature with the one trusted public key
/// (see <see cref="ModuleManifest"/> for the formats) and then checks each module image against the verified manifest.
/// Without a usable trusted key, or before a manifest has verified, every module is refused.
/// </summary>
public sealed class ModuleManifestVerifier : IDisposable
{
    private readonly object m_Lock = new();
    private readonly ECDsa? m_Key;
    private ModuleManifest? m_Manifest;
    private string m_LastFailure = "no module manifest has been checked";
    private bool m_Disposed;

    /// <summary>
    /// Reads the trusted public key from a PEM "PUBLIC KEY" file on curve P-256. A missing or unusable file does not
    /// raise: the verifier then refuses everything with an error that says there is no trusted key and why.
    /// </summary>
    public ModuleManifestVerifier(string trustedPublicKeyPemPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(trustedPublicKeyPemPath);
        TrustedKeyPath = Path.GetFullPath(trustedPublicKeyPemPath);
        m_Key = SigningKeyFile.TryLoadPublicKey(TrustedKeyPath, out string error);
        TrustedKeyError = m_Key is null ? $"No trusted module signing key: {error.TrimEnd('.')}." : null;
    }

    /// <summary>The trusted key file.</summary>
    public string TrustedKeyPath { get; }

    /// <summary>True when the trusted key was read.</summary>
    public bool HasTrustedKey => m_Key is not null;

    /// <summary>Why there is no trusted key, or null when there is one.</summary>
    public string? TrustedKeyError { get; }

    /// <summary>The manifest that last verified, or null.</summary>
    public ModuleManifest? Manifest
    {
        get
        {
            lock (m_Lock)
            {
                return m_Manifest;
            }
        }
    }

    /// <summary>
    /// Verifies the signature over the exact manifest bytes, then reads the manifest, which becomes the one modules
    /// are checked against. Any failure also forgets a manifest verified earlier, so nothing runs on stale trust.
    /// </summary>
    public ModuleCheckResult Verify(byte[] manifestBytes, byte[] signatureBytes) => Verify(manifestBytes, signatureBytes, int.MinValue);

    /// <summary>
    /// As <see cref="Verify(byte[], byte[])"/>, and the manifest must be signed for an internal resource version of at
    /// least <paramref name="resourceVersionInUse"/>: an older release, validly signed, is not served again.
    /// </summary>
    public ModuleCheckResult Verify(byte[] manifestBytes, byte[] signatureBytes, int resourceVersionInUse)
    {
        ArgumentNullException.ThrowIfNull(manifestBytes);
        ArgumentNullException.ThrowIfNull(signatureBytes);
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            m_Manifest = null;
            ModuleCheckResult result = VerifyLocked(manifestBytes, signatureBytes, out ModuleManifest? manifest);
            if (result.IsOk && manifest!.ResourceVersion < resourceVersionInUse)
            {
                result = new ModuleCheckResult(ModuleCheckStatus.OlderResourceVersion,
                    $"The module manifest is signed for resource version {manifest.ResourceVersion}, older than the resource version in use ({resourceVersionInUse}).");
                manifest = null;
            }
            m_Manifest = manifest;
            m_LastFailure = result.IsOk ? string.Empty : result.Error;
            return result;
        }
    }

    /// <summary>
    /// Checks a module image before it is registered or loaded: the asset must be listed in the verified manifest
    /// and the image's SHA-256 digest must equal the listed one.
    /// </summary>
    public ModuleCheckResult CheckModule(string assetName, byte[] image) => Check(assetName, image, list: false);

    /// <summary>
    /// Checks a module list before it is read: it must be listed in the verified manifest with the SHA-256 digest of
    /// exactly these bytes, so a reordered, shortened or extended list is refused.
    /// </summary>
    public ModuleCheckResult CheckList(string assetName, byte[] bytes) => Check(assetName, bytes, list: true);

    private ModuleCheckResult Check(string assetName, byte[] image, bool list)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(image);
        string kind = list ? "Module list" : "Module";
        ModuleManifest? manifest;
        string lastFailure;
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            manifest = m_Manifest;
            lastFailure = m_LastFailure;
        }
        if (TrustedKeyError is not null)
        {
            return new ModuleCheckResult(ModuleCheckStatus.NoTrustedKey, TrustedKeyError);
        }
        if (manifest is null)
        {
            return new ModuleCheckResult(ModuleCheckStatus.ManifestNotVerified,
                $"{kind} '{assetName}' cannot be checked: no validly signed module manifest ({lastFailure.TrimEnd('.')}).");
        }
        ReadOnlyMemory<byte> expected;
        if (!(list ? manifest.TryGetListDigest(assetName, out expected) : manifest.TryGetDigest(assetName, out expected)))
        {
            return new ModuleCheckResult(ModuleCheckStatus.NotInManifest, $"{kind} '{assetName}' is not listed in the signed module manifest.");
        }
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(image, actual);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected.Span))
        {
            return new ModuleCheckResult(ModuleCheckStatus.DigestMismatch,
                $"{kind} '{assetName}' does not match its SHA-256 digest in the signed module manifest.");
        }
        return ModuleCheckResult.Ok;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (!m_Disposed)
            {
                m_Disposed = true;
                m_Key?.Dispose();
                m_Manifest = null;
            }
        }
    }

    private ModuleCheckResult VerifyLocked(byte[] manifestBytes, byte[] signatureBytes, out ModuleManifest? manifest)
    {
        manifest = null;
        if (m_Key is null)
        {
            return new ModuleCheckResult(ModuleCheckStatus.NoTrustedKey, TrustedKeyError!);
        }
        bool valid;
        try
        {
            valid = m_Key.VerifyData(manifestBytes, signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            valid = false;
        }
        if (!valid)
        {
            return new ModuleCheckResult(ModuleCheckStatus.BadSignature, "The module manifest's signature is invalid for the trusted key.");
        }
        // Parsed only once authenticated: an attacker's bytes never reach the JSON reader.
        try
        {
            manifest = ModuleManifest.Parse(manifestBytes);
        }
        catch (InvalidDataException e)
        {
            return new ModuleCheckResult(ModuleCheckStatus.MalformedManifest, $"The module manifest is malformed: {e.Message}.");
        }
        return ModuleCheckResult.Ok;
    }
}
