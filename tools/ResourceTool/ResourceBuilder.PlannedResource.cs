using Framework.Resource.Format;

namespace ResourceTool;

public static partial class ResourceBuilder
{
    /// <summary>A layout resource with its matched assets, and its packed form once packed.</summary>
    internal sealed class PlannedResource
    {
        public PlannedResource(LayoutResource layout, ResourceLoadType loadType, SortedSet<string> groups, SortedDictionary<string, AssetSource> assets)
        {
            Layout = layout;
            LoadType = loadType;
            Groups = groups;
            Sources = assets;
        }

        public LayoutResource Layout { get; }

        public string Name => Layout.Name;

        public string? Variant => Layout.Variant;

        public string Label => Variant is null ? $"'{Name}'" : $"'{Name}' (variant '{Variant}')";

        public ResourceLoadType LoadType { get; }

        public SortedSet<string> Groups { get; }

        /// <summary>The asset names, sorted, with where each one's bytes come from.</summary>
        public SortedDictionary<string, AssetSource> Sources { get; }

        public ICollection<string> Assets => Sources.Keys;

        public EncodedResource? Encoded { get; set; }
    }
}
