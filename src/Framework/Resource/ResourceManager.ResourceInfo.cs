using Framework.Resource.Format;

namespace Framework.Resource;

public sealed partial class ResourceManager
{
    /// <summary>Where a resource's usable copy is.</summary>
    private enum ResourceLocation : byte
    {
        None,
        ReadOnly,
        ReadWrite,
    }

    /// <summary>A resource of the current list that serves the current variant, with where it is and what of it is loaded.</summary>
    private sealed class ResourceInfo
    {
        public ResourceInfo(VersionListResource resource, string[] assetNames)
        {
            Resource = resource;
            FullName = resource.Variant is null ? resource.Name : resource.Name + "." + resource.Variant;
            DownloadFileName = ResourceFileNames.GetDownloadFileName(resource);
            AssetNames = assetNames;
        }

        public VersionListResource Resource { get; }

        /// <summary>The name events and messages use: the name, with ".variant" when it has one.</summary>
        public string FullName { get; }

        /// <summary>Its file name in every store (download form, named with its compressed hash code).</summary>
        public string DownloadFileName { get; }

        public string[] AssetNames { get; }

        // Most resources are in one group.
        public List<ResourceGroup> Groups { get; } = new(1);

        public ResourceLocation Location { get; set; }

        public string? FilePath { get; set; }

        /// <summary>Its file's length and hash code were checked in this run, so loads need not hash it again.</summary>
        public bool Verified { get; set; }

        public bool Ready => Location != ResourceLocation.None;

        /// <summary>The asset table (stored resources) or the whole decoded file (compressed ones, while assets of it live).</summary>
        public ResourceFile? File { get; set; }

        /// <summary>Whether <see cref="File"/> holds the assets' bytes, not only their table.</summary>
        public bool FileHoldsData { get; set; }

        /// <summary>Loads waiting for the file to be opened or decoded, or null when none is under way.</summary>
        public List<AssetLoad>? OpenWaiters { get; set; }

        /// <summary>Live loaded assets taken from it.</summary>
        public int LoadedAssetCount { get; set; }

        /// <summary>Its download, while one runs.</summary>
        public UpdateTask? Update { get; set; }

        /// <summary>Loads waiting for its download (updatable-while-playing mode).</summary>
        public List<AssetLoad>? ReadyWaiters { get; set; }

        public LocalResource ToLocal() => new(Resource.Name, Resource.Variant, Resource.Length, Resource.HashCode, Resource.CompressedLength, Resource.CompressedHashCode);

        /// <summary>Records where the usable copy is; <paramref name="refreshGroups"/> false leaves the groups' counts to the caller.</summary>
        public void SetLocation(ResourceLocation location, string? filePath, bool verified, bool refreshGroups = true)
        {
            if (location != Location || !string.Equals(filePath, FilePath, StringComparison.Ordinal))
            {
                // A different copy: what was read from the old one no longer describes it.
                if (LoadedAssetCount == 0 && OpenWaiters is null)
                {
                    File = null;
                    FileHoldsData = false;
                }
            }
            Location = location;
            FilePath = filePath;
            Verified = verified;
            if (!refreshGroups)
            {
                return;
            }
            foreach (ResourceGroup group in Groups)
            {
                group.Refresh();
            }
        }
    }

    /// <summary>An asset of the current list: the resource that holds it and the assets it depends on.</summary>
    private sealed class AssetInfo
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
}
