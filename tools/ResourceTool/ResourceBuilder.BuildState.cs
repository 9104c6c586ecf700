/*
 * Carries one resource build from its options and layout file to published output folders, handing
 * results from step to step in fields. ScanAssets and PlanResources turn the asset folder and the
 * layout into planned resources, which AddGeneratedAsset may extend until FinishPlan checks
 * ownership, settles asset types and fixes the sort order. Pack then encodes each resource and
 * derives the version list, whose indexes refer to that order. CreateStaging has to come before
 * any write, because WriteOutputs, WriteExtraFile and WriteReport fill a staging folder that
 * Publish finally moves into place. AddGeneratedAsset and WriteExtraFile are what
 * ResourceBuildContext calls for extra steps, and each is refused outside its own phase.
 */
using System.Text.Json;
using Framework.Resource.Format;

namespace ResourceTool;

public static partial class ResourceBuilder
{
    /// <summary>The working state of one build, shared with <see cref="ResourceBuildContext"/>.</summary>
    internal sealed class BuildState
    {
        /// <summary>
        /// Filled in layout order by PlanResources and sorted by FinishPlan. After that a position
        /// here is also the resource's index in the version list, in BuiltResources and in the
        /// group member lists, so the order must not change again.
        /// </summary>
        private readonly List<PlannedResource> m_Resources = [];
        /// <summary>
        /// Generated assets enter here with the type their step gave; FinishPlan adds only the
        /// missing names, so a given type beats the layout's rules. Pack reads it from several
        /// threads, when nothing writes to it any more.
        /// </summary>
        private readonly Dictionary<string, AssetType> m_AssetTypes = new(StringComparer.Ordinal);
        private readonly List<ResourceBuildExtraFile> m_ExtraFiles = [];
        /// <summary>
        /// The names written so far to each output folder, set up by CreateStaging. The sets ignore
        /// case, so an extra file "Base.DAT" clashes with "Base.dat" even where the file system
        /// would keep both.
        /// </summary>
        private readonly Dictionary<ResourceOutputs, HashSet<string>> m_Written = [];
        /// <summary>
        /// Parallel to m_TypeValues: entry i of both lists comes from type rule i of the layout.
        /// The order matters because TypeOf stops at the first match.
        /// </summary>
        private readonly List<AssetGlob> m_TypePatterns = [];
        private readonly List<AssetType> m_TypeValues = [];
        /// <summary>
        /// Keyed by source folder as the layout spells it, with the empty string for the asset
        /// folder itself. Resources that read from the same folder thereby choose from one listing.
        /// </summary>
        private readonly Dictionary<string, SortedDictionary<string, AssetSource>> m_Scans = new(StringComparer.Ordinal);
        /// <summary>
        /// The names held by at least one resource, in ordinal order. The position of a name is its
        /// asset index in the version list; a file that no resource takes is not here and is not
        /// packed.
        /// </summary>
        private string[] m_OwnedAssets = [];
        /// <summary>
        /// Set at the end of Pack. Its checksums go into both version files, the report and the
        /// result, and its compressed hash code gives the version list's file name.
        /// </summary>
        private EncodedResource? m_VersionListDownload;
        /// <summary>
        /// Null until CreateStaging runs, which is how GetStagingDirectory knows that nothing can
        /// be written yet.
        /// </summary>
        private string? m_Staging;
        /// <summary>
        /// True from the end of PlanResources to the start of FinishPlan, the only span in which
        /// AddGeneratedAsset accepts anything.
        /// </summary>
        private bool m_AssetPhase;

        /// <summary>
        /// Checks the options first and loads the layout after them, so a bad version, prefix or
        /// folder is reported before the layout file is read. No asset is listed yet.
        /// </summary>
        public BuildState(ResourceBuildOptions options)
        {
            Options = options;
            // The version becomes part of the packaged version file's name, hence the narrow set
            // of characters. Null is tested first because a regular expression match throws on it.
            if (string.IsNullOrEmpty(options.ApplicationVersion) || !ApplicationVersionPattern().IsMatch(options.ApplicationVersion))
            {
                throw new ResourceBuildException($"The application version '{options.ApplicationVersion}' must start with a letter or digit and hold only letters, digits, '.', '-' and '_'.");
            }
            if (options.InternalResourceVersion < 0)
            {
                throw new ResourceBuildException($"The internal resource version {options.InternalResourceVersion} is negative.");
            }
            CheckUpdatePrefix(options.UpdatePrefix);
            // Both folders are made absolute and lose any trailing separator, so the containment
            // check below compares like with like and a later change of the current directory does
            // not move them.
            AssetsDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.AssetsDirectory));
            OutputDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputDirectory));
            if (!Directory.Exists(AssetsDirectory))
            {
                throw new ResourceBuildException($"The asset folder '{AssetsDirectory}' does not exist.");
            }
            // Tested in both directions. With the outputs inside the asset folder, a later
            // recursive scan would pick them up as assets; with the assets inside the output
            // folder, they could lie in a folder that Publish replaces.
            if (Engine.FolderPath.IsSameOrInside(OutputDirectory, AssetsDirectory) || Engine.FolderPath.IsSameOrInside(AssetsDirectory, OutputDirectory))
            {
                throw new ResourceBuildException($"The output folder '{OutputDirectory}' and the asset folder '{AssetsDirectory}' must not contain each other.");
            }
            Layout = ResourceLayout.Load(options.LayoutFile);
            PackagedVersionFileName = ResourceFileNames.GetPackagedVersionFileName(options.ApplicationVersion);
        }

        public ResourceBuildOptions Options { get; }

        public ResourceLayout Layout { get; }

        public string AssetsDirectory { get; }

        public string OutputDirectory { get; }

        public string PackagedVersionFileName { get; }

        /// <summary>
        /// The asset folder's files by path, plus generated assets. A file of a variant's source
        /// folder is here under its full relative path: "Variants/en/Assets/Loc/Dictionary.xml" in
        /// this table is "Assets/Loc/Dictionary.xml" in a resource whose source folder is
        /// "Variants/en".
        /// </summary>
        public SortedDictionary<string, AssetSource> Assets { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Null until Pack has built and validated the list; ResourceBuildContext turns the null
        /// into an InvalidOperationException.
        /// </summary>
        public VersionList? VersionList { get; private set; }

        public List<BuiltResource>? BuiltResources { get; private set; }

        /// <summary>
        /// Set from outside this class around the output steps; WriteExtraFile refuses to work
        /// while it is false.
        /// </summary>
        public bool InOutputPhase { get; set; }

        /// <summary>
        /// The name of the step now running, which WriteExtraFile records with each file. Null is
        /// recorded as an empty name.
        /// </summary>
        public string? CurrentStep { get; set; }

        private string LayoutName => Options.LayoutFile;

        /// <summary>
        /// Copies the root scan instead of sharing the cached dictionary, so generated assets added
        /// to Assets later do not turn up as files in m_Scans. It runs once, since Add throws on a
        /// name that is already present.
        /// </summary>
        public void ScanAssets()
        {
            foreach ((string name, AssetSource source) in Scan(string.Empty))
            {
                Assets.Add(name, source);
            }
        }

        /// <summary>The files under a source folder of the asset folder, by asset name; each folder is listed once.</summary>
        private SortedDictionary<string, AssetSource> Scan(string sourceDirectory)
        {
            if (m_Scans.TryGetValue(sourceDirectory, out SortedDictionary<string, AssetSource>? cached))
            {
                return cached;
            }
            // Layout paths use "/" on every platform, so the separator is converted before the
            // folder is looked up.
            string folder = sourceDirectory.Length == 0 ? AssetsDirectory : Path.Combine(AssetsDirectory, sourceDirectory.Replace('/', Path.DirectorySeparatorChar));
            if (!Directory.Exists(folder))
            {
                throw new ResourceBuildException($"Layout file '{LayoutName}': the source folder '{sourceDirectory}' does not exist in '{AssetsDirectory}'.");
            }
            List<string> files;
            try
            {
                // The enumeration is lazy and can fail midway, so ToList runs it to the end inside
                // the try. Hidden and system files count as assets because no attribute is
                // skipped, and an unreadable subfolder fails the build instead of silently
                // dropping its files.
                files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions
                {
                    RecurseSubdirectories = true,
                    AttributesToSkip = FileAttributes.None,
                    IgnoreInaccessible = false,
                }).ToList();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ResourceBuildException($"The asset folder '{folder}' cannot be listed: {exception.Message}", exception);
            }
            SortedDictionary<string, AssetSource> found = new(StringComparer.Ordinal);
            foreach (string file in files)
            {
                // Names are relative to the scanned folder, not to the asset folder. That lets two
                // variants with different source folders hold different files under one asset
                // name.
                string name = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                // One file with an unusable name stops the scan, even if no layout pattern would
                // have picked it.
                string? error = ResourceNames.GetPathNameError(name);
                if (error is not null)
                {
                    throw new ResourceBuildException($"The asset file '{file}' cannot be an asset: {error}.");
                }
                found.Add(name, new AssetSource(file, null));
            }
            // Stored only once the listing is complete, so a scan that threw leaves no partial
            // entry behind.
            m_Scans[sourceDirectory] = found;
            return found;
        }

        /// <summary>
        /// Checks the layout's resources in order and resolves their patterns to files, stopping at
        /// the first problem. Errors carry the layout file and the entry's index so the user can
        /// find it. The type rules are parsed afterwards, and the asset phase opens last.
        /// </summary>
        public void PlanResources()
        {
            if (Layout.Resources is null || Layout.Resources.Count == 0)
            {
                throw new ResourceBuildException($"Layout file '{LayoutName}' has no resources.");
            }
            // These tables enforce the naming rules across entries. keys finds an exact repeat,
            // caseless finds one that differs only in case, such as "UI/Forms" and "ui/forms" with
            // the same variant, and hasNullVariant remembers for each name whether it was used
            // without a variant.
            HashSet<(string, string?)> keys = [];
            Dictionary<string, string> caseless = new(StringComparer.OrdinalIgnoreCase);
            Dictionary<string, bool> hasNullVariant = new(StringComparer.Ordinal);
            for (int i = 0; i < Layout.Resources.Count; i++)
            {
                LayoutResource layout = Layout.Resources[i] ?? throw new ResourceBuildException($"Layout file '{LayoutName}': resource {i} is null.");
                string label = $"Layout file '{LayoutName}', resource {i} ('{layout.Name}'{(layout.Variant is null ? string.Empty : $", variant '{layout.Variant}'")})";
                string? error = ResourceNames.GetPathNameError(layout.Name)
                    ?? ResourceNames.GetVariantError(layout.Variant)
                    ?? ResourceNames.GetExtensionError(layout.Extension);
                if (error is not null)
                {
                    throw new ResourceBuildException($"{label}: {error}.");
                }
                if (string.Equals(layout.Name, "versionlist", StringComparison.OrdinalIgnoreCase))
                {
                    throw new ResourceBuildException($"{label}: the name 'versionlist' is kept for the version list's own file.");
                }
                string caselessKey = layout.Name + "|" + layout.Variant;
                if (!keys.Add((layout.Name, layout.Variant)) || !caseless.TryAdd(caselessKey, layout.Name))
                {
                    throw new ResourceBuildException($"{label}: another resource has the same name and variant (names may not differ only in case).");
                }
                bool isNull = layout.Variant is null;
                // For example, "Base" without a variant followed by "Base" with "en" is refused
                // because otherIsNull is true, while "en" followed by "fr" passes because neither
                // side is null.
                if (hasNullVariant.TryGetValue(layout.Name, out bool otherIsNull) && (isNull || otherIsNull))
                {
                    throw new ResourceBuildException($"{label}: a resource name is used either without a variant or with variants, not both.");
                }
                // Overwriting the entry loses nothing: a mix was refused just above, so the
                // entries of one name that get this far agree.
                hasNullVariant[layout.Name] = isNull;
                ResourceLoadType loadType = layout.LoadType switch
                {
                    "memory" => ResourceLoadType.LoadFromMemory,
                    "file" => ResourceLoadType.LoadFromFile,
                    _ => throw new ResourceBuildException($"{label}: the load type '{layout.LoadType}' is neither 'memory' nor 'file'."),
                };
                // The set drops a group that is listed twice, so Pack adds the resource to each
                // group's members just once, and it gives the report a stable order.
                SortedSet<string> groups = new(StringComparer.Ordinal);
                foreach (string group in layout.Groups ?? [])
                {
                    string? groupError = ResourceNames.GetGroupNameError(group);
                    if (groupError is not null)
                    {
                        throw new ResourceBuildException($"{label}: {groupError}.");
                    }
                    groups.Add(group);
                }
                if (layout.Assets is null || layout.Assets.Count == 0)
                {
                    throw new ResourceBuildException($"{label}: it lists no assets.");
                }
                string sourceDirectory = layout.SourceDirectory ?? string.Empty;
                // An empty source folder means the asset folder itself, so only a given path is
                // checked.
                if (sourceDirectory.Length > 0 && ResourceNames.GetPathNameError(sourceDirectory) is string sourceError)
                {
                    throw new ResourceBuildException($"{label}: the source folder is not valid: {sourceError}.");
                }
                SortedDictionary<string, AssetSource> available = Scan(sourceDirectory);
                // A separate dictionary is needed because available is the cached scan that other
                // resources share. Patterns that overlap write to the same key, so an asset is
                // held once however many patterns match it.
                SortedDictionary<string, AssetSource> assets = new(StringComparer.Ordinal);
                foreach (string pattern in layout.Assets)
                {
                    AssetGlob glob;
                    try
                    {
                        glob = new AssetGlob(pattern ?? string.Empty);
                    }
                    catch (ArgumentException exception)
                    {
                        throw new ResourceBuildException($"{label}: the asset pattern '{pattern}' is not valid: {exception.Message}.", exception);
                    }
                    bool matched = false;
                    // A pattern without wildcards is a single lookup; any other is tested against
                    // each name in the folder.
                    if (glob.IsLiteral)
                    {
                        if (available.TryGetValue(pattern!, out AssetSource? source))
                        {
                            matched = true;
                            assets[pattern!] = source;
                        }
                    }
                    else
                    {
                        foreach ((string name, AssetSource source) in available)
                        {
                            if (glob.IsMatch(name))
                            {
                                matched = true;
                                assets[name] = source;
                            }
                        }
                    }
                    // matched is also set when an earlier pattern had already taken the asset.
                    // Overlap is therefore allowed, and only a pattern that finds nothing in the
                    // folder is an error, which catches misspelt names and moved files.
                    if (!matched)
                    {
                        string where = Path.Combine(AssetsDirectory, sourceDirectory);
                        throw new ResourceBuildException(glob.IsLiteral
                            ? $"{label}: the asset '{pattern}' is not in '{where}'."
                            : $"{label}: the asset pattern '{pattern}' matches nothing in '{where}'.");
                    }
                }
                m_Resources.Add(new PlannedResource(layout, loadType, groups, assets));
            }

            // A missing list of type rules counts as an empty one, which leaves the choice to
            // TypeOf's file extensions.
            for (int i = 0; i < (Layout.Types ?? []).Count; i++)
            {
                LayoutTypeRule rule = Layout.Types![i] ?? throw new ResourceBuildException($"Layout file '{LayoutName}': type rule {i} is null.");
                try
                {
                    m_TypePatterns.Add(new AssetGlob(rule.Pattern));
                }
                catch (ArgumentException exception)
                {
                    throw new ResourceBuildException($"Layout file '{LayoutName}', type rule {i}: the pattern '{rule.Pattern}' is not valid: {exception.Message}.", exception);
                }
                // Each rule adds one entry to both lists, which keeps their indexes aligned. An
                // unknown type word comes back from ParseAssetType as null and ends the build
                // here.
                m_TypeValues.Add(ParseAssetType(rule.Type) ?? throw new ResourceBuildException(
                    $"Layout file '{LayoutName}', type rule {i}: the type '{rule.Type}' is not one of bytes, text, texture, sound, template, data."));
            }
            // Opened last, so a step can add assets only when all target resources exist and the
            // layout has passed the checks above.
            m_AssetPhase = true;
        }

        /// <summary>
        /// Adds a step's bytes to one planned resource, where Pack later treats them like a file's
        /// bytes. The array is kept by reference and not read until then, so a caller that changes
        /// it before packing changes what gets packed.
        /// </summary>
        public void AddGeneratedAsset(string resourceName, string? variant, string assetName, AssetType type, byte[] data)
        {
            if (!m_AssetPhase)
            {
                throw new ResourceBuildException($"The asset '{assetName}' can only be added before the resources are packed.");
            }
            string? error = ResourceNames.GetPathNameError(assetName);
            if (error is not null)
            {
                throw new ResourceBuildException($"The generated asset cannot be added: {error}.");
            }
            // An enum variable can hold any number through a cast, so the value is checked before
            // it can reach a packed file.
            if (!Enum.IsDefined(type))
            {
                throw new ResourceBuildException($"The generated asset '{assetName}' has the unknown type {(int)type}.");
            }
            // Name and variant must match exactly, and a null variant finds only a resource
            // without one. PlanResources made the pair unique, so there is at most one match.
            PlannedResource? target = m_Resources.Find(r => r.Name == resourceName && r.Variant == variant)
                ?? throw new ResourceBuildException($"The generated asset '{assetName}' names the resource '{resourceName}'{(variant is null ? string.Empty : $" (variant '{variant}')")}, which the layout does not have.");
            // Assets is one table for the whole build, so a generated name can be given to a
            // single resource only, not to several variants of it.
            if (!Assets.TryAdd(assetName, new AssetSource(null, data)))
            {
                throw new ResourceBuildException($"The generated asset '{assetName}' already exists.");
            }
            // This second check is needed because a resource with its own source folder may hold a
            // name that Assets knows only under the longer path.
            if (!target.Sources.TryAdd(assetName, Assets[assetName]))
            {
                throw new ResourceBuildException($"The generated asset '{assetName}' is already in resource {target.Label}.");
            }
            m_AssetTypes[assetName] = type;
        }

        /// <summary>
        /// Closes the asset phase, then checks layout and generated assets together, so it has to
        /// run after the steps have added theirs and before Pack. It also fixes the orders that the
        /// version list's indexes are taken from.
        /// </summary>
        public void FinishPlan()
        {
            m_AssetPhase = false;
            Dictionary<string, PlannedResource> owners = new(StringComparer.Ordinal);
            foreach (PlannedResource resource in m_Resources)
            {
                foreach (string asset in resource.Assets)
                {
                    // Only the names are compared, so the "en" and "fr" variants of one resource
                    // may both hold an asset, while two resources with different names may not.
                    if (owners.TryGetValue(asset, out PlannedResource? other) && other.Name != resource.Name)
                    {
                        throw new ResourceBuildException($"Layout file '{LayoutName}': the asset '{asset}' is in both resource '{other.Name}' and resource '{resource.Name}' (an asset may be shared only by the variants of one resource).");
                    }
                    owners[asset] = resource;
                }
            }
            // Sorting by name makes asset indexes independent of the layout's order: owned assets
            // "b" and "a" become index 1 and index 0.
            m_OwnedAssets = owners.Keys.Order(StringComparer.Ordinal).ToArray();
            foreach (string asset in m_OwnedAssets)
            {
                // Types are kept per asset name and not per resource, so variants that share an
                // asset name also share its type.
                if (!m_AssetTypes.ContainsKey(asset))
                {
                    m_AssetTypes[asset] = TypeOf(asset);
                }
            }
            // Checks both ends of each dependency against the owned assets. Pack relies on this
            // when it looks up each name's index without testing for a missing one.
            foreach ((string asset, List<string> dependencies) in Layout.Dependencies ?? [])
            {
                if (!owners.ContainsKey(asset))
                {
                    throw new ResourceBuildException($"Layout file '{LayoutName}': the dependencies name the asset '{asset}', which is in no resource.");
                }
                foreach (string dependency in dependencies ?? [])
                {
                    if (dependency is null || !owners.ContainsKey(dependency))
                    {
                        throw new ResourceBuildException($"Layout file '{LayoutName}': the asset '{asset}' depends on '{dependency}', which is in no resource.");
                    }
                    if (dependency == asset)
                    {
                        throw new ResourceBuildException($"Layout file '{LayoutName}': the asset '{asset}' depends on itself.");
                    }
                }
            }
            // Orders by name, then by variant. Each pair of name and variant is unique, so no two
            // resources tie and the result is the same on each run, although List.Sort is not
            // stable.
            m_Resources.Sort(static (a, b) =>
            {
                int order = string.CompareOrdinal(a.Name, b.Name);
                if (order != 0)
                {
                    return order;
                }
                // A null variant sorts before any text, and two variants compare ordinally, so
                // "en" comes before "fr".
                return a.Variant is null ? (b.Variant is null ? 0 : -1) : b.Variant is null ? 1 : string.CompareOrdinal(a.Variant, b.Variant);
            });
        }

        /// <summary>
        /// Encodes the resources in parallel, then builds the version list on the calling thread.
        /// Each worker stores its result only in its own resource and just reads the shared tables,
        /// so the only shared value that needs care is the progress count.
        /// </summary>
        public void Pack()
        {
            int done = 0;
            // A worker holds all asset bytes of its resource plus the packed file in memory, so
            // this cap also limits how many resources are being assembled at once.
            ParallelOptions parallel = new() { MaxDegreeOfParallelism = Environment.ProcessorCount };
            try
            {
                Parallel.ForEach(m_Resources, parallel, resource =>
                {
                    List<ResourceFileEntry> entries = new(resource.Assets.Count);
                    // A long, so that the limit test below sees the true sum. As an int,
                    // 1,500,000,000 + 1,000,000,000 would wrap to -1,794,967,296 and pass.
                    long total = 0;
                    foreach (string asset in resource.Assets)
                    {
                        byte[] bytes = resource.Sources[asset].ReadBytes();
                        total += bytes.Length;
                        if (total > int.MaxValue)
                        {
                            throw new ResourceBuildException($"The resource {resource.Label} would be larger than 2 GB; split it in the layout.");
                        }
                        entries.Add(new ResourceFileEntry(asset, m_AssetTypes[asset], bytes));
                    }
                    byte[] file;
                    try
                    {
                        file = ResourceFile.Write(entries);
                    }
                    catch (ArgumentException exception)
                    {
                        throw new ResourceBuildException($"The resource {resource.Label} cannot be written: {exception.Message}", exception);
                    }
                    // The layout's flag only permits compression. Whether the bytes really were
                    // compressed is read back later from the encoded result's Stored and Flags.
                    resource.Encoded = DownloadCodec.Encode(file, resource.Layout.Compress ? DownloadCompression.Auto : DownloadCompression.Never);
                    // The atomic increment gives each worker a different count, so exactly one
                    // report carries the full total. Reports may still arrive out of order, for
                    // example 5 before 4, because the call itself is not synchronised.
                    int now = Interlocked.Increment(ref done);
                    Options.Progress?.Report(new ResourceBuildProgress(now, m_Resources.Count, resource.Label));
                });
            }
            catch (AggregateException exception)
            {
                // Parallel.ForEach gathers the workers' errors into an AggregateException. Only
                // the first is passed on: a ResourceBuildException as it is, anything else wrapped
                // in one, so callers have a single type to catch.
                Exception first = exception.Flatten().InnerExceptions[0];
                throw first as ResourceBuildException ?? new ResourceBuildException(first.Message, first);
            }

            // The reverse of m_OwnedAssets, from name to index, used to turn names into the
            // numbers the version list stores.
            Dictionary<string, int> assetIndex = new(StringComparer.Ordinal);
            for (int i = 0; i < m_OwnedAssets.Length; i++)
            {
                assetIndex[m_OwnedAssets[i]] = i;
            }
            VersionListAsset[] assets = new VersionListAsset[m_OwnedAssets.Length];
            for (int i = 0; i < m_OwnedAssets.Length; i++)
            {
                // A repeated dependency is dropped and the rest are sorted. With owned assets a, b
                // and c, the names [c, b, c] become [1, 2]. An asset without an entry gets an
                // empty array.
                int[] dependencies = Layout.Dependencies is not null && Layout.Dependencies.TryGetValue(m_OwnedAssets[i], out List<string>? names)
                    ? names.Select(n => assetIndex[n]).Distinct().Order().ToArray()
                    : [];
                assets[i] = new VersionListAsset(m_OwnedAssets[i], dependencies);
            }
            VersionListResource[] resources = new VersionListResource[m_Resources.Count];
            SortedDictionary<string, List<int>> groups = new(StringComparer.Ordinal);
            List<BuiltResource> built = new(m_Resources.Count);
            for (int i = 0; i < m_Resources.Count; i++)
            {
                PlannedResource resource = m_Resources[i];
                EncodedResource encoded = resource.Encoded!;
                ResourceChecksums sums = encoded.Checksums;
                // The asset indexes follow resource.Assets, the same sequence in which the entries
                // were put into the packed file.
                resources[i] = new VersionListResource(
                    resource.Name, resource.Variant, resource.Layout.Extension, resource.LoadType, encoded.Flags,
                    sums.Length, sums.HashCode, sums.CompressedLength, sums.CompressedHashCode,
                    resource.Assets.Select(a => assetIndex[a]).ToArray());
                foreach (string group in resource.Groups)
                {
                    // A group comes into being with its first member, so the full version list has
                    // no empty groups. As i only grows, each member list is in ascending order.
                    if (!groups.TryGetValue(group, out List<int>? members))
                    {
                        groups[group] = members = [];
                    }
                    members.Add(i);
                }
                // Entry i here describes the same resource as entry i of m_Resources and of the
                // version list. WriteOutputs and WriteReport index across them on that basis.
                built.Add(new BuiltResource(
                    resource.Name, resource.Variant, resource.Groups.ToArray(), ResourceFileNames.GetDownloadFileName(resources[i]),
                    resource.Assets.Count, encoded.Stored, resource.LoadType, sums, resource.Layout.Package, resource.Layout.Packaged));
            }
            VersionList list = new(
                Options.InternalResourceVersion,
                assets,
                resources,
                groups.Select(g => new VersionListGroup(g.Key, g.Value.ToArray())).ToArray());
            try
            {
                // Checks the finished list as a whole and reports a failure against the layout
                // file. VersionList and BuiltResources are set only afterwards, so steps cannot
                // see a list that failed.
                list.Validate(LayoutName);
            }
            catch (ResourceFormatException exception)
            {
                throw new ResourceBuildException($"Layout file '{LayoutName}': {exception.Cause}.", exception);
            }
            VersionList = list;
            BuiltResources = built;
            m_VersionListDownload = VersionListSerializer.EncodeDownload(list);
        }

        /// <summary>Holds the output folder for this build, so two builds never write into the same folder at once.</summary>
        public FileStream LockOutput()
        {
            try
            {
                Directory.CreateDirectory(OutputDirectory);
                // FileShare.None makes a second open fail for as long as this stream is open, so
                // the caller has to keep it until publishing is done. A lock file left by a crash
                // does no harm, since OpenOrCreate simply opens it again, and closing the stream
                // deletes it.
                return new FileStream(Path.Combine(OutputDirectory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ResourceBuildException($"The output folder '{OutputDirectory}' is in use by another build: {exception.Message}", exception);
            }
        }

        /// <summary>
        /// Clears old leftovers and creates an empty folder for each output. It must run while the
        /// stream from LockOutput is open, or it could delete the staging folder of another running
        /// build.
        /// </summary>
        public string CreateStaging()
        {
            try
            {
                // Only this build holds the lock, so staging and retired folders found now are leftovers of a crash.
                foreach (string leftover in Directory.EnumerateDirectories(OutputDirectory))
                {
                    string name = Path.GetFileName(leftover);
                    if (name.StartsWith(StagingPrefix, StringComparison.Ordinal) || name.StartsWith(RetiredPrefix, StringComparison.Ordinal))
                    {
                        Directory.Delete(leftover, recursive: true);
                    }
                }
                // Staging lies inside the output folder so that Publish can move folders by
                // renaming; Directory.Move does not work across volumes. The field is set before
                // the loop because GetStagingDirectory reads it.
                m_Staging = Path.Combine(OutputDirectory, StagingPrefix + Guid.NewGuid().ToString("N"));
                foreach (ResourceOutputs output in AllOutputs)
                {
                    Directory.CreateDirectory(GetStagingDirectory(output));
                    m_Written[output] = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ResourceBuildException($"The output folder '{OutputDirectory}' cannot be prepared: {exception.Message}", exception);
            }
            return m_Staging;
        }

        /// <summary>
        /// Takes exactly one output. A combination such as Package and Server together reaches the
        /// last arm and throws, as does None.
        /// </summary>
        public string GetStagingDirectory(ResourceOutputs output)
        {
            if (m_Staging is null)
            {
                throw new InvalidOperationException("The outputs are not being written yet.");
            }
            return Path.Combine(m_Staging, output switch
            {
                ResourceOutputs.Package => PackageFolderName,
                ResourceOutputs.Packaged => PackagedFolderName,
                ResourceOutputs.Server => ServerFolderName,
                _ => throw new ArgumentException($"'{output}' is not one output folder.", nameof(output)),
            });
        }

        /// <summary>
        /// Needs the results of Pack and the folders of CreateStaging. The server folder gets each
        /// resource, while the packaged and package folders get those the layout marks for them.
        /// Package has no version file and no full version list, only a list cut down to what it
        /// holds.
        /// </summary>
        public void WriteOutputs()
        {
            VersionList list = VersionList!;
            EncodedResource versionList = m_VersionListDownload!;
            // The name comes from the compressed hash code, which both version files carry, so a
            // reader can work out the name from the version file alone. The server and packaged
            // copies therefore share one name.
            string versionListName = ResourceFileNames.GetVersionListDownloadFileName(versionList.Checksums.CompressedHashCode);

            VersionFile remote = CreateVersionFile(versionList.Checksums, Options.UpdatePrefix);
            Write(ResourceOutputs.Server, ResourceFileNames.RemoteVersionFileName, remote.ToUtf8Json());
            Write(ResourceOutputs.Server, versionListName, versionList.Bytes);

            // The local route takes the packaged folder itself as its update prefix, so the file's own prefix is unused.
            VersionFile packaged = CreateVersionFile(versionList.Checksums, string.Empty);
            Write(ResourceOutputs.Packaged, PackagedVersionFileName, packaged.ToUtf8Json());
            Write(ResourceOutputs.Packaged, versionListName, versionList.Bytes);

            List<LocalResource> readOnly = [];
            // Indexed like the version list's resources; Restrict uses it to decide what stays in
            // the package list.
            bool[] inPackage = new bool[m_Resources.Count];
            for (int i = 0; i < m_Resources.Count; i++)
            {
                PlannedResource resource = m_Resources[i];
                BuiltResource built = BuiltResources![i];
                byte[] bytes = resource.Encoded!.Bytes;
                Write(ResourceOutputs.Server, built.FileName, bytes);
                if (built.Packaged)
                {
                    Write(ResourceOutputs.Packaged, built.FileName, bytes);
                    ResourceChecksums sums = built.Checksums;
                    readOnly.Add(new LocalResource(built.Name, built.Variant, sums.Length, sums.HashCode, sums.CompressedLength, sums.CompressedHashCode));
                }
                if (built.Package)
                {
                    Write(ResourceOutputs.Package, built.FileName, bytes);
                    inPackage[i] = true;
                }
            }
            // Both lists are written even when no resource is marked for the folder; the read-only
            // list is then simply empty.
            Write(ResourceOutputs.Packaged, ResourceFileNames.ReadOnlyListFileName, LocalResourceListSerializer.SerializeReadOnly(readOnly));
            Write(ResourceOutputs.Package, ResourceFileNames.PackageListFileName, VersionListSerializer.SerializePackageList(Restrict(list, inPackage)));
        }

        /// <summary>
        /// Puts one file into each chosen output and records it for the report. Clashes are looked
        /// for here, while the form of the name is checked in Write when its full path is built.
        /// </summary>
        public void WriteExtraFile(ResourceOutputs outputs, string name, ReadOnlySpan<byte> data)
        {
            if (!InOutputPhase)
            {
                throw new ResourceBuildException($"The file '{name}' can only be written in the output phase of a build step.");
            }
            // Masking out the three known flags leaves zero for any combination of them. Anything
            // left over is an unknown flag, and None is refused because the file would go nowhere.
            if (outputs == ResourceOutputs.None || (outputs & ~(ResourceOutputs.Package | ResourceOutputs.Packaged | ResourceOutputs.Server)) != 0)
            {
                throw new ResourceBuildException($"The file '{name}' names no valid output folder ({outputs}).");
            }
            // All chosen outputs are checked before the first write. A name that is taken only in
            // the server output is thus refused before a copy lands in the package output.
            foreach (ResourceOutputs output in AllOutputs)
            {
                if ((outputs & output) != 0 && m_Written[output].Contains(name))
                {
                    throw new ResourceBuildException($"The file '{name}' already exists in the {output} output.");
                }
            }
            foreach (ResourceOutputs output in AllOutputs)
            {
                if ((outputs & output) != 0)
                {
                    Write(output, name, data);
                }
            }
            // Recorded after the writes, so the report lists no file whose writing failed.
            m_ExtraFiles.Add(new ResourceBuildExtraFile(CurrentStep ?? string.Empty, outputs, name, data.Length, DownloadCodec.ComputeHashCode(data)));
        }

        /// <summary>
        /// Collects the build's numbers into JSON in memory and writes them in one go. It has to
        /// run after the extra steps, or their files would be missing from the list. The report
        /// goes to the root of the staging folder, outside the three outputs, so m_Written does not
        /// track it.
        /// </summary>
        public void WriteReport()
        {
            using MemoryStream stream = new();
            // This inner block ends the writer, which flushes its remaining text into the stream,
            // before the final newline is appended.
            using (Utf8JsonWriter writer = new(stream, new JsonWriterOptions { Indented = true }))
            {
                ResourceChecksums listSums = m_VersionListDownload!.Checksums;
                writer.WriteStartObject();
                writer.WriteString("applicationVersion", Options.ApplicationVersion);
                writer.WriteNumber("internalGameVersion", Options.InternalGameVersion);
                writer.WriteNumber("internalResourceVersion", Options.InternalResourceVersion);
                writer.WriteString("packagedVersionFileName", PackagedVersionFileName);
                writer.WriteStartObject("versionList");
                writer.WriteString("fileName", ResourceFileNames.GetVersionListDownloadFileName(listSums.CompressedHashCode));
                WriteChecksums(writer, listSums);
                writer.WriteEndObject();
                writer.WriteStartObject("counts");
                writer.WriteNumber("assets", VersionList!.Assets.Count);
                writer.WriteNumber("resources", BuiltResources!.Count);
                writer.WriteNumber("groups", VersionList.Groups.Count);
                writer.WriteNumber("packageResources", BuiltResources.Count(r => r.Package));
                writer.WriteNumber("packagedResources", BuiltResources.Count(r => r.Packaged));
                writer.WriteEndObject();
                writer.WriteStartArray("groups");
                foreach (VersionListGroup group in VersionList.Groups)
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", group.Name);
                    writer.WriteNumber("resourceCount", group.Resources.Count);
                    // The cast makes the sum a long. Two resources of 1,500,000,000 bytes give
                    // 3,000,000,000, and LINQ's int sum would throw an OverflowException there.
                    writer.WriteNumber("length", group.Resources.Sum(i => (long)BuiltResources[i].Checksums.Length));
                    writer.WriteNumber("compressedLength", group.Resources.Sum(i => (long)BuiltResources[i].Checksums.CompressedLength));
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteStartArray("resources");
                foreach (BuiltResource resource in BuiltResources)
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", resource.Name);
                    // A null variant is written as a JSON null, so each resource entry has this
                    // property.
                    writer.WriteString("variant", resource.Variant);
                    writer.WriteStartArray("groups");
                    foreach (string group in resource.Groups)
                    {
                        writer.WriteStringValue(group);
                    }
                    writer.WriteEndArray();
                    writer.WriteString("fileName", resource.FileName);
                    writer.WriteNumber("assetCount", resource.AssetCount);
                    writer.WriteBoolean("stored", resource.Stored);
                    // Uses the same two words as the layout file. PlanResources produces only
                    // these two load types, so anything other than a file load is "memory".
                    writer.WriteString("loadType", resource.LoadType == ResourceLoadType.LoadFromFile ? "file" : "memory");
                    WriteChecksums(writer, resource.Checksums);
                    writer.WriteBoolean("package", resource.Package);
                    writer.WriteBoolean("packaged", resource.Packaged);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteStartArray("extraFiles");
                foreach (ResourceBuildExtraFile file in m_ExtraFiles)
                {
                    writer.WriteStartObject();
                    writer.WriteString("step", file.Step);
                    writer.WriteStartArray("outputs");
                    // Going through the fixed list splits the combined flags into folder names in
                    // a constant order.
                    foreach (ResourceOutputs output in AllOutputs)
                    {
                        if ((file.Outputs & output) != 0)
                        {
                            writer.WriteStringValue(FolderName(output));
                        }
                    }
                    writer.WriteEndArray();
                    writer.WriteString("name", file.Name);
                    writer.WriteNumber("length", file.Length);
                    writer.WriteNumber("hashCode", file.HashCode);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
            WriteFile(Path.Combine(m_Staging!, ReportFileName), stream.ToArray());
        }

        /// <summary>
        /// Moves the finished outputs from staging to their final names. It runs after all files,
        /// the report included, have been written, and while the output lock is still held.
        /// </summary>
        public void Publish()
        {
            // Each output folder is swapped in whole: a reader sees the old folder or the new one, never a mix.
            List<string> retired = [];
            try
            {
                foreach (ResourceOutputs output in AllOutputs)
                {
                    string target = Path.Combine(OutputDirectory, FolderName(output));
                    if (Directory.Exists(target))
                    {
                        // The old folder is moved aside first because Directory.Move fails when
                        // its target exists. The prefix marks it as a leftover that the next
                        // build's CreateStaging may delete.
                        string old = Path.Combine(OutputDirectory, RetiredPrefix + Guid.NewGuid().ToString("N"));
                        Directory.Move(target, old);
                        retired.Add(old);
                    }
                    Directory.Move(GetStagingDirectory(output), target);
                }
                // Moved last, so a new report appears only once the three folders it describes are
                // in place.
                File.Move(Path.Combine(m_Staging!, ReportFileName), Path.Combine(OutputDirectory, ReportFileName), overwrite: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new ResourceBuildException($"The outputs cannot be moved into '{OutputDirectory}': {exception.Message}", exception);
            }
            // Old folders are deleted only after all moves have succeeded, so a slow or failed
            // deletion does not hold up the swap.
            foreach (string old in retired)
            {
                TryDeleteDirectory(old);
            }
        }

        /// <summary>
        /// Valid only after Pack, which sets the values read here. The extra files are copied to an
        /// array, so the result does not share the working list.
        /// </summary>
        public ResourceBuildResult CreateResult()
        {
            return new ResourceBuildResult(OutputDirectory, VersionList!, m_VersionListDownload!.Checksums, PackagedVersionFileName, BuiltResources!, m_ExtraFiles.ToArray());
        }

        /// <summary>
        /// Lists the single flags in the order in which folders are created, checked, published and
        /// reported. Loops over it are how a combined value is taken apart.
        /// </summary>
        private static ResourceOutputs[] AllOutputs => [ResourceOutputs.Package, ResourceOutputs.Packaged, ResourceOutputs.Server];

        /// <summary>
        /// Expects a single output, since anything but the first two maps to the server folder.
        /// Callers pass entries of AllOutputs or a value that GetStagingDirectory has already
        /// accepted.
        /// </summary>
        private static string FolderName(ResourceOutputs output) => output switch
        {
            ResourceOutputs.Package => PackageFolderName,
            ResourceOutputs.Packaged => PackagedFolderName,
            _ => ServerFolderName,
        };

        /// <summary>
        /// Builds both the remote and the packaged version file, so the two always agree on
        /// versions and checksums and differ only in the update prefix.
        /// </summary>
        private VersionFile CreateVersionFile(ResourceChecksums versionList, string updatePrefix)
        {
            return new VersionFile
            {
                ForceUpdateGame = false,
                LatestGameVersion = Options.ApplicationVersion,
                InternalGameVersion = Options.InternalGameVersion,
                InternalResourceVersion = Options.InternalResourceVersion,
                UpdatePrefixUri = updatePrefix,
                VersionListChecksums = versionList,
            };
        }

        /// <summary>
        /// Both the build's own files and those of extra steps enter an output folder through here,
        /// which keeps m_Written complete for the clash check. A name that cannot be resolved
        /// inside the folder is reported as a build error.
        /// </summary>
        private void Write(ResourceOutputs output, string name, ReadOnlySpan<byte> data)
        {
            string folder = GetStagingDirectory(output);
            string path;
            try
            {
                path = ResourceNames.GetFullPath(folder, name, $"{FolderName(output)} output");
            }
            catch (ResourceFormatException exception)
            {
                throw new ResourceBuildException(exception.Message, exception);
            }
            m_Written[output].Add(name);
            // A name may contain "/", so the subfolders it needs are created first; the call does
            // nothing if they exist.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteFile(path, data);
        }

        /// <summary>
        /// Writes the data in a single call, so a buffer size of 1 turns off the stream's own
        /// buffering. The flush to disk puts the contents there before Publish renames the folder
        /// that holds them.
        /// </summary>
        private static void WriteFile(string path, ReadOnlySpan<byte> data)
        {
            using FileStream stream = new(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }

        /// <summary>
        /// Cuts the version list down to the kept resources and renumbers the indexes. With
        /// resources R0 holding asset 0 and R1 holding assets 1 and 2, keeping only R1 gives the
        /// asset map [-1, 0, 1], so R1's assets become [0, 1] and R1 itself becomes resource 0.
        /// </summary>
        private static VersionList Restrict(VersionList list, bool[] keepResource)
        {
            bool[] keepAsset = new bool[list.Assets.Count];
            for (int i = 0; i < list.Resources.Count; i++)
            {
                if (keepResource[i])
                {
                    // An asset stays if at least one kept resource holds it, which matters when
                    // variants share assets.
                    foreach (int asset in list.Resources[i].Assets)
                    {
                        keepAsset[asset] = true;
                    }
                }
            }
            int[] assetMap = Remap(keepAsset);
            int[] resourceMap = Remap(keepResource);
            List<VersionListAsset> assets = [];
            for (int i = 0; i < list.Assets.Count; i++)
            {
                if (!keepAsset[i])
                {
                    continue;
                }
                VersionListAsset asset = list.Assets[i];
                foreach (int dependency in asset.Dependencies)
                {
                    // Checked before mapping, because a dropped asset maps to -1 and that would
                    // end up in the package list as an index.
                    if (!keepAsset[dependency])
                    {
                        throw new ResourceBuildException($"The package output holds the asset '{asset.Name}' but not its dependency '{list.Assets[dependency].Name}'; ship the dependency's resource in the package too.");
                    }
                }
                // The with expression makes a changed copy, leaving the full list as it was.
                // Renumbering keeps the relative order, so sorted dependencies stay sorted.
                assets.Add(asset with { Dependencies = asset.Dependencies.Select(d => assetMap[d]).ToArray() });
            }
            List<VersionListResource> resources = [];
            for (int i = 0; i < list.Resources.Count; i++)
            {
                if (keepResource[i])
                {
                    resources.Add(list.Resources[i] with { Assets = list.Resources[i].Assets.Select(a => assetMap[a]).ToArray() });
                }
            }
            // Dropped members are filtered out before mapping, so no -1 gets through. A group
            // whose resources are all left out stays in the list with no members.
            List<VersionListGroup> groups = list.Groups
                .Select(g => new VersionListGroup(g.Name, g.Resources.Where(r => keepResource[r]).Select(r => resourceMap[r]).ToArray()))
                .ToList();
            return new VersionList(list.InternalResourceVersion, assets, resources, groups);
        }

        /// <summary>
        /// Gives each kept position its new index and each dropped one -1: [true, false, true]
        /// becomes [0, -1, 1].
        /// </summary>
        private static int[] Remap(bool[] keep)
        {
            int[] map = new int[keep.Length];
            int next = 0;
            for (int i = 0; i < keep.Length; i++)
            {
                map[i] = keep[i] ? next++ : -1;
            }
            return map;
        }

        /// <summary>
        /// Adds its properties to whichever JSON object is open, so it must be called between the
        /// caller's start and end of an object.
        /// </summary>
        private static void WriteChecksums(Utf8JsonWriter writer, ResourceChecksums sums)
        {
            writer.WriteNumber("length", sums.Length);
            writer.WriteNumber("hashCode", sums.HashCode);
            writer.WriteNumber("compressedLength", sums.CompressedLength);
            writer.WriteNumber("compressedHashCode", sums.CompressedHashCode);
        }

        /// <summary>
        /// The layout's rules come first, in order, and the file extension decides only when none
        /// matches. FinishPlan does not call this for generated assets, whose type is already
        /// known.
        /// </summary>
        private AssetType TypeOf(string asset)
        {
            for (int i = 0; i < m_TypePatterns.Count; i++)
            {
                if (m_TypePatterns[i].IsMatch(asset))
                {
                    return m_TypeValues[i];
                }
            }
            // Lower-casing is culture-invariant, so ".PNG" and ".GIF" are recognised under any
            // system language. An unlisted extension such as ".xml", or none at all, gives Bytes.
            return Path.GetExtension(asset).ToLowerInvariant() switch
            {
                ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" or ".gif" or ".hdr" => AssetType.Texture,
                ".wav" or ".ogg" or ".mp3" or ".flac" or ".aif" or ".aiff" => AssetType.Sound,
                ".template" => AssetType.Template,
                ".asset" => AssetType.Data,
                _ => AssetType.Bytes,
            };
        }

        /// <summary>
        /// The words are matched with exact case, so "Texture" is unknown. Null and unknown words
        /// return null, which PlanResources reports together with the rule's index.
        /// </summary>
        private static AssetType? ParseAssetType(string? type) => type switch
        {
            "bytes" or "text" => AssetType.Bytes,
            "texture" => AssetType.Texture,
            "sound" => AssetType.Sound,
            "template" => AssetType.Template,
            "data" => AssetType.Data,
            _ => null,
        };
    }
}
