/*
 * Keeps a version list in memory as plain ordered lists, resolves names to positions in them, and
 * checks that the whole is consistent. The constructor stores what it is given without checking
 * the contents, so Validate is the step that makes the cross-references dependable;
 * VersionListSerializer runs it before writing and after reading. Validation goes from assets to
 * resources to groups, because each stage indexes into or counts against lists handled earlier.
 * The Find methods work apart from it, each through a dictionary built on its first call and kept
 * for the life of the object.
 */
namespace Framework.Resource.Format;

/// <summary>
/// The content of a version list (and of a package list, which has the same shape): the internal resource version,
/// the assets with their dependencies, the resources with their lengths and hash codes, and the resource groups.
/// Elements refer to each other by index.
/// </summary>
public sealed class VersionList
{
    /// <summary>
    /// The three indexes stay null until their first lookup and are not rebuilt afterwards, so the
    /// lists must not change once a Find method has run.
    /// </summary>
    private Dictionary<string, int>? m_AssetIndex;
    private Dictionary<(string Name, string? Variant), int>? m_ResourceIndex;
    private Dictionary<string, int>? m_GroupIndex;

    /// <summary>Creates a version list; call <see cref="Validate"/> (or serialize it) to check its consistency.</summary>
    public VersionList(
        int internalResourceVersion,
        IReadOnlyList<VersionListAsset> assets,
        IReadOnlyList<VersionListResource> resources,
        IReadOnlyList<VersionListGroup> groups)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(groups);
        InternalResourceVersion = internalResourceVersion;
        // The lists are kept by reference, not copied: a caller that goes on changing its own
        // collection changes this object too, and can undo a validation that has already passed.
        Assets = assets;
        Resources = resources;
        Groups = groups;
    }

    /// <summary>The internal resource version the list describes; the version file's InternalResourceVersion.</summary>
    public int InternalResourceVersion { get; }

    /// <summary>All assets.</summary>
    public IReadOnlyList<VersionListAsset> Assets { get; }

    /// <summary>All resources.</summary>
    public IReadOnlyList<VersionListResource> Resources { get; }

    /// <summary>All resource groups.</summary>
    public IReadOnlyList<VersionListGroup> Groups { get; }

    /// <summary>The index of the asset named <paramref name="name"/>, or -1.</summary>
    public int FindAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_AssetIndex ??= BuildIndex(Assets, static a => a.Name);
        return m_AssetIndex.TryGetValue(name, out int index) ? index : -1;
    }

    /// <summary>The index of the resource with this name and variant (null for none), or -1.</summary>
    public int FindResource(string name, string? variant)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_ResourceIndex is null)
        {
            // The index is filled in a local and assigned to the field only when complete, so an
            // exception halfway leaves the field null and the next call starts over.
            Dictionary<(string, string?), int> index = new(Resources.Count);
            for (int i = 0; i < Resources.Count; i++)
            {
                // TryAdd keeps the first position when a name and variant pair repeats, so a
                // lookup on a list that was not validated does not fail on duplicates.
                index.TryAdd((Resources[i].Name, Resources[i].Variant), i);
            }
            m_ResourceIndex = index;
        }
        // A null variant is a key of its own and there is no fallback: asking for ("UI", "en")
        // returns -1 when only ("UI", null) is listed.
        return m_ResourceIndex.TryGetValue((name, variant), out int found) ? found : -1;
    }

    /// <summary>The index of the group named <paramref name="name"/>, or -1.</summary>
    public int FindGroup(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_GroupIndex ??= BuildIndex(Groups, static g => g.Name);
        return m_GroupIndex.TryGetValue(name, out int index) ? index : -1;
    }

    /// <summary>
    /// Checks that the list is consistent: valid and unique names, indices in range, no asset without a resource,
    /// an asset shared only by variants of one resource name, no dependency cycle, stored resources whose download
    /// numbers equal their plain ones.
    /// </summary>
    /// <exception cref="ResourceFormatException">The first inconsistency, reported against <paramref name="fileName"/>.</exception>
    public void Validate(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        // The order matters: the resource stage reads Assets[i].Name for its messages, which
        // relies on the asset stage having refused null entries.
        ValidateAssets(fileName);
        ValidateResources(fileName);
        ValidateGroups(fileName);
    }

    private void ValidateAssets(string fileName)
    {
        HashSet<string> names = new(Assets.Count, StringComparer.Ordinal);
        for (int i = 0; i < Assets.Count; i++)
        {
            VersionListAsset asset = Assets[i] ?? throw new ResourceFormatException(fileName, $"asset {i} is missing");
            string? error = ResourceNames.GetPathNameError(asset.Name);
            if (error is not null)
            {
                throw new ResourceFormatException(fileName, $"asset {i}: {error}");
            }
            if (!names.Add(asset.Name))
            {
                throw new ResourceFormatException(fileName, $"the asset '{asset.Name}' is listed twice");
            }
            // Passing i as the last argument makes a direct dependency on itself an error; the
            // resource and group stages pass -1 because their indices point into a different list.
            CheckIndices(asset.Dependencies, Assets.Count, fileName, $"a dependency of asset '{asset.Name}'", i);
        }
        // Runs only after the loop, since the walk follows dependencies without checks and needs
        // every entry present and every index in range.
        CheckNoCycle(fileName);
    }

    private void ValidateResources(string fileName)
    {
        HashSet<(string, string?)> keys = new(Resources.Count);
        // Remembers per resource name whether the entries so far have no variant. "UI" with "en"
        // and then "fr" is accepted, but "UI" with null followed by "UI" with "en", in either
        // order, is refused.
        Dictionary<string, bool> nameHasNullVariant = new(StringComparer.Ordinal);
        // For each asset, the index of the latest resource found to hold it, or -1 while none has
        // been.
        int[] owner = new int[Assets.Count];
        Array.Fill(owner, -1);
        for (int i = 0; i < Resources.Count; i++)
        {
            VersionListResource resource = Resources[i] ?? throw new ResourceFormatException(fileName, $"resource {i} is missing");
            string label = resource.Variant is null ? $"'{resource.Name}'" : $"'{resource.Name}' (variant '{resource.Variant}')";
            string? error = ResourceNames.GetPathNameError(resource.Name)
                ?? ResourceNames.GetVariantError(resource.Variant)
                ?? ResourceNames.GetExtensionError(resource.Extension);
            if (error is not null)
            {
                throw new ResourceFormatException(fileName, $"resource {i}: {error}");
            }
            // The stores keep it under its download name, which is longer; a name whose file could never be stored is
            // refused here rather than by every operation that meets it.
            if (ResourceNames.GetPathNameError(ResourceFileNames.GetDownloadFileName(resource)) is not null)
            {
                throw new ResourceFormatException(fileName, $"resource {i}: its download name is longer than {ResourceNames.MaxNameBytes} bytes");
            }
            if (!keys.Add((resource.Name, resource.Variant)))
            {
                throw new ResourceFormatException(fileName, $"the resource {label} is listed twice");
            }
            bool isNull = resource.Variant is null;
            if (nameHasNullVariant.TryGetValue(resource.Name, out bool otherIsNull) && (isNull || otherIsNull))
            {
                throw new ResourceFormatException(fileName, $"the resource '{resource.Name}' exists both with and without a variant");
            }
            nameHasNullVariant[resource.Name] = isNull;
            // The serializer casts a raw byte to this enum, so a value with no defined member can
            // reach this point.
            if (!Enum.IsDefined(resource.LoadType))
            {
                throw new ResourceFormatException(fileName, $"the resource {label} has the unknown load type {(int)resource.LoadType}");
            }
            // Masking out Stored leaves only bits this code does not know; a single one of them is
            // enough to refuse the resource.
            if ((resource.Flags & ~ResourceFlags.Stored) != 0)
            {
                throw new ResourceFormatException(fileName, $"the resource {label} has unknown flags 0x{(int)resource.Flags:x2}");
            }
            if (resource.Length < 0 || resource.CompressedLength < 0)
            {
                throw new ResourceFormatException(fileName, $"the resource {label} has a negative length");
            }
            if (resource.IsStored && (resource.Length != resource.CompressedLength || resource.HashCode != resource.CompressedHashCode))
            {
                throw new ResourceFormatException(fileName, $"the resource {label} is stored uncompressed but its download length or hash code differs from its own");
            }
            // Must come before the loop below, which uses each index directly on the owner array.
            CheckIndices(resource.Assets, Assets.Count, fileName, $"an asset of resource {label}", -1);
            foreach (int asset in resource.Assets)
            {
                int previous = owner[asset];
                // Names are compared, not indices, so variants can share an asset. If resources 0
                // and 1 are both "UI" and hold asset 5, its owner moves from 0 to 1; a resource
                // "Base" that also lists 5 is then refused. Checking the latest owner is enough,
                // because earlier ones had to have the same name.
                if (previous >= 0 && !string.Equals(Resources[previous].Name, resource.Name, StringComparison.Ordinal))
                {
                    throw new ResourceFormatException(fileName, $"the asset '{Assets[asset].Name}' is in both resource '{Resources[previous].Name}' and resource '{resource.Name}'");
                }
                owner[asset] = i;
            }
        }
        // Only after all resources are seen does a remaining -1 prove that nothing holds the
        // asset.
        for (int i = 0; i < owner.Length; i++)
        {
            if (owner[i] < 0)
            {
                throw new ResourceFormatException(fileName, $"the asset '{Assets[i].Name}' is in no resource");
            }
        }
    }

    private void ValidateGroups(string fileName)
    {
        HashSet<string> names = new(Groups.Count, StringComparer.Ordinal);
        for (int i = 0; i < Groups.Count; i++)
        {
            VersionListGroup group = Groups[i] ?? throw new ResourceFormatException(fileName, $"group {i} is missing");
            string? error = ResourceNames.GetGroupNameError(group.Name);
            if (error is not null)
            {
                throw new ResourceFormatException(fileName, $"group {i}: {error}");
            }
            if (!names.Add(group.Name))
            {
                throw new ResourceFormatException(fileName, $"the group '{group.Name}' is listed twice");
            }
            // Only range and repeats within one group are checked, so a resource may belong to
            // several groups or to none, and a group may be empty.
            CheckIndices(group.Resources, Resources.Count, fileName, $"a resource of group '{group.Name}'", -1);
        }
    }

    private static void CheckIndices(IReadOnlyList<int> indices, int count, string fileName, string what, int self)
    {
        if (indices is null)
        {
            throw new ResourceFormatException(fileName, $"{what} list is missing");
        }
        // A list of one index cannot contain a repeat, so the set is allocated only from two
        // upwards.
        HashSet<int>? seen = indices.Count > 1 ? new HashSet<int>(indices.Count) : null;
        foreach (int index in indices)
        {
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295 and fails
            // like an index that is too large. With a count of 0, any index fails.
            if ((uint)index >= (uint)count)
            {
                throw new ResourceFormatException(fileName, $"{what} has the index {index}, out of range (0 to {count - 1})");
            }
            // A self of -1 never matches here, because negative indices were refused just above.
            if (index == self)
            {
                throw new ResourceFormatException(fileName, $"{what} is the asset itself");
            }
            if (seen is not null && !seen.Add(index))
            {
                throw new ResourceFormatException(fileName, $"{what} is listed twice (index {index})");
            }
        }
    }

    /// <summary>
    /// Each asset has a state: 0 not visited, 1 on the path being walked, 2 finished with
    /// everything below it. Reaching an asset in state 1 closes a cycle. Finished assets are not
    /// walked again, so the work grows with the number of assets plus dependencies.
    /// </summary>
    private void CheckNoCycle(string fileName)
    {
        // Iterative depth-first walk: a hostile list must not overflow the stack, nor make the loader loop for ever.
        byte[] state = new byte[Assets.Count];
        // Each entry is an asset on the current path and the position of the dependency to look at
        // next, which is what a recursive call would keep in its frame.
        Stack<(int Asset, int Next)> stack = new();
        // Every asset is tried as a root, because parts of the graph may not be reachable from one
        // another.
        for (int root = 0; root < Assets.Count; root++)
        {
            if (state[root] != 0)
            {
                continue;
            }
            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                (int asset, int next) = stack.Pop();
                IReadOnlyList<int> dependencies = Assets[asset].Dependencies;
                if (next >= dependencies.Count)
                {
                    // All dependencies are done and the entry is already popped, so the asset
                    // leaves the path; later arrivals at it are harmless.
                    state[asset] = 2;
                    continue;
                }
                // The asset goes back before its dependency is pushed, so the dependency is walked
                // first and the asset then resumes at the following position.
                stack.Push((asset, next + 1));
                int dependency = dependencies[next];
                // With 0 to 1, 1 to 2 and 2 to 0, asset 2 finds 0 still in state 1 and throws.
                // When 1 and 2 both depend on 3, the second arrival finds 3 in state 2 and passes.
                if (state[dependency] == 1)
                {
                    throw new ResourceFormatException(fileName, $"the dependencies of asset '{Assets[dependency].Name}' form a cycle through '{Assets[asset].Name}'");
                }
                if (state[dependency] == 0)
                {
                    state[dependency] = 1;
                    stack.Push((dependency, 0));
                }
            }
        }
    }

    /// <summary>
    /// Names match by ordinal comparison, so case counts, and the first of several equal names
    /// wins.
    /// </summary>
    private static Dictionary<string, int> BuildIndex<T>(IReadOnlyList<T> items, Func<T, string> name)
    {
        Dictionary<string, int> index = new(items.Count, StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            index.TryAdd(name(items[i]), i);
        }
        return index;
    }
}
