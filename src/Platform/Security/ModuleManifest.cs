using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Platform.Security;

/// <summary>
/// The list of code-module assets a release may run, each with the SHA-256 digest of its image.
/// </summary>
/// <remarks>
/// <para>File format. The manifest is UTF-8 JSON (no byte-order mark, written by <see cref="ToBytes"/>):</para>
/// <code>
/// {
///   "format": "module-manifest",
///   "version": 1,
///   "modules": [
///     { "asset": "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes", "sha256": "3f5a...64 lower-case hex digits" }
///   ]
/// }
/// </code>
/// <para>"asset" is the exact, case-sensitive asset name the launcher loads the image from (1 to 1024 characters,
/// no control characters, each name once); "sha256" is the digest of the image's bytes as 64 hexadecimal digits.
/// Entries are written in ordinal order of their names, so the same inputs give the same bytes. Readers ignore
/// properties they do not know.</para>
/// <para>Signature. The manifest travels with a detached signature file holding the ECDSA signature over the exact
/// manifest bytes, on curve P-256 with SHA-256, DER-encoded (the form <c>openssl dgst -sha256 -sign</c> writes and
/// <c>openssl dgst -sha256 -verify key.pub.pem -signature ModuleManifest.sig ModuleManifest.json</c> checks). The
/// signature is checked before the manifest is parsed. The trusted public key is a PEM "PUBLIC KEY" file
/// (SubjectPublicKeyInfo); the signing key a PEM "PRIVATE KEY" (PKCS #8) or "EC PRIVATE KEY" file.</para>
/// <para>Conventional file names: <see cref="ManifestFileName"/>, <see cref="SignatureFileName"/> and
/// <see cref="PublicKeyFileName"/>.</para>
/// </remarks>
public sealed class ModuleManifest
{
    /// <summary>Conventional file (and asset) name of a manifest.</summary>
    public const string ManifestFileName = "ModuleManifest.json";

    /// <summary>Conventional file (and asset) name of a manifest's detached signature.</summary>
    public const string SignatureFileName = "ModuleManifest.sig";

    /// <summary>Conventional file name of the trusted public key shipped in the packaged read-only folder.</summary>
    public const string PublicKeyFileName = "module-signing-key.pub.pem";

    /// <summary>The value of the "format" property.</summary>
    public const string FormatName = "module-manifest";

    /// <summary>The only format version this reader accepts.</summary>
    public const int FormatVersion = 1;

    /// <summary>Largest manifest accepted, in bytes; a manifest lists modules, not resources.</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    /// <summary>Most entries accepted in one manifest.</summary>
    public const int MaxEntries = 65536;

    /// <summary>Longest asset name accepted, in characters.</summary>
    public const int MaxAssetNameLength = 1024;

    private const int DigestLength = 32;

    private readonly SortedDictionary<string, byte[]> m_Digests;

    private ModuleManifest(SortedDictionary<string, byte[]> digests)
    {
        m_Digests = digests;
    }

    /// <summary>Number of listed modules.</summary>
    public int Count => m_Digests.Count;

    /// <summary>The listed asset names, in ordinal order.</summary>
    public IReadOnlyCollection<string> AssetNames => m_Digests.Keys;

    /// <summary>Builds a manifest from asset names and their images, hashing each image.</summary>
    /// <exception cref="ArgumentException">A name is invalid or given twice.</exception>
    public static ModuleManifest Create(IEnumerable<KeyValuePair<string, byte[]>> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var digests = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string assetName, byte[] image) in images)
        {
            ArgumentNullException.ThrowIfNull(image);
            string? problem = CheckAssetName(assetName);
            if (problem is not null)
            {
                throw new ArgumentException($"Module asset name {Quote(assetName)} is invalid: {problem}.", nameof(images));
            }
            if (!digests.TryAdd(assetName, SHA256.HashData(image)))
            {
                throw new ArgumentException($"Module asset '{assetName}' is listed twice.", nameof(images));
            }
        }
        if (digests.Count > MaxEntries)
        {
            throw new ArgumentException($"A manifest holds at most {MaxEntries} modules.", nameof(images));
        }
        return new ModuleManifest(digests);
    }

    /// <summary>Reads a manifest; the caller checks its signature first.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a manifest of this format (the message says what is wrong).</exception>
    public static ModuleManifest Parse(ReadOnlySpan<byte> manifest)
    {
        if (manifest.Length > MaxManifestBytes)
        {
            throw new InvalidDataException($"the manifest has {manifest.Length} bytes, more than the {MaxManifestBytes} accepted");
        }
        if (manifest.StartsWith("\uFEFF"u8))
        {
            manifest = manifest[3..];
        }
        JsonElement root;
        try
        {
            var reader = new Utf8JsonReader(manifest, new JsonReaderOptions { MaxDepth = 8 });
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the manifest is not JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the manifest is not a JSON object");
        }
        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
        {
            throw new InvalidDataException($"the \"format\" property is not \"{FormatName}\"");
        }
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int versionNumber) || versionNumber != FormatVersion)
        {
            throw new InvalidDataException($"the \"version\" property is not {FormatVersion}");
        }
        if (!root.TryGetProperty("modules", out JsonElement modules) || modules.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the \"modules\" property is not an array");
        }
        if (modules.GetArrayLength() > MaxEntries)
        {
            throw new InvalidDataException($"the manifest lists more than {MaxEntries} modules");
        }
        var digests = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement entry in modules.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("asset", out JsonElement asset) || asset.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("sha256", out JsonElement sha) || sha.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException($"module entry {index} is not an object with string \"asset\" and \"sha256\" properties");
            }
            string assetName = asset.GetString()!;
            string? problem = CheckAssetName(assetName);
            if (problem is not null)
            {
                throw new InvalidDataException($"module entry {index} has an invalid asset name: {problem}");
            }
            byte[] digest = ParseDigest(sha.GetString()!)
                ?? throw new InvalidDataException($"module entry {index} ('{assetName}') has no valid SHA-256 digest of 64 hexadecimal digits");
            if (!digests.TryAdd(assetName, digest))
            {
                throw new InvalidDataException($"module '{assetName}' is listed twice");
            }
            index++;
        }
        return new ModuleManifest(digests);
    }

    /// <summary>True when the manifest lists the asset; gives its SHA-256 digest.</summary>
    public bool TryGetDigest(string assetName, out ReadOnlyMemory<byte> sha256)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (m_Digests.TryGetValue(assetName, out byte[]? digest))
        {
            sha256 = digest;
            return true;
        }
        sha256 = default;
        return false;
    }

    /// <summary>The manifest in its file format (see the type's remarks); the same manifest always gives the same bytes.</summary>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + (m_Digests.Count * 160));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartArray("modules");
            foreach ((string assetName, byte[] digest) in m_Digests)
            {
                writer.WriteStartObject();
                writer.WriteString("asset", assetName);
                writer.WriteString("sha256", Convert.ToHexStringLower(digest));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static string? CheckAssetName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }
        if (name.Length > MaxAssetNameLength)
        {
            return $"it is longer than {MaxAssetNameLength} characters";
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "it holds a control character";
            }
        }
        return null;
    }

    private static byte[]? ParseDigest(string hex)
    {
        if (hex.Length != DigestLength * 2)
        {
            return null;
        }
        var digest = new byte[DigestLength];
        return Convert.FromHexString(hex, digest, out _, out _) == OperationStatus.Done ? digest : null;
    }

    private static string Quote(string? name) => name is null ? "(null)" : "'" + name + "'";
}
