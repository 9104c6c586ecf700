namespace Platform.Security;

/// <summary>Outcome of checking a module manifest or a module image against it.</summary>
public enum ModuleCheckStatus
{
    /// <summary>The manifest is validly signed, or the module is listed with a matching digest.</summary>
    Ok,

    /// <summary>No usable trusted public key: nothing can be verified, so no module may run.</summary>
    NoTrustedKey,

    /// <summary>The manifest's signature does not verify with the trusted key (tampered, or signed with another key).</summary>
    BadSignature,

    /// <summary>The signature is valid but the manifest cannot be read.</summary>
    MalformedManifest,

    /// <summary>No manifest has been verified yet, or the last verification failed.</summary>
    ManifestNotVerified,

    /// <summary>The module's asset name is not listed in the verified manifest.</summary>
    NotInManifest,

    /// <summary>The module's SHA-256 digest differs from the one the manifest lists.</summary>
    DigestMismatch,

    /// <summary>The manifest is validly signed but for an older internal resource version than the one in use.</summary>
    OlderResourceVersion,
}
