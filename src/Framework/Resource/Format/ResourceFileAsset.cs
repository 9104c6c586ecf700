namespace Framework.Resource.Format;

/// <summary>One asset in the table of a resource file: where its bytes lie in the file.</summary>
/// <param name="Name">The asset name.</param>
/// <param name="Type">What the asset holds.</param>
/// <param name="Offset">Offset of its bytes from the start of the resource file.</param>
/// <param name="Length">Number of bytes.</param>
public sealed record ResourceFileAsset(string Name, AssetType Type, int Offset, int Length);
