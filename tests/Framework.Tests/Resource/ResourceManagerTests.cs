/*
 * Opens a resource manager on lists and files that were damaged, forged or left over on disk, and
 * checks what it accepts, deletes, downloads again and logs. Most tests arrange the folders first,
 * open a harness on them, run Launch or a single version list call, and read the outcome from the
 * result, the event lines, the log and the files left behind. Tests that need a filled read-write
 * folder run a first harness in a block of its own, so that it is disposed before the files are
 * changed. The build fixture is shared, so its server and packaged folders are altered only as
 * copies.
 */
using System.Text;
using Framework.Resource;
using Framework.Resource.Format;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>The stored lists, their damage and repair, names and prefixes that are refused, variants. Served from file URIs.</summary>
public sealed class ResourceManagerTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    private readonly ResourceBuildFixture m_Build;
    /// <summary>
    /// xUnit creates an instance for each theory case too, so the cases of one theory do not see
    /// each other's files.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-manager-").FullName;

    public ResourceManagerTests(ResourceBuildFixture build)
    {
        m_Build = build;
    }

    private string ReadWrite => Path.Combine(m_Folder, "rw");

    private string Prefix => new Uri(m_Build.ServerDirectory + "/").AbsoluteUri;

    /// <summary>
    /// Runs after the test method has returned, when the harness it declared with using has already
    /// been disposed.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Each case stores one kind of list and asks for a version, with or without the expected
    /// length and hash code. The case other-build shows the difference: a valid list of the wanted
    /// version is enough when only the version is given, but is turned down once its numbers are
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("none", false, CheckVersionListResult.NeedUpdate)]
    [InlineData("garbage", false, CheckVersionListResult.NeedUpdate)]
    [InlineData("other-version", false, CheckVersionListResult.NeedUpdate)]
    [InlineData("good", false, CheckVersionListResult.Updated)]
    [InlineData("other-build", false, CheckVersionListResult.Updated)]
    [InlineData("none", true, CheckVersionListResult.NeedUpdate)]
    [InlineData("garbage", true, CheckVersionListResult.NeedUpdate)]
    [InlineData("other-version", true, CheckVersionListResult.NeedUpdate)]
    [InlineData("good", true, CheckVersionListResult.Updated)]
    [InlineData("other-build", true, CheckVersionListResult.NeedUpdate)]
    [InlineData("edited", true, CheckVersionListResult.NeedUpdate)]
    public void The_stored_version_list_is_used_only_when_it_is_valid_of_the_wanted_version_and_the_described_list(string stored, bool described, CheckVersionListResult expected)
    {
        Directory.CreateDirectory(ReadWrite);
        string path = Path.Combine(ReadWrite, ResourceFileNames.VersionListFileName);
        VersionList current = m_Build.Result.VersionList;
        byte[] good = VersionListSerializer.Serialize(current);
        switch (stored)
        {
            case "garbage":
                // Half of a valid list starts correctly but ends too early, so it can not be read
                // as a whole.
                File.WriteAllBytes(path, good.AsSpan(0, good.Length / 2).ToArray());
                break;
            // The added group is empty, so the list stays consistent while its length and hash
            // code change.
            case "other-build":
                // Republished content under the same internal resource version: another, equally valid list.
                File.WriteAllBytes(path, VersionListSerializer.Serialize(new VersionList(current.InternalResourceVersion, current.Assets, current.Resources, [.. current.Groups, new VersionListGroup("Republished", [])])));
                break;
            case "edited":
                // Same length, one resource's numbers changed in place, trailer made to fit.
                VersionListResource first = current.Resources[0];
                // XOR with 1 flips the lowest bit, so 6 becomes 7: another value in the same
                // space. A Stored resource gets the same new value in both hash codes, which keeps
                // them equal; otherwise only the plain one changes.
                VersionListResource changed = first.Flags.HasFlag(ResourceFlags.Stored)
                    ? first with { HashCode = first.HashCode ^ 1, CompressedHashCode = first.HashCode ^ 1 }
                    : first with { HashCode = first.HashCode ^ 1 };
                File.WriteAllBytes(path, VersionListSerializer.Serialize(new VersionList(current.InternalResourceVersion, current.Assets, [changed, .. current.Resources.Skip(1)], current.Groups)));
                // Guards the case itself: with equal lengths, only the hash code can tell the
                // edited list from the good one.
                Assert.Equal(good.Length, new FileInfo(path).Length);
                break;
            case "none":
                break;
            // Both good and other-version store the valid list; they differ in the version asked
            // for below.
            default:
                File.WriteAllBytes(path, good);
                break;
        }
        int version = stored == "other-version" ? ResourceBuildFixture.InternalResourceVersion + 1 : ResourceBuildFixture.InternalResourceVersion;
        VersionFile file = m_Build.RemoteVersionFile;
        using LogCapture log = new();
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);

        CheckVersionListResult result = described
            ? harness.Resource.CheckVersionList(version, file.VersionListLength, file.VersionListHashCode)
            : harness.Resource.CheckVersionList(version);
        Assert.Equal(expected, result);
        // The version stays 0 until a list is accepted, so a refused list must not leave its
        // version behind.
        Assert.Equal(expected == CheckVersionListResult.Updated ? version : 0, harness.Resource.InternalResourceVersion);
        // The warning that names the file is expected in one case only: garbage checked by version
        // alone. With the numbers given, the same garbage is refused without it, and a valid list
        // of another version or build is no cause for a warning either.
        Assert.Equal(stored == "garbage" && !described, log.Has(FrameworkLogLevel.Warning, path));
    }

    /// <summary>
    /// The served bytes are intact in each case and one expected number is wrong. The cause is a
    /// piece of the failure message and shows which comparison stopped the list.
    /// </summary>
    [Theory]
    [InlineData("hash", "its hash code is 0x")]
    [InlineData("length", "bytes long, expected")]
    [InlineData("plain-hash", "after decompression")]
    public void A_version_list_that_does_not_match_its_numbers_is_refused_and_the_stored_one_kept(string wrong, string cause)
    {
        Directory.CreateDirectory(ReadWrite);
        string stored = Path.Combine(ReadWrite, ResourceFileNames.VersionListFileName);
        // These bytes need not form a list, since the test only asks whether they survive the
        // refused update.
        byte[] before = Encoding.UTF8.GetBytes("an older list");
        File.WriteAllBytes(stored, before);
        VersionFile version = m_Build.RemoteVersionFile;
        // The file name carries the compressed hash code, so a wrong one is served under that name by a copy of the server folder.
        string server = m_Build.Copy(m_Build.ServerDirectory, Path.Combine(m_Folder, "server"));
        int compressedHash = wrong == "hash" ? version.VersionListCompressedHashCode ^ 1 : version.VersionListCompressedHashCode;
        if (compressedHash != version.VersionListCompressedHashCode)
        {
            // Without this copy the download would end at a missing file and the comparison of
            // hash codes would not be reached.
            File.Copy(Path.Combine(server, m_Build.Result.VersionListFileName), Path.Combine(server, ResourceFileNames.GetVersionListDownloadFileName(compressedHash)));
        }
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite, retryCount: 1);
        harness.Resource.UpdatePrefix = new Uri(server + "/").AbsoluteUri;
        // Success sets only done, so failure stays null if the list is wrongly accepted, and the
        // first assertion catches that.
        string? failure = null;
        bool done = false;

        // For plain-hash the compressed numbers are right, so the download itself passes and the
        // mismatch shows only after decompression. For length, one byte more is expected than the
        // file has.
        harness.Resource.UpdateVersionList(version.VersionListLength, wrong == "plain-hash" ? version.VersionListHashCode ^ 1 : version.VersionListHashCode,
            wrong == "length" ? version.VersionListCompressedLength + 1 : version.VersionListCompressedLength, compressedHash,
            new UpdateVersionListCallbacks((path, uri) => done = true, (uri, message) => { done = true; failure = message; }));
        harness.RunUntil(() => done, "version list update ended");

        Assert.NotNull(failure);
        Assert.Contains(ResourceFileNames.GetVersionListDownloadFileName(compressedHash), failure);
        Assert.Contains(cause, failure);
        // The refused download must not touch the stored list, and its version must not be taken
        // over either.
        Assert.Equal(before, File.ReadAllBytes(stored));
        Assert.Equal(0, harness.Resource.InternalResourceVersion);
    }

    /// <summary>
    /// The names climb out of the folder, start at a root, carry a drive or use a backslash. In
    /// "ab/../../evil" the first step up only cancels "ab" and the second leaves the folder, so a
    /// look at the start of the name is not enough.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("ab/../../evil")]
    [InlineData("/rooted")]
    [InlineData("C:drive")]
    [InlineData("back\\slash")]
    public void A_version_list_naming_a_resource_outside_the_read_write_folder_is_refused(string hostileName)
    {
        // The list is serialized with a harmless name of equal length, which is then overwritten
        // in place. The hostile names are ASCII, one byte for each character, so no length or
        // offset in the list changes.
        string placeholder = new('a', hostileName.Length);
        VersionList list = new(3, [new VersionListAsset("Assets/x.txt", [])],
            [new VersionListResource(placeholder, null, "dat", ResourceLoadType.LoadFromMemory, ResourceFlags.Stored, 4, 1, 4, 1, [0])],
            [new VersionListGroup("Base", [0])]);
        byte[] plain = VersionListSerializer.Serialize(list);
        byte[] hostile = Encoding.UTF8.GetBytes(hostileName);
        int at = plain.AsSpan().IndexOf(Encoding.UTF8.GetBytes(placeholder));
        hostile.CopyTo(plain.AsSpan(at));
        // The last four bytes hold the CRC-32 of all bytes before them. It is computed again after
        // the overwrite; otherwise the list would be refused for its trailer and the name would
        // not be put to the test.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(plain.AsSpan(plain.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(plain.AsSpan(0, plain.Length - 4)));
        EncodedResource download = DownloadCodec.Encode(plain, DownloadCompression.Always);
        string server = Directory.CreateDirectory(Path.Combine(m_Folder, "hostile")).FullName;
        File.WriteAllBytes(Path.Combine(server, ResourceFileNames.GetVersionListDownloadFileName(download.Checksums.CompressedHashCode)), download.Bytes);
        // The extra level keeps an escape visible: a name that climbs one step lands in "inner",
        // still below the temporary folder, where the assertions look and Dispose cleans up.
        string readWrite = Path.Combine(m_Folder, "inner", "rw");
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, readWrite);
        harness.Resource.UpdatePrefix = new Uri(server + "/").AbsoluteUri;
        // Both callbacks set this, so the wait ends either way; an accepted list then fails the
        // assertion on the message.
        string? failure = null;

        // The codec's checksums describe the download, but the plain hash code is replaced by the
        // one the version list serializer computes, as the list is compared with that.
        ResourceChecksums sums = download.Checksums with { HashCode = VersionListSerializer.ComputeHashCode(plain) };
        // The lengths, hash codes and trailer all match here, which leaves the resource name as
        // the reason for a refusal.
        harness.Resource.UpdateVersionList(sums.Length, sums.HashCode, sums.CompressedLength, sums.CompressedHashCode,
            new UpdateVersionListCallbacks((path, uri) => failure = "accepted", (uri, message) => failure = message));
        harness.RunUntil(() => failure is not null, "version list update ended");

        // The message points to the resource by its index in the list, and the only resource has
        // index 0.
        Assert.Contains("resource 0", failure);
        Assert.False(File.Exists(Path.Combine(readWrite, ResourceFileNames.VersionListFileName)));
        // The read-write folder may exist, but nothing may have been written beside it.
        Assert.Equal(["rw"], Directory.GetFileSystemEntries(Path.Combine(m_Folder, "inner")).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(m_Folder, "inner", "evil")) || File.Exists(Path.Combine(m_Folder, "evil")));
    }

    /// <summary>
    /// The scheme is not the only condition: an http prefix with a query is refused as well. A
    /// closing slash is not required.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/res/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("relative/folder", false)]
    [InlineData("http://example.com/res/?token=1", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("http://127.0.0.1:8080/res/", true)]
    [InlineData("https://cdn.example.com/game/1", true)]
    [InlineData("file:///srv/res/", true)]
    [InlineData("http:\\\\example.com\\res", true)]
    public void Only_http_https_and_file_update_prefixes_are_accepted(string prefix, bool accepted)
    {
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);
        if (accepted)
        {
            harness.Resource.UpdatePrefix = prefix;
            // Backslashes come back as slashes and nothing else changes, so a prefix given without
            // a closing slash is read back without one.
            Assert.Equal(prefix.Replace('\\', '/'), harness.Resource.UpdatePrefix);
        }
        else
        {
            FrameworkException error = Assert.Throws<FrameworkException>(() => harness.Resource.UpdatePrefix = prefix);
            Assert.Contains(prefix, error.Message);
            // A refused prefix is not kept, not even in part: the property still has its initial
            // null.
            Assert.Null(harness.Resource.UpdatePrefix);
        }
        harness.Resource.UpdatePrefix = "";
        Assert.Null(harness.Resource.UpdatePrefix);
    }

    [Fact]
    public void A_damaged_resource_fails_verification_is_deleted_and_is_downloaded_again()
    {
        using (ResourceHarness first = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite))
        {
            Assert.True(first.Launch(Prefix, m_Build.RemoteVersionFile).Updated);
        }
        string noise = Path.Combine(ReadWrite, m_Build.FileName("Noise"));
        byte[] bytes = File.ReadAllBytes(noise);
        // One flipped bit in the middle keeps the length, so only the hash code can reveal the
        // damage.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(noise, bytes);

        using ResourceHarness second = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);
        ResourceHarness.LaunchResult result = second.Launch(Prefix, m_Build.RemoteVersionFile);

        // The first launch stored the version list, so this one finds it current and needs no new
        // list.
        Assert.Equal(CheckVersionListResult.Updated, result.VersionListCheck);
        Assert.False(result.Verified);
        // The line carries the number of files to verify and the sum of their compressed lengths.
        // The first launch stored two, Noise and Sub/Noise2; the other resources of the group came
        // with the packaged folder.
        Assert.Equal("verify-start 2 " + (m_Build.Resource("Noise").Checksums.CompressedLength + m_Build.Resource("Sub/Noise2").Checksums.CompressedLength), second.EventLines[0]);
        Assert.Contains(second.EventLines, l => l.StartsWith("verify-failure Noise 'Noise' is not usable: its hash code is", StringComparison.Ordinal));
        Assert.Contains("verify-success Sub/Noise2", second.EventLines);
        // The two are Noise, whose damaged file was rejected, and Extra/More, which the first
        // launch did not download. The compressed length below is the sum of the same two.
        Assert.Equal(2, result.UpdateCount);
        Assert.Equal(m_Build.Resource("Noise").Checksums.CompressedLength + m_Build.Resource("Extra/More").Checksums.CompressedLength, result.UpdateCompressedLength);
        Assert.True(result.Updated);
        Assert.Contains("update-success Noise " + m_Build.Resource("Noise").Checksums.CompressedLength, second.EventLines);
        Assert.Equal(m_Build.Inputs["Assets/Noise/a.bin"], second.LoadBytes("Assets/Noise/a.bin").Bytes);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_lost_or_damaged_read_write_list_is_rebuilt_from_the_files_that_verify_and_nothing_valid_is_fetched_again(string damage)
    {
        // With no packaged content the whole Base group is downloaded, so the read-write list has
        // an entry for each of its resources.
        using (ResourceHarness first = new(ResourceMode.Updatable, null, ReadWrite))
        {
            first.Resource.ReadOnlyPath = Path.Combine(m_Folder, "no-packaged");
            Assert.True(first.Launch(Prefix, m_Build.RemoteVersionFile, "Base").Updated);
        }
        string list = Path.Combine(ReadWrite, ResourceFileNames.ReadWriteListFileName);
        byte[] good = File.ReadAllBytes(list);
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(list, Encoding.UTF8.GetBytes("not a list at all"));
                break;
            case "truncated":
                File.WriteAllBytes(list, good.AsSpan(0, good.Length - 7).ToArray());
                break;
            default:
                File.Delete(list);
                break;
        }
        // One stored file is damaged as well: it must not be taken back.
        string damaged = Path.Combine(ReadWrite, m_Build.FileName("Sub/Noise2"));
        byte[] bytes = File.ReadAllBytes(damaged);
        // Changes one bit and not the length, so the file can be told from a good one only by its
        // content.
        bytes[10] ^= 1;
        File.WriteAllBytes(damaged, bytes);

        using LogCapture log = new();
        using ResourceHarness second = new(ResourceMode.Updatable, Path.Combine(m_Folder, "no-packaged"), ReadWrite);
        List<string> fetched = [];
        ResourceHarness.LaunchResult result = second.Launch(Prefix, m_Build.RemoteVersionFile, "Base");

        // A missing list is a normal state and is not logged as an error; a list that exists but
        // can not be read is.
        Assert.Equal(damage != "missing", log.Has(FrameworkLogLevel.Error, list));
        // Verification works from the list, and without a usable one it has no files and no bytes
        // to go through. The stored files are found again later, by the check.
        Assert.Equal("verify-start 0 0", second.EventLines[0]);
        // One is Sub/Noise2, whose file fails its check; the other lies outside Base and is not
        // fetched by this launch, which is why a single update-start line follows.
        Assert.Equal(2, result.UpdateCount);
        Assert.Equal(["update-start Sub/Noise2 0"], second.EventLines.Where(l => l.StartsWith("update-start", StringComparison.Ordinal)));
        IReadOnlyList<LocalResource> rebuilt = LocalResourceListSerializer.DeserializeReadWrite(File.ReadAllBytes(list), list);
        // Three entries were recovered from files already on disk and Sub/Noise2 was added after
        // its download. The names are compared in the order in which the list stores them.
        Assert.Equal(["Base", "Loc", "Noise", "Sub/Noise2"], rebuilt.Select(r => r.Name));
        foreach (string asset in m_Build.BaseAssets)
        {
            Assert.Equal(m_Build.Inputs[asset], second.LoadBytes(asset).Bytes);
        }
    }

    [Fact]
    public void A_damaged_read_only_list_is_reported_by_name_and_its_resources_are_downloaded_instead()
    {
        // The list is damaged in a copy, because other tests read the fixture's packaged folder.
        string packaged = m_Build.Copy(m_Build.PackagedDirectory, Path.Combine(m_Folder, "packaged"));
        string list = Path.Combine(packaged, ResourceFileNames.ReadOnlyListFileName);
        byte[] bytes = File.ReadAllBytes(list);
        // Flips one bit in the second byte from the end, so the file keeps its length and nearly
        // all of its content.
        bytes[^2] ^= 0x10;
        File.WriteAllBytes(list, bytes);
        using LogCapture log = new();
        using ResourceHarness harness = new(ResourceMode.Updatable, packaged, ReadWrite);

        ResourceHarness.LaunchResult result = harness.Launch(Prefix, m_Build.RemoteVersionFile);

        Assert.True(log.Has(FrameworkLogLevel.Error, list));
        Assert.True(result.Updated);
        // Base is normally taken from the packaged folder and not downloaded. Once the read-only
        // list is unusable, its files there no longer count, and the asset is found in the
        // read-write folder.
        Assert.Contains(harness.EventLines, l => l.StartsWith("update-success Base ", StringComparison.Ordinal));
        Assert.Equal(HasAssetResult.AssetInReadWrite, harness.Resource.HasAsset("Assets/Game/Hello.txt"));
        Assert.Equal(m_Build.Inputs["Assets/Game/Hello.txt"], harness.LoadBytes("Assets/Game/Hello.txt").Bytes);
    }

    [Fact]
    public void The_variant_picks_its_resources_and_cannot_change_after_the_check()
    {
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite, variant: "fr");
        ResourceHarness.LaunchResult result = harness.Launch(Prefix, m_Build.RemoteVersionFile);

        Assert.True(result.Updated);
        // Event lines name a resource with its variant after a dot, so this is the "fr" variant of
        // Loc.
        Assert.Contains(harness.EventLines, l => l.StartsWith("update-success Loc.fr ", StringComparison.Ordinal));
        Assert.Equal(Encoding.UTF8.GetBytes("<dictionary lang=\"fr\"/>"), harness.LoadBytes("Assets/Loc/Dictionary.xml").Bytes);
        Assert.Equal("fr", harness.Resource.CurrentVariant);
        Assert.Throws<FrameworkException>(() => harness.Resource.SetCurrentVariant("en"));
        Assert.Throws<FrameworkException>(() => harness.Resource.SetCurrentVariant("../x"));
    }

    [Fact]
    public void Resources_no_longer_listed_are_removed_by_the_check()
    {
        Directory.CreateDirectory(ReadWrite);
        // A stored file is named after its resource, the hash code in eight hex digits and the
        // extension. The list entry below has the same name and hash code, and that ties it to
        // this file.
        string old = Path.Combine(ReadWrite, "Old", "Thing.0badc0de.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllBytes(old, [1, 2, 3]);
        File.WriteAllBytes(old + ".download", [1]);
        File.WriteAllBytes(Path.Combine(ReadWrite, ResourceFileNames.ReadWriteListFileName),
            LocalResourceListSerializer.SerializeReadWrite([new LocalResource("Old/Thing", null, 3, 5, 3, unchecked((int)0x0badc0de))]));
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);

        ResourceHarness.LaunchResult result = harness.Launch(Prefix, m_Build.RemoteVersionFile);

        // Counts resources and not files: the stored file and its unfinished download both go, yet
        // the result is 1.
        Assert.Equal(1, result.Removed);
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(old + ".download"));
    }

    [Theory]
    [InlineData("N*")]
    [InlineData("Nois?")]
    [InlineData("*")]
    [InlineData("Sub/*")]
    public void A_stale_entry_whose_name_looks_like_a_pattern_deletes_only_its_own_files(string staleName)
    {
        using (ResourceHarness first = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite))
        {
            Assert.True(first.Launch(Prefix, m_Build.RemoteVersionFile).Updated);
        }
        // A stale entry with the hash of an accepted resource: as a file pattern it would match that resource's file.
        string resourceName = staleName.StartsWith("Sub/", StringComparison.Ordinal) ? "Sub/Noise2" : "Noise";
        ResourceChecksums sums = m_Build.Resource(resourceName).Checksums;
        string list = Path.Combine(ReadWrite, ResourceFileNames.ReadWriteListFileName);
        // The real entries are kept and the stale one is added to them, so the accepted resources
        // are still recorded when the second launch runs its check.
        List<LocalResource> entries = [.. LocalResourceListSerializer.DeserializeReadWrite(File.ReadAllBytes(list), list)];
        entries.Add(new LocalResource(staleName, null, 1, 2, 3, sums.CompressedHashCode));
        File.WriteAllBytes(list, LocalResourceListSerializer.SerializeReadWrite(entries));
        // For "N*" this name is "N*", the hash code of Noise and "dat". Used as a search pattern
        // it would also match the file of Noise, which has the same hash code and extension.
        string ownFile = Path.Combine(ReadWrite, ResourceFileNames.GetDownloadFileName(staleName, null, "dat", sums.CompressedHashCode));
        File.WriteAllBytes(ownFile, [1, 2, 3]);
        string accepted = Path.Combine(ReadWrite, m_Build.FileName(resourceName));

        using ResourceHarness second = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);
        ResourceHarness.LaunchResult result = second.Launch(Prefix, m_Build.RemoteVersionFile, "Base");

        Assert.Equal(1, result.Removed);
        Assert.False(File.Exists(ownFile));
        Assert.True(File.Exists(accepted));
        // No download starts, which shows that the accepted files are still there and still
        // recorded.
        Assert.DoesNotContain(second.EventLines, l => l.StartsWith("update-start", StringComparison.Ordinal));
        // The asset has to come from the resource whose file was at risk: a.bin lies in Noise and
        // b.bin in Sub/Noise2.
        string asset = resourceName == "Noise" ? "Assets/Noise/a.bin" : "Assets/Noise/b.bin";
        Assert.Equal(m_Build.Inputs[asset], second.LoadBytes(asset).Bytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".download")]
    public void An_empty_folder_where_a_resource_is_stored_is_removed_once_and_the_resource_downloaded(string suffix)
    {
        // With the suffix ".download" the folder blocks the name used while downloading and not
        // the name of the finished file.
        string blocked = Path.Combine(ReadWrite, m_Build.FileName("Noise") + suffix);
        Directory.CreateDirectory(blocked);
        using LogCapture log = new();
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);

        ResourceHarness.LaunchResult result = harness.Launch(Prefix, m_Build.RemoteVersionFile);

        // The event lines serve as the failure message, so a failed run shows which resource could
        // not be updated.
        Assert.True(result.Updated, string.Join("\n", harness.EventLines));
        Assert.DoesNotContain(harness.EventLines, l => l.StartsWith("update-failure", StringComparison.Ordinal));
        Assert.True(log.Has(FrameworkLogLevel.Warning, blocked));
        Assert.Equal(m_Build.Inputs["Assets/Noise/a.bin"], harness.LoadBytes("Assets/Noise/a.bin").Bytes);
    }

    [Fact]
    public void A_folder_with_content_where_a_resource_is_stored_is_kept_and_reported_once()
    {
        string blocked = Path.Combine(ReadWrite, m_Build.FileName("Noise"));
        Directory.CreateDirectory(blocked);
        // The content is what sets this case apart from the empty folder, which is removed:
        // deleting this one would destroy a file that the manager did not put there.
        File.WriteAllText(Path.Combine(blocked, "keep.txt"), "keep");
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);

        ResourceHarness.LaunchResult result = harness.Launch(Prefix, m_Build.RemoteVersionFile);

        // One resource that can not be stored makes the result of the whole group false, even
        // though the others succeed.
        Assert.False(result.Updated);
        // Single fails on a second match, so the failure must be reported once and not again for
        // each attempt.
        string failure = Assert.Single(harness.EventLines, l => l.StartsWith("update-failure Noise ", StringComparison.Ordinal));
        Assert.Contains(blocked, failure);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(blocked, "keep.txt")));
        // The update goes on after the failure, and the other resource is still downloaded.
        Assert.Contains(harness.EventLines, l => l.StartsWith("update-success Sub/Noise2 ", StringComparison.Ordinal));
    }
}
