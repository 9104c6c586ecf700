using System.Globalization;

namespace Framework.Resource.Format;

/// <summary>
/// The file names of the resource stores. Download files carry the CRC-32 of their own bytes, so a name always
/// means the same bytes and any web cache may keep it for ever.
/// </summary>
public static class ResourceFileNames
{
    /// <summary>The remote version file at the top of the server output.</summary>
    public const string RemoteVersionFileName = "version.txt";

    /// <summary>The package-mode index in the package output (the read-only folder of package mode).</summary>
    public const string PackageListFileName = "package.dat";

    /// <summary>The read-only list of the resources shipped in the packaged output (the read-only folder of the updatable modes).</summary>
    public const string ReadOnlyListFileName = "readonly.dat";

    /// <summary>The read-write list that the resource manager keeps in its read-write folder.</summary>
    public const string ReadWriteListFileName = "readwrite.dat";

    /// <summary>The name under which the resource manager keeps its current version list in the read-write folder.</summary>
    public const string VersionListFileName = "versionlist.dat";

    /// <summary>The default extension of resource download files.</summary>
    public const string DefaultExtension = "dat";

    /// <summary>
    /// The packaged version file's name for an application version: "version_" + the version with every "." replaced
    /// by "_" + ".txt" ("1.2.0" gives "version_1_2_0.txt").
    /// </summary>
    public static string GetPackagedVersionFileName(string applicationVersion)
    {
        ArgumentNullException.ThrowIfNull(applicationVersion);
        return "version_" + applicationVersion.Replace(".", "_", StringComparison.Ordinal) + ".txt";
    }

    /// <summary>
    /// The download name of a resource: "name.hash.extension", or "name.variant.hash.extension" with a variant,
    /// where hash is the compressed hash code as eight lower-case hex digits. The name keeps its "/" segments.
    /// </summary>
    public static string GetDownloadFileName(string name, string? variant, string extension, int compressedHashCode)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(extension);
        return variant is null
            ? string.Create(CultureInfo.InvariantCulture, $"{name}.{compressedHashCode:x8}.{extension}")
            : string.Create(CultureInfo.InvariantCulture, $"{name}.{variant}.{compressedHashCode:x8}.{extension}");
    }

    /// <summary>The download name of <paramref name="resource"/>, from its name, variant, extension and compressed hash code.</summary>
    public static string GetDownloadFileName(VersionListResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        return GetDownloadFileName(resource.Name, resource.Variant, resource.Extension, resource.CompressedHashCode);
    }

    /// <summary>The download name of the version list: "versionlist." + the compressed hash code as eight hex digits + ".dat".</summary>
    public static string GetVersionListDownloadFileName(int compressedHashCode)
    {
        return "versionlist." + compressedHashCode.ToString("x8", CultureInfo.InvariantCulture) + ".dat";
    }

    /// <summary>Whether a file name carries a content hash (ends in ".xxxxxxxx.ext" with eight hex digits), so it never changes and may be cached for ever.</summary>
    public static bool IsHashNamed(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        int lastDot = fileName.LastIndexOf('.');
        if (lastDot < 9)
        {
            return false;
        }
        if (fileName[lastDot - 9] != '.')
        {
            return false;
        }
        foreach (char c in fileName.AsSpan(lastDot - 8, 8))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }
}
