namespace Framework.Resource;

/// <summary>Where a resource's usable copy is.</summary>
internal enum ResourceLocation : byte
{
    None,
    ReadOnly,
    ReadWrite,
}
