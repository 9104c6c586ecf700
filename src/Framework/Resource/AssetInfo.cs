namespace Framework.Resource;

/// <summary>An asset of the current list: the resource that holds it and the assets it depends on. Part of the index.</summary>
internal sealed class AssetInfo
{
    public AssetInfo(string name, string resourceName, string[] dependencies)
    {
        Name = name;
        ResourceName = resourceName;
        Dependencies = dependencies;
    }

    public string Name { get; }

    public string ResourceName { get; }

    public string[] Dependencies { get; }
}
