namespace Framework.Resource.Format;

/// <summary>How the resource manager should open a resource: a hint the build tool records from the layout.</summary>
public enum ResourceLoadType : byte
{
    /// <summary>Read the whole resource into memory and take its assets from there.</summary>
    LoadFromMemory = 0,

    /// <summary>Keep the resource on disk and read each asset's byte range when it is loaded (only useful for stored resources).</summary>
    LoadFromFile = 1,
}
