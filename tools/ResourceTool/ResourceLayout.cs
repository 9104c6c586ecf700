using System.Text.Json;
using System.Text.Json.Serialization;

namespace ResourceTool;

/// <summary>
/// The layout file: which assets go into which resources, their variants and groups, the asset dependencies, type
/// overrides, and which resources ship in the package and packaged outputs. JSON with camel-case member names;
/// unknown members are refused so a misspelt option is not silently ignored.
/// </summary>
public sealed class ResourceLayout
{
    /// <summary>Largest layout file read.</summary>
    public const int MaxLength = 16 * 1024 * 1024;

    private static readonly JsonSerializerOptions s_Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        MaxDepth = 16,
    };

    /// <summary>The resources.</summary>
    public required List<LayoutResource> Resources { get; set; }

    /// <summary>Asset name to the asset names it depends on (loaded before it).</summary>
    public Dictionary<string, List<string>> Dependencies { get; set; } = [];

    /// <summary>Asset type overrides; without one, the type follows the file extension.</summary>
    public List<LayoutTypeRule> Types { get; set; } = [];

    /// <summary>Reads and parses a layout file.</summary>
    /// <exception cref="ResourceBuildException">The file cannot be read or is not a valid layout; the message names the file and the member.</exception>
    public static ResourceLayout Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            FileInfo info = new(path);
            if (info.Exists && info.Length > MaxLength)
            {
                throw new ResourceBuildException($"Layout file '{path}' is {info.Length} bytes long, more than {MaxLength}.");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResourceBuildException($"Layout file '{path}' cannot be read: {exception.Message}", exception);
        }
        return Parse(bytes, path);
    }

    /// <summary>Parses the UTF-8 JSON of a layout file; <paramref name="fileName"/> names it in errors.</summary>
    /// <exception cref="ResourceBuildException">The text is not a valid layout.</exception>
    public static ResourceLayout Parse(ReadOnlySpan<byte> utf8Json, string fileName)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8Json.StartsWith(bom))
        {
            utf8Json = utf8Json.Slice(bom.Length);
        }
        ResourceLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<ResourceLayout>(utf8Json, s_Options);
        }
        catch (JsonException exception)
        {
            throw new ResourceBuildException($"Layout file '{fileName}' is not valid: {exception.Message}", exception);
        }
        if (layout is null)
        {
            throw new ResourceBuildException($"Layout file '{fileName}' is not valid: it holds null instead of an object.");
        }
        return layout;
    }
}
