using Framework.Resource.Format;

namespace ResourceTool;

/// <summary>One packed resource of a build, as the report lists it.</summary>
/// <param name="Name">The resource name.</param>
/// <param name="Variant">The variant, or null.</param>
/// <param name="Groups">Its groups, sorted.</param>
/// <param name="FileName">Its download file name.</param>
/// <param name="AssetCount">How many assets it holds.</param>
/// <param name="Stored">Whether its download form is uncompressed.</param>
/// <param name="LoadType">Its load type.</param>
/// <param name="Checksums">Its lengths and hash codes.</param>
/// <param name="Package">Whether it ships in the package output.</param>
/// <param name="Packaged">Whether it ships in the packaged output.</param>
public sealed record BuiltResource(
    string Name,
    string? Variant,
    IReadOnlyList<string> Groups,
    string FileName,
    int AssetCount,
    bool Stored,
    ResourceLoadType LoadType,
    ResourceChecksums Checksums,
    bool Package,
    bool Packaged);
