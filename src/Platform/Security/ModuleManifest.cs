using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Platform.Security;

/// <summary>
/// The list of code-module assets a release may run, each with the SHA-256 digest of its image, the module lists that
/// name them, with their digests, and the internal resource version of the release.
/// </summary>
/// <remarks>
/// <para>File format. The manifest is UTF-8 JSON (no byte-order mark, written by <see cref="ToBytes"/>):</para>
/// <code>
/// {
///   "format": "module-manifest",
///   "version": 2,
///   "resourceVersion": 7,
///   "modules": [
///     { "asset": "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes", "sha256": "3f5a...64 lower-case hex digits" }
///   ],
///   "lists": [
///     { "asset": "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", "sha256": "..." }
///   ]
/// }
/// </code>
/// <para>"asset" is the exact, case-sensitive asset name the launcher loads the image (or the module list) from (1 to
/// 1024 characters, no control characters, each name once); "sha256" is the digest of its bytes as 64 hexadecimal
/// digits. "resourceVersion" is the internal resource version of the release the modules belong to (a 32-bit
/// integer), so an older release, validly signed, can be told from the one in use. Entries are written in ordinal
/// order of their names, so the same inputs give the same bytes. Readers ignore properties they do not know, and
/// refuse version 1, which signed neither the resource version nor the lists.</para>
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
    public const int FormatVersion = 2;

    /// <summary>Largest manifest accepted, in bytes; a manifest lists modules, not resources.</summary>
    public const int MaxManifestBytes = 4 * 1024 * 1024;

    /// <summary>Most entries accepted in one manifest.</summary>
    public const int MaxEntries = 65536;

    /// <summary>Longest asset name accepted, in characters.</summary>
    public const int MaxAssetNameLength = 1024;

    private const int DigestLength = 32;

    private readonly SortedDictionary<string, byte[]> m_Digests;
    private readonly SortedDictionary<string, byte[]> m_ListDigests;

    private ModuleManifest(SortedDictionary<string, byte[]> digests, SortedDictionary<string, byte[]> listDigests, int resourceVersion)
    {
        m_Digests = digests;
        m_ListDigests = listDigests;
        ResourceVersion = resourceVersion;
    }

    /// <summary>Number of listed modules.</summary>
    public int Count => m_Digests.Count;

    /// <summary>The listed asset names, in ordinal order.</summary>
    public IReadOnlyCollection<string> AssetNames => m_Digests.Keys;

    /// <summary>The listed module lists' asset names, in ordinal order.</summary>
    public IReadOnlyCollection<string> ListAssetNames => m_ListDigests.Keys;

    /// <summary>The internal resource version of the release the manifest was signed for.</summary>
    public int ResourceVersion { get; }

    /// <summary>
    /// Builds a manifest from asset names and their images, and the module lists with their bytes, hashing each, for
    /// the release of internal resource version <paramref name="resourceVersion"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A name is invalid or given twice.</exception>
    public static ModuleManifest Create(IEnumerable<KeyValuePair<string, byte[]>> images, int resourceVersion, IEnumerable<KeyValuePair<string, byte[]>>? lists = null)
    {
        ArgumentNullException.ThrowIfNull(images);
        return new ModuleManifest(Digests(images, nameof(images)), Digests(lists ?? [], nameof(lists)), resourceVersion);
    }

    private static SortedDictionary<string, byte[]> Digests(IEnumerable<KeyValuePair<string, byte[]>> assets, string parameter)
    {
        var digests = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string assetName, byte[] bytes) in assets)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            string? problem = CheckAssetName(assetName);
            if (problem is not null)
            {
                throw new ArgumentException($"Module asset name {Quote(assetName)} is invalid: {problem}.", parameter);
            }
            if (!digests.TryAdd(assetName, SHA256.HashData(bytes)))
            {
                throw new ArgumentException($"Module asset '{assetName}' is listed twice.", parameter);
            }
        }
        if (digests.Count > MaxEntries)
        {
            throw new ArgumentException($"A manifest holds at most {MaxEntries} entries in one array.", parameter);
        }
        return digests;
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
        if (!root.TryGetProperty("resourceVersion", out JsonElement resourceVersion) || resourceVersion.ValueKind != JsonValueKind.Number
            || !resourceVersion.TryGetInt32(out int resourceVersionNumber))
        {
            throw new InvalidDataException("the \"resourceVersion\" property is not a 32-bit integer");
        }
        SortedDictionary<string, byte[]> digests = ParseEntries(root, "modules", "module");
        SortedDictionary<string, byte[]> listDigests = ParseEntries(root, "lists", "list");
        return new ModuleManifest(digests, listDigests, resourceVersionNumber);
    }

    private static SortedDictionary<string, byte[]> ParseEntries(JsonElement root, string property, string what)
    {
        if (!root.TryGetProperty(property, out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"the \"{property}\" property is not an array");
        }
        if (entries.GetArrayLength() > MaxEntries)
        {
            throw new InvalidDataException($"the manifest lists more than {MaxEntries} {what}s");
        }
        var digests = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement entry in entries.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("asset", out JsonElement asset) || asset.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("sha256", out JsonElement sha) || sha.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException($"{what} entry {index} is not an object with string \"asset\" and \"sha256\" properties");
            }
            string assetName = asset.GetString()!;
            string? problem = CheckAssetName(assetName);
            if (problem is not null)
            {
                throw new InvalidDataException($"{what} entry {index} has an invalid asset name: {problem}");
            }
            byte[] digest = ParseDigest(sha.GetString()!)
                ?? throw new InvalidDataException($"{what} entry {index} ('{assetName}') has no valid SHA-256 digest of 64 hexadecimal digits");
            if (!digests.TryAdd(assetName, digest))
            {
                throw new InvalidDataException($"{what} '{assetName}' is listed twice");
            }
            index++;
        }
        return digests;
    }

    /// <summary>True when the manifest lists the asset; gives its SHA-256 digest.</summary>
    public bool TryGetDigest(string assetName, out ReadOnlyMemory<byte> sha256) => TryGet(m_Digests, assetName, out sha256);

    /// <summary>True when the manifest lists the module list; gives its SHA-256 digest.</summary>
    public bool TryGetListDigest(string assetName, out ReadOnlyMemory<byte> sha256) => TryGet(m_ListDigests, assetName, out sha256);

    private static bool TryGet(SortedDictionary<string, byte[]> digests, string assetName, out ReadOnlyMemory<byte> sha256)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (digests.TryGetValue(assetName, out byte[]? digest))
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
        var buffer = new ArrayBufferWriter<byte>(256 + ((m_Digests.Count + m_ListDigests.Count) * 160));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", FormatVersion);
            writer.WriteNumber("resourceVersion", ResourceVersion);
            WriteEntries(writer, "modules", m_Digests);
            WriteEntries(writer, "lists", m_ListDigests);
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteEntries(Utf8JsonWriter writer, string property, SortedDictionary<string, byte[]> digests)
    {
        writer.WriteStartArray(property);
        foreach ((string assetName, byte[] digest) in digests)
        {
            writer.WriteStartObject();
            writer.WriteString("asset", assetName);
            writer.WriteString("sha256", Convert.ToHexStringLower(digest));
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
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
