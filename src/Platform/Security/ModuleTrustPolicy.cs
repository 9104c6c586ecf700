using Engine;

namespace Platform.Security;

/// <summary>
/// Where the client's trust in code modules comes from: the one public key in the read-only folder, which downloads
/// never write. A read-only folder that is (or lies inside) the read-write folder could have its key replaced by a
/// download, so then no key is trusted and every module is refused. No key is built in.
/// </summary>
public static class ModuleTrustPolicy
{
    /// <summary>The trusted key file for <paramref name="readOnlyFolder"/>.</summary>
    public static string TrustedKeyPath(string readOnlyFolder) =>
        Path.Combine(Path.GetFullPath(readOnlyFolder), ModuleManifest.PublicKeyFileName);

    /// <summary>
    /// A verifier that holds the trusted key, or null with <paramref name="error"/> saying why no module may load. The
    /// caller owns (and disposes) the verifier.
    /// </summary>
    public static ModuleManifestVerifier? CreateVerifier(string readOnlyFolder, string readWriteFolder, out string? error)
    {
        string readOnly = Path.GetFullPath(readOnlyFolder);
        string readWrite = Path.GetFullPath(readWriteFolder);
        if (FolderPath.IsSameOrInside(readWrite, readOnly))
        {
            error = $"No trusted module signing key: the read-only folder '{readOnly}' lies inside the read-write folder '{readWrite}', whose files downloads replace.";
            return null;
        }
        var verifier = new ModuleManifestVerifier(TrustedKeyPath(readOnly));
        if (!verifier.HasTrustedKey)
        {
            error = verifier.TrustedKeyError!;
            verifier.Dispose();
            return null;
        }
        error = null;
        return verifier;
    }
}
