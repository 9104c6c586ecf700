/*
 * Checks that the read-write and read-only resource lists survive a trip through
 * LocalResourceListSerializer and that broken or unsuitable input is refused. The tests share one
 * array, s_Resources, and pick entries from it by index, so reordering it changes what they
 * expect. Serialized bytes go straight back to a reader, either whole, cut short or with one bit
 * changed.
 */
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class LocalResourceListTests
{
    /// <summary>
    /// The entries are out of sorted order so that a round trip has something to sort: the result
    /// must be indexes 1, 2, 0. The null variant, -5 and int.MinValue cover edge values.
    /// </summary>
    private static readonly LocalResource[] s_Resources =
    [
        new("Loc", "fr", 5, 6, 7, 8),
        new("Base", null, 100, -5, 60, int.MinValue),
        new("Loc", "en", 1, 2, 3, 4),
    ];

    [Fact]
    public void RoundTripSortsByNameThenVariant()
    {
        IReadOnlyList<LocalResource> readWrite = LocalResourceListSerializer.DeserializeReadWrite(LocalResourceListSerializer.SerializeReadWrite(s_Resources), "rw");
        IReadOnlyList<LocalResource> readOnly = LocalResourceListSerializer.DeserializeReadOnly(LocalResourceListSerializer.SerializeReadOnly(s_Resources), "ro");

        LocalResource[] expected = [s_Resources[1], s_Resources[2], s_Resources[0]];
        Assert.Equal(expected, readWrite);
        Assert.Equal(expected, readOnly);
        Assert.Empty(LocalResourceListSerializer.DeserializeReadWrite(LocalResourceListSerializer.SerializeReadWrite([]), "rw"));
    }

    [Fact]
    public void MatchesComparesNameVariantAndAllFourNumbers()
    {
        VersionListResource resource = new("Loc", "en", "dat", ResourceLoadType.LoadFromMemory, ResourceFlags.None, 1, 2, 3, 4, [0]);

        Assert.True(s_Resources[2].Matches(resource));
        Assert.False((s_Resources[2] with { CompressedHashCode = 5 }).Matches(resource));
        // A null variant is not a wildcard; it must fail to match "en".
        Assert.False((s_Resources[2] with { Variant = null }).Matches(resource));
    }

    [Fact]
    public void DamagedOrSwappedListsAreRefused()
    {
        byte[] readWrite = LocalResourceListSerializer.SerializeReadWrite(s_Resources);

        Assert.Contains("not a read-only list", Assert.Throws<ResourceFormatException>(() => LocalResourceListSerializer.DeserializeReadOnly(readWrite, "readonly.dat")).Cause);
        Assert.Contains("truncated", Assert.Throws<ResourceFormatException>(() => LocalResourceListSerializer.DeserializeReadWrite(readWrite[..^6], "readwrite.dat")).Cause);
        byte[] flipped = (byte[])readWrite.Clone();
        // Flipping one bit keeps the length intact, so the reader has to notice the changed
        // content and cannot fall back on the truncation error.
        flipped[^8] ^= 1;
        Assert.Contains("damaged", Assert.Throws<ResourceFormatException>(() => LocalResourceListSerializer.DeserializeReadWrite(flipped, "readwrite.dat")).Cause);
    }

    [Theory]
    [InlineData("../Base")]
    [InlineData("/Base")]
    [InlineData("a\\Base")]
    [InlineData("D:Base")]
    [InlineData("")]
    public void WriterRefusesNamesThatLeaveTheFolder(string name)
    {
        Assert.Throws<ResourceFormatException>(() => LocalResourceListSerializer.SerializeReadWrite([new LocalResource(name, null, 1, 1, 1, 1)]));
    }
}
