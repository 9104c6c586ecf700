namespace Framework.Resource.Format;

/// <summary>One asset to write into a resource file: its name, its type and its bytes.</summary>
/// <param name="Name">The asset name, a relative path such as "Assets/Game/Title.png".</param>
/// <param name="Type">What the asset holds.</param>
/// <param name="Data">The asset's bytes, stored as they are.</param>
public sealed record ResourceFileEntry(string Name, AssetType Type, ReadOnlyMemory<byte> Data);
