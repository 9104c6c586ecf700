namespace ResourceTool;

/// <summary>One resource of a layout file: which assets it holds, its variant and groups, and where it ships.</summary>
public sealed class LayoutResource
{
    /// <summary>The resource name, a relative path such as "Base" or "UI/Forms".</summary>
    public required string Name { get; set; }

    /// <summary>The variant (such as "en"), or null for a resource that serves every variant.</summary>
    public string? Variant { get; set; }

    /// <summary>The resource groups it belongs to, such as "Base".</summary>
    public List<string> Groups { get; set; } = [];

    /// <summary>
    /// The folder, relative to the asset folder, that this resource's assets are read from and named relative to;
    /// empty for the asset folder itself. Variants use it to hold different files under the same asset names
    /// (for example "Variants/en" holding "Assets/Loc/Dictionary.xml").
    /// </summary>
    public string SourceDirectory { get; set; } = string.Empty;

    /// <summary>Asset names or globs ("*", "?" within a segment, "**" across segments) relative to the asset folder.</summary>
    public required List<string> Assets { get; set; }

    /// <summary>The extension of its download file name.</summary>
    public string Extension { get; set; } = "dat";

    /// <summary>"memory" (read whole) or "file" (read asset ranges from disk).</summary>
    public string LoadType { get; set; } = "memory";

    /// <summary>Whether to compress its download form (it is stored anyway when compressing does not shrink it).</summary>
    public bool Compress { get; set; } = true;

    /// <summary>Whether it ships in the package output (package mode).</summary>
    public bool Package { get; set; } = true;

    /// <summary>Whether it ships in the packaged output (with the application in the updatable modes).</summary>
    public bool Packaged { get; set; }
}
