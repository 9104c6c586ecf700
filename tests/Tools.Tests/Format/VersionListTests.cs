/*
 * Checks that a version list reads back as it was written, and that damaged bytes and inconsistent
 * lists are refused with the expected cause. The tests vary the small valid list from Sample,
 * apart from the extension test, which builds its own. Rows of Damages edit serialized bytes and
 * go through Deserialize, while rows of Inconsistencies and RepeatsAndRanges edit the list in
 * memory, by way of With and Replace, and go through Validate. Resealed recomputes the trailing
 * checksum, so that altered bytes get past it and reach a later check. Sample builds a new list on
 * each call, so a row that changes its input in place cannot disturb another.
 */
using System.Buffers.Binary;
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class VersionListTests
{
    /// <summary>
    /// The tables depend on these exact positions: assets 0 to 2, resources 0 (Base), 1 (Loc, en)
    /// and 2 (Loc, fr). Reordering or adding entries changes what the rows edit and the indices in
    /// the expected messages.
    /// </summary>
    internal static VersionList Sample()
    {
        // Asset 1 depends on asset 0, so a single edit that makes asset 0 depend on asset 1 is
        // enough to close a cycle.
        VersionListAsset[] assets =
        [
            new("Assets/Game/Title.png", []),
            new("Assets/Game/Main.template", [0]),
            new("Assets/Loc/Dictionary.xml", []),
        ];
        // The four numbers are length and hash code, then compressed length and compressed hash
        // code. The stored entry repeats its first pair (50, 21) as its second, because a stored
        // resource whose pairs differ is refused. Asset 2 sits in both Loc entries, which is
        // allowed because they are variants of one resource.
        VersionListResource[] resources =
        [
            new("Base", null, "dat", ResourceLoadType.LoadFromMemory, ResourceFlags.None, 100, 11, 60, 12, [0, 1]),
            new("Loc", "en", "dat", ResourceLoadType.LoadFromFile, ResourceFlags.Stored, 50, 21, 50, 21, [2]),
            new("Loc", "fr", "dat", ResourceLoadType.LoadFromFile, ResourceFlags.None, 55, 31, 40, 32, [2]),
        ];
        // Group members are indices into the resources. The empty group is valid and has to
        // survive the round trip too.
        VersionListGroup[] groups = [new("Base", [0, 1, 2]), new("Extra", [])];
        return new VersionList(7, assets, resources, groups);
    }

    [Fact]
    public void RoundTripKeepsEveryField()
    {
        VersionList list = VersionListSerializer.Deserialize(VersionListSerializer.Serialize(Sample()), "list");

        Assert.Equal(7, list.InternalResourceVersion);
        Assert.Equal([0], list.Assets[1].Dependencies);
        VersionListResource fr = list.Resources[list.FindResource("Loc", "fr")];
        // Record equality compares the asset list by reference, so the expected value borrows the
        // list from the resource under test. This line therefore checks the scalar fields, and the
        // next one checks the list's contents.
        Assert.Equal(new VersionListResource("Loc", "fr", "dat", ResourceLoadType.LoadFromFile, ResourceFlags.None, 55, 31, 40, 32, fr.Assets), fr);
        Assert.Equal([2], fr.Assets);
        Assert.True(list.Resources[1].IsStored);
        Assert.Null(list.Resources[0].Variant);
        // Loc exists with variants alone, so a lookup without a variant must give -1 instead of
        // falling back to one of them.
        Assert.Equal(-1, list.FindResource("Loc", null));
        Assert.Equal(1, list.FindAsset("Assets/Game/Main.template"));
        Assert.Equal([0, 1, 2], list.Groups[list.FindGroup("Base")].Resources);
        Assert.Empty(list.Groups[list.FindGroup("Extra")].Resources);
    }

    [Fact]
    public void ExtensionsThatRepeatOrChangeFromResourceToResourceReadBackAsWritten()
    {
        // The sequence covers an extension equal to the one before it, a return to an earlier one,
        // a change of case alone (dAt), a change of one character at the same length (d4t) and a
        // shorter one that is a prefix of others (da). A writer or reader that confused
        // neighbours, ignored case or compared lengths alone would fail here.
        string[] extensions = ["dat", "dat", "bytes", "dat", "dAt", "d4t", "da"];
        VersionListResource[] resources = extensions
            .Select((e, i) => new VersionListResource("R" + i, null, e, ResourceLoadType.LoadFromMemory, ResourceFlags.None, 1, 1, 1, 1, []))
            .ToArray();
        VersionList list = VersionListSerializer.Deserialize(VersionListSerializer.Serialize(new VersionList(1, [], resources, [])), "list");

        Assert.Equal(extensions, list.Resources.Select(r => r.Extension));
    }

    [Fact]
    public void DownloadFormIsCheckedAgainstTheVersionFileNumbers()
    {
        EncodedResource download = VersionListSerializer.EncodeDownload(Sample());
        // The sample has to come out compressed, since the last assertion of this test looks for
        // an error raised after decompression.
        Assert.False(download.Stored);

        VersionList list = VersionListSerializer.DecodeDownload(download.Bytes, download.Checksums, "versionlist");
        Assert.Equal(3, list.Resources.Count);

        // Flipping the lowest bit of the plain hash code leaves the compressed length and hash
        // code correct. The downloaded bytes therefore pass as they arrived, and the mismatch can
        // show up once they have been decompressed.
        ResourceChecksums wrongHash = download.Checksums with { HashCode = download.Checksums.HashCode ^ 1 };
        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => VersionListSerializer.DecodeDownload(download.Bytes, wrongHash, "versionlist"));
        Assert.Contains("after decompression", error.Cause);
    }

    [Fact]
    public void TheVersionFileHashCodeTellsListsApartAndCoversTheBytesBeforeTheTrailer()
    {
        VersionList first = Sample();
        // The second list differs from the first in one group name, Extra against Other. Both have
        // five characters, so the serialized lengths match and the hash code has to tell the two
        // lists apart by content.
        VersionList second = new(first.InternalResourceVersion, first.Assets, first.Resources, [first.Groups[0], new VersionListGroup("Other", [])]);
        byte[] plain = VersionListSerializer.Serialize(first);
        EncodedResource a = VersionListSerializer.EncodeDownload(first);
        EncodedResource b = VersionListSerializer.EncodeDownload(second);

        Assert.NotEqual(a.Checksums.HashCode, b.Checksums.HashCode);
        // The hash code equals the CRC-32 trailer and covers the bytes before it. This matters
        // because a CRC-32 taken over data followed by its own little-endian CRC is the same
        // constant for any data, so hashing the whole file would give all lists one value.
        Assert.Equal(DownloadCodec.ComputeHashCode(plain.AsSpan(0, plain.Length - 4)), a.Checksums.HashCode);
        Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(plain.Length - 4)), a.Checksums.HashCode);
        Assert.Equal(a.Checksums.HashCode, VersionListSerializer.ComputeHashCode(plain));
        Assert.Equal(plain, VersionListSerializer.DecodeDownloadToPlain(a.Bytes, a.Checksums, "versionlist"));
    }

    [Fact]
    public void PackageListAndVersionListAreNotInterchangeable()
    {
        byte[] package = VersionListSerializer.SerializePackageList(Sample());
        Assert.Equal(3, VersionListSerializer.DeserializePackageList(package, "package.dat").Resources.Count);

        // The package list is intact and reads well with its own method, yet here it gets the same
        // cause as a list with a bad magic. The kind of list is thus told from the header, before
        // the contents.
        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => VersionListSerializer.Deserialize(package, "package.dat"));
        Assert.Contains("not a version list", error.Cause);
    }

    /// <summary>
    /// Each row holds a label, an edit of valid bytes and a part of the expected cause. The magic,
    /// version, truncation and trailing byte rows leave the checksum stale, so they pass only if
    /// the reader reports those faults ahead of a checksum mismatch. The flipped byte row is also
    /// left unsealed, since the checksum is what it tests. The huge count is resealed to get beyond
    /// the checksum, and must be refused because 50,000,000 assets cannot fit in the bytes present.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "bad magic", b => { b[1] = 0; return b; }, "not a version list" },
        { "newer version", b => { b[4] = 2; return b; }, "format version is 2" },
        { "truncated", b => b[..^5], "truncated" },
        { "trailing bytes", b => [.. b, 0], "unexpected bytes" },
        { "flipped byte", b => { b[20] ^= 0x40; return b; }, "checksum" },
        { "huge asset count", b => Resealed(b, r => BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(12), 50_000_000)), "does not fit" },
        { "empty", b => [], "too short" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedListsAreRefused(string label, Func<byte[], byte[]> damage, string cause)
    {
        byte[] bytes = damage(VersionListSerializer.Serialize(Sample()));

        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => VersionListSerializer.Deserialize(bytes, "versionlist.dat"));

        Assert.Equal("versionlist.dat", error.FileName);
        Assert.True(error.Cause.Contains(cause, StringComparison.Ordinal), $"{label}: {error.Message}");
    }

    /// <summary>
    /// Each row breaks one rule of the sample. Putting asset 2 into Base clashes with Loc, a
    /// different resource, whereas cutting Base down to asset 0 leaves asset 1 without a home. A
    /// 1012-byte name gives a download name of 1012 + 13 = 1025 bytes, one over the limit. A
    /// 1009-byte name would fit at 1022 without a variant, but the variant takes it past 1024. That
    /// row renames both Loc entries so that they stay variants of one resource and the name length
    /// is the sole fault.
    /// </summary>
    public static TheoryData<string, Func<VersionList, VersionList>, string> Inconsistencies => new()
    {
        { "escaping asset", l => With(l, assets: Replace(l.Assets, 0, l.Assets[0] with { Name = "Assets/../../etc/passwd" })), "'..' segment" },
        { "rooted resource", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Name = "/Base" })), "rooted" },
        { "backslash resource", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Name = "a\\Base" })), "backslash" },
        { "drive letter", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Name = "C:Base" })), "drive letter" },
        { "variant with slash", l => With(l, resources: Replace(l.Resources, 1, l.Resources[1] with { Variant = "en/../x" })), "variant" },
        { "extension with dot", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Extension = "d.at" })), "extension" },
        { "dependency cycle", l => With(l, assets: Replace(l.Assets, 0, l.Assets[0] with { Dependencies = [1] })), "cycle" },
        { "self dependency", l => With(l, assets: Replace(l.Assets, 0, l.Assets[0] with { Dependencies = [0] })), "itself" },
        { "asset in two resources", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Assets = [0, 1, 2] })), "in both resource" },
        { "orphan asset", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Assets = [0] })), "in no resource" },
        { "stored with other numbers", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Flags = ResourceFlags.Stored })), "stored uncompressed" },
        { "group index out of range", l => With(l, groups: [new VersionListGroup("Base", [9])]), "out of range" },
        { "repeated resource", l => With(l, resources: Replace(l.Resources, 2, l.Resources[1])), "listed twice" },
        { "1012-byte resource name", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Name = new string('a', 1012) })), "download name is longer than 1024 bytes" },
        { "1024-byte resource name", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Name = "a/" + new string('b', 1022) })), "download name is longer than 1024 bytes" },
        { "long name with a variant", l => With(l, resources: [l.Resources[0], l.Resources[1] with { Name = new string('L', 1009) }, l.Resources[2] with { Name = new string('L', 1009) }]), "download name is longer than 1024 bytes" },
    };

    [Fact]
    public void AResourceNameWhoseDownloadNameFitsIsAccepted()
    {
        // "name.xxxxxxxx.dat" is 13 bytes longer than the name.
        VersionList list = With(Sample(), resources: Replace(Sample().Resources, 0, Sample().Resources[0] with { Name = new string('a', 1011) }));
        // At 1011 + 13 = 1024 bytes the name sits exactly on the limit, so the limit is inclusive.
        // Together with the 1012-byte row of Inconsistencies this pins the boundary from both
        // sides.
        list.Validate("versionlist.dat");
        Assert.Equal(1024, ResourceFileNames.GetDownloadFileName(list.Resources[0]).Length);
        Assert.Single(VersionListSerializer.Deserialize(VersionListSerializer.Serialize(list), "versionlist.dat").Resources, r => r.Name.Length == 1011);
    }

    [Theory]
    [MemberData(nameof(Inconsistencies))]
    public void InconsistentListsAreRefusedBothWaysWithTheCause(string label, Func<VersionList, VersionList> change, string cause)
    {
        // The change runs outside Assert.Throws, so building an inconsistent list must succeed and
        // the refusal must come from Validate.
        VersionList list = change(Sample());

        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => list.Validate("versionlist.dat"));
        Assert.True(error.Cause.Contains(cause, StringComparison.Ordinal), $"{label}: {error.Message}");
        // The writer applies the checks as well, so an inconsistent list cannot be turned into
        // bytes through Serialize.
        Assert.Throws<ResourceFormatException>(() => VersionListSerializer.Serialize(list));
    }

    /// <summary>
    /// These causes are compared as whole strings, so a change of wording in the validator has to
    /// be repeated here. Indices count from 0, and with three assets the valid range reads "0 to
    /// 2". A variant appears in the message when the resource has one. The last row gives Loc an
    /// entry without a variant beside its en entry, a mix that is refused even though the two keys
    /// differ.
    /// </summary>
    public static TheoryData<string, Func<VersionList, VersionList>, string> RepeatsAndRanges => new()
    {
        { "repeated dependency", l => With(l, assets: Replace(l.Assets, 1, l.Assets[1] with { Dependencies = [0, 0] })), "a dependency of asset 'Assets/Game/Main.template' is listed twice (index 0)" },
        { "dependency out of range", l => With(l, assets: Replace(l.Assets, 0, l.Assets[0] with { Dependencies = [5] })), "a dependency of asset 'Assets/Game/Title.png' has the index 5, out of range (0 to 2)" },
        { "repeated asset of a resource", l => With(l, resources: Replace(l.Resources, 0, l.Resources[0] with { Assets = [0, 1, 0] })), "an asset of resource 'Base' is listed twice (index 0)" },
        { "repeated asset of a variant", l => With(l, resources: Replace(l.Resources, 1, l.Resources[1] with { Assets = [2, 2] })), "an asset of resource 'Loc' (variant 'en') is listed twice (index 2)" },
        { "repeated group member", l => With(l, groups: [new VersionListGroup("Base", [0, 1, 1])]), "a resource of group 'Base' is listed twice (index 1)" },
        { "repeated variant", l => With(l, resources: Replace(l.Resources, 2, l.Resources[1])), "the resource 'Loc' (variant 'en') is listed twice" },
        { "repeated resource without variant", l => With(l, resources: Replace(l.Resources, 1, l.Resources[0])), "the resource 'Base' is listed twice" },
        { "variant beside no variant", l => With(l, resources: Replace(l.Resources, 2, l.Resources[2] with { Variant = null })), "the resource 'Loc' exists both with and without a variant" },
    };

    [Theory]
    [MemberData(nameof(RepeatsAndRanges))]
    public void RepeatsAndIndicesOutOfRangeAreNamedInFull(string label, Func<VersionList, VersionList> change, string cause)
    {
        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => change(Sample()).Validate("versionlist.dat"));
        Assert.True(error.Cause == cause, $"{label}: {error.Cause}");
    }

    [Fact]
    public void ReaderRefusesAnEscapingNameWrittenByHand()
    {
        // A hostile list is not produced by our writer, so splice a bad name into valid bytes and reseal the checksum.
        byte[] bytes = VersionListSerializer.Serialize(Sample());
        // The name and its replacement are both 21 bytes long, hence the clipped ending "pn".
        // Equal length keeps the rest of the layout valid, so the name itself is what gets
        // refused.
        byte[] name = "Assets/Game/Title.png"u8.ToArray();
        int at = bytes.AsSpan().IndexOf(name);
        "Assets/../../Title.pn"u8.CopyTo(bytes.AsSpan(at));
        // The splice is already done, so the change passed here does nothing and the call just
        // recomputes the checksum.
        bytes = Resealed(bytes, _ => { });

        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => VersionListSerializer.Deserialize(bytes, "versionlist.dat"));
        Assert.Contains("'..' segment", error.Cause);
    }

    /// <summary>
    /// Edits the array in place, then writes the CRC-32 of all but the last four bytes into those
    /// four, little-endian. The edit has to come first, and anything it puts in the last four bytes
    /// is overwritten. The array needs at least four bytes, and the one returned is the one passed
    /// in.
    /// </summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), crc);
        return bytes;
    }

    /// <summary>
    /// Works on a copy, so the list a row starts from keeps its items and can still be read while
    /// the new one is being built.
    /// </summary>
    private static IReadOnlyList<T> Replace<T>(IReadOnlyList<T> items, int index, T item)
    {
        T[] copy = items.ToArray();
        copy[index] = item;
        return copy;
    }

    /// <summary>
    /// An argument left null keeps that part of the list, while an empty collection replaces it
    /// with nothing.
    /// </summary>
    private static VersionList With(
        VersionList list,
        IReadOnlyList<VersionListAsset>? assets = null,
        IReadOnlyList<VersionListResource>? resources = null,
        IReadOnlyList<VersionListGroup>? groups = null)
    {
        return new VersionList(list.InternalResourceVersion, assets ?? list.Assets, resources ?? list.Resources, groups ?? list.Groups);
    }
}
