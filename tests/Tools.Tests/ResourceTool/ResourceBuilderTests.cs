/*
 * Runs the resource builder on a small fixture project and checks the folders it writes: server,
 * packaged and package, together with the version list and the report. The tests read the outputs
 * back with the format classes, following the names and checksums from a version file or list to
 * the resource files and their assets. Others check that builds repeat byte for byte, that a
 * refused layout or a held output folder stops a build, and that SetUpdatePrefix touches one file.
 * ManifestStep plugs into a build to add an asset and an output file, and DecodeFrom fetches one
 * resource for the checks.
 */
using System.Text;
using System.Text.Json;
using Framework.Resource.Format;
using ResourceTool;

namespace Tools.Tests.ResourceTool;

public sealed class ResourceBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture, and what one build writes is not seen by another case.
    /// </summary>
    private readonly BuildFixture m_Fixture = new();

    public void Dispose()
    {
        m_Fixture.Dispose();
    }

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        ResourceBuilder.Build(m_Fixture.Options(m_Fixture.Out("one")));
        ResourceBuilder.Build(m_Fixture.Options(m_Fixture.Out("two")));
        // The second build into the same folder makes "two" the result of a rebuild over existing
        // output, so the comparison covers both a fresh build and a replacement.
        ResourceBuilder.Build(m_Fixture.Options(m_Fixture.Out("two")));

        SortedDictionary<string, byte[]> one = BuildFixture.Snapshot(m_Fixture.Out("one"));
        SortedDictionary<string, byte[]> two = BuildFixture.Snapshot(m_Fixture.Out("two"));
        // Comparing the names first makes a file present on one side alone fail here, before the
        // loop looks up each name of the first build in the second.
        Assert.Equal(one.Keys, two.Keys);
        foreach (string name in one.Keys)
        {
            Assert.True(one[name].AsSpan().SequenceEqual(two[name]), $"{name} differs between two builds");
        }
        // A rebuild replaces the outputs whole and leaves no staging folder behind.
        Assert.Equal(["package", "packaged", "server"], Directory.GetDirectories(m_Fixture.Out("two")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void VersionListAndReportFollowTheLayout()
    {
        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options());
        VersionList list = result.VersionList;

        Assert.Equal("version_1_2_0.txt", result.PackagedVersionFileName);
        Assert.Equal(5, list.InternalResourceVersion);
        // Loc appears twice because its two variants are separate resources, listed next to each
        // other and ordered by variant.
        Assert.Equal(["Base", "Extra/Big", "Loc", "Loc", "Noise"], list.Resources.Select(r => r.Name));
        Assert.Equal(["en", "fr"], list.Resources.Where(r => r.Name == "Loc").Select(r => r.Variant));
        Assert.Equal(["Base", "Extra"], list.Groups.Select(g => g.Name));
        // The Base group holds four of the five resources, both Loc variants among them. Extra/Big
        // is the one left out, as it belongs to Extra.
        Assert.Equal(4, list.Groups[0].Resources.Count);
        Assert.Equal(-1, list.FindAsset("Assets/Unused.txt"));
        // Dependencies are indices into the asset list, so the expected index is looked up instead
        // of being written as a number that would shift when assets are added.
        Assert.Equal([list.FindAsset("Assets/Game/Title.png")], list.Assets[list.FindAsset("Assets/Game/Main.template")].Dependencies);
        Assert.True(list.Resources[list.FindResource("Noise", null)].IsStored);
        Assert.True(list.Resources[list.FindResource("Extra/Big", null)].IsStored);
        Assert.False(list.Resources[list.FindResource("Base", null)].IsStored);
        Assert.Equal(ResourceLoadType.LoadFromFile, list.Resources[list.FindResource("Noise", null)].LoadType);

        using JsonDocument report = JsonDocument.Parse(File.ReadAllBytes(result.ReportPath));
        JsonElement root = report.RootElement;
        JsonElement counts = root.GetProperty("counts");
        // The counts differ by output: all 5 resources go to the server, 4 to package (without
        // Extra/Big) and 2 to packaged (Base and one variant of Loc).
        Assert.Equal(6, counts.GetProperty("assets").GetInt32());
        Assert.Equal(5, counts.GetProperty("resources").GetInt32());
        Assert.Equal(2, counts.GetProperty("groups").GetInt32());
        Assert.Equal(4, counts.GetProperty("packageResources").GetInt32());
        Assert.Equal(2, counts.GetProperty("packagedResources").GetInt32());
        Assert.Equal("version_1_2_0.txt", root.GetProperty("packagedVersionFileName").GetString());
        Assert.Equal(result.VersionListChecksums.CompressedHashCode, root.GetProperty("versionList").GetProperty("compressedHashCode").GetInt32());
        JsonElement baseGroup = root.GetProperty("groups")[0];
        // A group lists resource indices, so its size is the sum over the resources they point to.
        // The cast to long keeps the sum out of 32-bit arithmetic, where Sum would throw on
        // overflow.
        Assert.Equal(list.Groups[0].Resources.Sum(i => (long)list.Resources[i].Length), baseGroup.GetProperty("length").GetInt64());
        Assert.Equal(list.Groups[0].Resources.Sum(i => (long)list.Resources[i].CompressedLength), baseGroup.GetProperty("compressedLength").GetInt64());
        JsonElement big = root.GetProperty("resources").EnumerateArray().Single(r => r.GetProperty("name").GetString() == "Extra/Big");
        Assert.Equal(["Extra"], big.GetProperty("groups").EnumerateArray().Select(g => g.GetString()));
        Assert.True(big.GetProperty("stored").GetBoolean());
        Assert.False(big.GetProperty("package").GetBoolean());
    }

    [Fact]
    public void ServerOutputHoldsEveryResourceWhoseAssetsAreTheInputBytes()
    {
        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options());
        VersionList list = result.VersionList;

        // From here the test takes the path of a downloading client: version.txt gives the
        // checksums, the compressed hash code gives the name of the version list file, and the
        // decoded list gives the names and checksums of the resources.
        VersionFile remote = VersionFile.Parse(File.ReadAllBytes(Path.Combine(result.ServerDirectory, "version.txt")), "version.txt");
        Assert.Equal("http://127.0.0.1:1/res", remote.UpdatePrefixUri);
        Assert.Equal(5, remote.InternalResourceVersion);
        Assert.Equal(3, remote.InternalGameVersion);
        Assert.Equal("1.2.0", remote.LatestGameVersion);
        Assert.False(remote.ForceUpdateGame);
        string versionListFile = ResourceFileNames.GetVersionListDownloadFileName(remote.VersionListCompressedHashCode);
        // Decoding checks the file against the numbers in version.txt, so this line also proves
        // that the two outputs belong together.
        VersionList served = VersionListSerializer.DecodeDownload(File.ReadAllBytes(Path.Combine(result.ServerDirectory, versionListFile)), remote.VersionListChecksums, versionListFile);
        // The served list was decoded into lists of its own, so plain record equality would fail
        // on the asset lists. The custom comparer looks at their contents instead.
        Assert.Equal(list.Resources, served.Resources, s_ResourceEquality);

        // The folder must hold exactly these files, so a leftover or an extra output fails as
        // surely as a missing one. Both sides have to be in ordinal order for the sequences to
        // match.
        string[] expectedFiles = [.. list.Resources.Select(ResourceFileNames.GetDownloadFileName), "version.txt", versionListFile];
        Assert.Equal(expectedFiles.Order(StringComparer.Ordinal), BuildFixture.Snapshot(result.ServerDirectory).Keys);
        foreach (VersionListResource resource in served.Resources)
        {
            string name = ResourceFileNames.GetDownloadFileName(resource);
            // The checksums and the stored flag come from the served list and not from the build
            // result, so a list that described its files wrongly would make this fail.
            byte[] plain = DownloadCodec.Decode(File.ReadAllBytes(Path.Combine(result.ServerDirectory, name)), resource.Checksums, resource.IsStored, name);
            ResourceFile file = ResourceFile.Read(plain, name);
            Assert.Equal(resource.Assets.Select(i => served.Assets[i].Name), file.Assets.Select(a => a.Name));
            foreach (ResourceFileAsset asset in file.Assets)
            {
                // Both Loc variants carry an asset of this one name with different contents, so
                // the expected bytes come from the variant, for example <d lang="en"/>. The other
                // assets are compared with the fixture's input of the same name.
                byte[] expected = asset.Name == "Assets/Loc/Dictionary.xml"
                    ? Encoding.UTF8.GetBytes($"<d lang=\"{resource.Variant}\"/>")
                    : m_Fixture.Inputs[asset.Name];
                Assert.True(file.GetData(asset).Span.SequenceEqual(expected), $"{asset.Name} in {name}");
            }
        }
        // The asset type is read from the resource file itself, which shows that it was written
        // along with the data.
        Assert.True(ResourceFile.Read(DecodeFrom(result.ServerDirectory, served, "Base"), "Base").TryGetAsset("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", out ResourceFileAsset list0));
        Assert.Equal(AssetType.Data, list0.Type);
    }

    [Fact]
    public void PackagedOutputIsAFileUpdatePrefixForTheShippedResources()
    {
        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options());
        VersionList list = result.VersionList;
        string packaged = result.PackagedDirectory;

        VersionFile local = VersionFile.Parse(File.ReadAllBytes(Path.Combine(packaged, "version_1_2_0.txt")), "version_1_2_0.txt");
        VersionFile remote = VersionFile.Parse(File.ReadAllBytes(Path.Combine(result.ServerDirectory, "version.txt")), "version.txt");
        // The local and remote version files must describe the same version list. They differ in
        // the prefix, which is empty in the local one.
        Assert.Equal(remote.VersionListChecksums, local.VersionListChecksums);
        Assert.Equal(remote.InternalResourceVersion, local.InternalResourceVersion);
        Assert.Equal(string.Empty, local.UpdatePrefixUri);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(result.ServerDirectory, result.VersionListFileName)),
            File.ReadAllBytes(Path.Combine(packaged, result.VersionListFileName)));

        IReadOnlyList<LocalResource> readOnly = LocalResourceListSerializer.DeserializeReadOnly(File.ReadAllBytes(Path.Combine(packaged, "readonly.dat")), "readonly.dat");
        // Loc occurs once here although the version list has two variants of it, so a single
        // variant is shipped.
        Assert.Equal(["Base", "Loc"], readOnly.Select(r => r.Name));
        // Each entry is matched against the version list by name and variant, which ties
        // readonly.dat to the resources of the same build.
        Assert.All(readOnly, r => Assert.True(r.Matches(list.Resources[list.FindResource(r.Name, r.Variant)])));
        // File names are derived from the version list's entries, so the shipped files carry the
        // same names as on the server and can be compared with them one to one below.
        string[] shipped = readOnly.Select(r => ResourceFileNames.GetDownloadFileName(list.Resources[list.FindResource(r.Name, r.Variant)])).ToArray();
        Assert.Equal(
            new[] { "version_1_2_0.txt", result.VersionListFileName, "readonly.dat" }.Concat(shipped).Order(StringComparer.Ordinal),
            BuildFixture.Snapshot(packaged).Keys);
        foreach (string file in shipped)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(result.ServerDirectory, file)), File.ReadAllBytes(Path.Combine(packaged, file)));
        }
    }

    [Fact]
    public void PackageOutputIndexesOnlyThePackageResources()
    {
        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options());

        VersionList package = VersionListSerializer.DeserializePackageList(File.ReadAllBytes(Path.Combine(result.PackageDirectory, "package.dat")), "package.dat");

        // The package has a list of its own without Extra/Big. Its indices count within this
        // shorter list, so they must not be mixed with those of the full version list.
        Assert.Equal(["Base", "Loc", "Loc", "Noise"], package.Resources.Select(r => r.Name));
        Assert.Equal(-1, package.FindAsset("Assets/Extra/big.txt"));
        // The Extra group stays in the package list with no members, so a lookup of the group
        // still succeeds although its one resource was left out.
        Assert.Empty(package.Groups[package.FindGroup("Extra")].Resources);
        Assert.Equal(4, package.Groups[package.FindGroup("Base")].Resources.Count);
        Assert.Equal(
            package.Resources.Select(ResourceFileNames.GetDownloadFileName).Append("package.dat").Order(StringComparer.Ordinal),
            BuildFixture.Snapshot(result.PackageDirectory).Keys);
        Assert.True(ResourceFile.Read(DecodeFrom(result.PackageDirectory, package, "Base"), "Base").TryGetAsset("Assets/Game/Main.template", out _));
    }

    [Fact]
    public void SetPrefixRewritesOnlyTheRemoteVersionFile()
    {
        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options());
        // The snapshot covers the whole output folder with paths relative to it, such as
        // server/version.txt, so a change in any of the three outputs would be noticed.
        SortedDictionary<string, byte[]> before = BuildFixture.Snapshot(result.OutputDirectory);

        ResourceBuilder.SetUpdatePrefix(result.ServerDirectory, "http://127.0.0.1:45678/");

        SortedDictionary<string, byte[]> after = BuildFixture.Snapshot(result.OutputDirectory);
        Assert.Equal(before.Keys, after.Keys);
        foreach (string name in before.Keys.Where(n => n != "server/version.txt"))
        {
            Assert.Equal(before[name], after[name]);
        }
        VersionFile oldFile = VersionFile.Parse(before["server/version.txt"], "old");
        VersionFile newFile = VersionFile.Parse(after["server/version.txt"], "new");
        Assert.Equal("http://127.0.0.1:45678/", newFile.UpdatePrefixUri);
        // Putting the new prefix into the old file and serializing it must give the new bytes
        // exactly. That proves that no other member changed, without listing the members here.
        oldFile.UpdatePrefixUri = newFile.UpdatePrefixUri;
        Assert.Equal(oldFile.ToUtf8Json(), after["server/version.txt"]);

        // A prefix with an unsupported scheme has to be refused before anything is written, as the
        // next line shows by finding the file unchanged.
        Assert.Throws<ResourceBuildException>(() => ResourceBuilder.SetUpdatePrefix(result.ServerDirectory, "ftp://127.0.0.1/"));
        Assert.Equal(after["server/version.txt"], File.ReadAllBytes(Path.Combine(result.ServerDirectory, "version.txt")));
    }

    /// <summary>
    /// Each row holds a label, a layout and a part of the expected message. Some rules show in the
    /// data alone: a misspelt member is an error and is not ignored, the names "A" and "a" count as
    /// the same resource, and a pattern that finds no files is refused. An asset reached by a
    /// pattern in one resource and by name in another counts as being in both. In the last row A is
    /// in the package and depends on an asset of B, which is kept out, so the package could not
    /// load A by itself.
    /// </summary>
    public static TheoryData<string, string, string> BadLayouts => new()
    {
        { "unknown member", """{ "resources": [ { "name": "Base", "assets": ["Assets/Game/**"], "compresss": true } ] }""", "compresss" },
        { "no resources", """{ "resources": [] }""", "has no resources" },
        { "glob matches nothing", """{ "resources": [ { "name": "Base", "assets": ["Assets/Nothing/**"] } ] }""", "matches nothing" },
        { "missing asset", """{ "resources": [ { "name": "Base", "assets": ["Assets/Game/Missing.png"] } ] }""", "is not in" },
        { "escaping resource", """{ "resources": [ { "name": "../Base", "assets": ["Assets/Game/**"] } ] }""", "'..' segment" },
        { "escaping pattern", """{ "resources": [ { "name": "Base", "assets": ["../**"] } ] }""", "'..' segment" },
        { "rooted source folder", """{ "resources": [ { "name": "Base", "sourceDirectory": "/etc", "assets": ["**"] } ] }""", "rooted" },
        { "bad variant", """{ "resources": [ { "name": "Base", "variant": "e.n", "assets": ["Assets/Game/**"] } ] }""", "variant" },
        { "asset in two resources", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"] }, { "name": "B", "assets": ["Assets/Game/Title.png"] } ] }""", "in both resource" },
        { "same resource twice", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"] }, { "name": "a", "assets": ["Assets/Noise/**"] } ] }""", "same name and variant" },
        { "cycle", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"] } ], "dependencies": { "Assets/Game/Title.png": ["Assets/Game/Main.template"], "Assets/Game/Main.template": ["Assets/Game/Title.png"] } }""", "cycle" },
        { "unknown dependency", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"] } ], "dependencies": { "Assets/Game/Title.png": ["Assets/Unused.txt"] } }""", "in no resource" },
        { "bad type", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"] } ], "types": [ { "pattern": "**", "type": "movie" } ] }""", "movie" },
        { "bad load type", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/**"], "loadType": "disk" } ] }""", "disk" },
        { "null name", """{ "resources": [ { "name": null, "assets": ["Assets/Game/**"] } ] }""", "name" },
        { "package without dependency", """{ "resources": [ { "name": "A", "assets": ["Assets/Game/Main.template"] }, { "name": "B", "assets": ["Assets/Game/Title.png"], "package": false } ], "dependencies": { "Assets/Game/Main.template": ["Assets/Game/Title.png"] } }""", "not its dependency" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void BadLayoutsAreRefusedAndTheLastGoodOutputStays(string label, string layout, string fragment)
    {
        // A good build comes first, so the refused one has existing output that it must leave in
        // place.
        ResourceBuilder.Build(m_Fixture.Options());
        SortedDictionary<string, byte[]> before = BuildFixture.Snapshot(m_Fixture.Out());
        string layoutFile = m_Fixture.Folder.Write("bad.json", layout);

        ResourceBuildException error = Assert.Throws<ResourceBuildException>(() => ResourceBuilder.Build(m_Fixture.Options(layoutFile: layoutFile)));

        Assert.True(error.Message.Contains(fragment, StringComparison.Ordinal), $"{label}: {error.Message}");
        SortedDictionary<string, byte[]> after = BuildFixture.Snapshot(m_Fixture.Out());
        Assert.Equal(before.Keys, after.Keys);
        // Finding just the three output folders shows that a failed build leaves no staging folder
        // behind.
        Assert.Equal(["package", "packaged", "server"], Directory.GetDirectories(m_Fixture.Out()).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ABuildDoesNotWriteIntoAFolderAnotherBuildHolds()
    {
        // The folder has to exist before the lock file is opened in it, since FileStream does not
        // create missing directories.
        Directory.CreateDirectory(m_Fixture.Out());
        // Holding the file open with FileShare.None plays the part of a second build that is still
        // running.
        using (new FileStream(Path.Combine(m_Fixture.Out(), ".build.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            ResourceBuildException error = Assert.Throws<ResourceBuildException>(() => ResourceBuilder.Build(m_Fixture.Options()));
            Assert.Contains("in use by another build", error.Message);
        }

        // Closing the stream leaves the lock file on disk, and the build must succeed all the
        // same: what blocks a build is the open handle and not the file's presence. Afterwards the
        // build has removed the file.
        ResourceBuilder.Build(m_Fixture.Options());
        Assert.False(File.Exists(Path.Combine(m_Fixture.Out(), ".build.lock")));
    }

    /// <summary>
    /// The cases are a scheme that is not supported, an address without a scheme and an empty
    /// prefix. An empty one is refused as well when it is set as an option, although the packaged
    /// version file is written with an empty prefix.
    /// </summary>
    [Theory]
    [InlineData("ftp://example/")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("")]
    public void UpdatePrefixMustBeHttpHttpsOrFile(string prefix)
    {
        ResourceBuildOptions options = m_Fixture.Options();
        // The other options are copied from a valid set, so the prefix is the one thing that can
        // make this build fail.
        ResourceBuildException error = Assert.Throws<ResourceBuildException>(() => ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = options.AssetsDirectory,
            LayoutFile = options.LayoutFile,
            ApplicationVersion = options.ApplicationVersion,
            InternalResourceVersion = options.InternalResourceVersion,
            UpdatePrefix = prefix,
            OutputDirectory = options.OutputDirectory,
        }));
        Assert.Contains("update prefix", error.Message);
    }

    [Fact]
    public void ExtraStepsAddAssetsAndOutputFilesThatTheReportLists()
    {
        ManifestStep step = new();

        ResourceBuildResult result = ResourceBuilder.Build(m_Fixture.Options(steps: [step]));

        VersionList list = result.VersionList;
        // The step added this asset to Base while the build was running, and it is read back here
        // from the finished server file.
        Assert.True(ResourceFile.Read(DecodeFrom(result.ServerDirectory, list, "Base"), "Base").TryGetAsset("Assets/GameMain/Dlls/Manifest.json", out _));
        Assert.Equal("key", File.ReadAllText(Path.Combine(result.PackagedDirectory, "module-key.pem")));
        Assert.Equal("key", File.ReadAllText(Path.Combine(result.PackageDirectory, "module-key.pem")));
        // The step asked for the package and packaged outputs, so the file must not turn up in the
        // folder that is served to clients.
        Assert.False(File.Exists(Path.Combine(result.ServerDirectory, "module-key.pem")));
        ResourceBuildExtraFile extra = Assert.Single(result.ExtraFiles);
        Assert.Equal(("manifest", ResourceOutputs.Package | ResourceOutputs.Packaged, "module-key.pem"), (extra.Step, extra.Outputs, extra.Name));
        using JsonDocument report = JsonDocument.Parse(File.ReadAllBytes(result.ReportPath));
        Assert.Equal("module-key.pem", report.RootElement.GetProperty("extraFiles")[0].GetProperty("name").GetString());
        // The step recorded this message during the build. An empty one would mean that
        // WriteOutputs did not get as far as its collision check.
        Assert.Contains("already exists", step.CollisionError);
    }

    /// <summary>
    /// Reads a resource by the name the list gives it and decodes it against the list's checksums.
    /// The lookup passes no variant, so it suits Base but not Loc, and an unknown name gives the
    /// index -1, which makes the indexer throw. The folder and the list have to come from the same
    /// output, such as the package folder with the package list.
    /// </summary>
    private static byte[] DecodeFrom(string folder, VersionList list, string resourceName)
    {
        VersionListResource resource = list.Resources[list.FindResource(resourceName, null)];
        string name = ResourceFileNames.GetDownloadFileName(resource);
        return DownloadCodec.Decode(File.ReadAllBytes(Path.Combine(folder, name)), resource.Checksums, resource.IsStored, name);
    }

    /// <summary>
    /// Compares asset lists by content, where the record's own equality would compare references.
    /// It is created without a hash function, so it can serve for comparing but not in a set or
    /// dictionary, where GetHashCode would throw. Both items are taken to be non-null.
    /// </summary>
    private static readonly IEqualityComparer<VersionListResource> s_ResourceEquality = EqualityComparer<VersionListResource>.Create(
        (a, b) => a!.Name == b!.Name && a.Variant == b.Variant && a.Checksums == b.Checksums && a.Assets.SequenceEqual(b.Assets));

    private sealed class ManifestStep : IResourceBuildStep
    {
        public string Name => "manifest";

        /// <summary>
        /// Carries the error text from inside the build to the test, and stays empty until
        /// WriteOutputs has run.
        /// </summary>
        public string CollisionError { get; private set; } = string.Empty;

        /// <summary>
        /// Runs before the resources are written, as its asset ends up inside Base. It reads an
        /// asset the layout already supplies and appends a newline, so the new contents depend on
        /// an input of the build.
        /// </summary>
        public void AddAssets(ResourceBuildContext context)
        {
            byte[] list = context.ReadAsset("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt");
            context.AddAsset("Base", null, "Assets/GameMain/Dlls/Manifest.json", AssetType.Bytes, [.. list, (byte)'\n']);
        }

        public void WriteOutputs(ResourceBuildContext context)
        {
            // The version list is already available at this point. The count is still 5 because
            // the step added an asset to an existing resource and not a new resource.
            Assert.Equal(5, context.VersionList.Resources.Count);
            context.WriteFile(ResourceOutputs.Package | ResourceOutputs.Packaged, "module-key.pem", "key"u8);
            // The packaged version file's name is already taken when the steps write their
            // outputs, so a step cannot replace it. The exception is caught here, which lets the
            // build finish and the test examine both the message and the outputs.
            CollisionError = Assert.Throws<ResourceBuildException>(() => context.WriteFile(ResourceOutputs.Packaged, context.PackagedVersionFileName, "x"u8)).Message;
        }
    }
}
