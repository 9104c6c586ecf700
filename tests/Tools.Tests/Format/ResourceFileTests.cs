/*
 * Exercises the resource file container: writing entries, reading a whole file from bytes, and
 * reading just its table from a stream. Sample builds a small valid file, and the damage cases
 * each alter a fresh copy of it at a fixed offset or through Rename. Every damaged copy must be
 * refused by both readers. The offsets in those cases mirror the binary layout, so a layout change
 * means updating them as well.
 */
using System.Buffers.Binary;
using System.Text;
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class ResourceFileTests
{
    /// <summary>
    /// Entries are given unsorted, and one is empty, so that sorting and zero-length data are both
    /// covered. Each call writes a new array, which lets the damage cases edit it in place.
    /// </summary>
    private static byte[] Sample()
    {
        return ResourceFile.Write(
        [
            new ResourceFileEntry("Assets/b.txt", AssetType.Bytes, Encoding.UTF8.GetBytes("second")),
            new ResourceFileEntry("Assets/a.png", AssetType.Texture, new byte[] { 1, 2, 3 }),
            new ResourceFileEntry("Assets/empty.bytes", AssetType.Data, Array.Empty<byte>()),
        ]);
    }

    [Fact]
    public void RoundTripSortsByNameAndKeepsBytesAndTypes()
    {
        ResourceFile file = ResourceFile.Read(Sample(), "sample");

        Assert.Equal(["Assets/a.png", "Assets/b.txt", "Assets/empty.bytes"], file.Assets.Select(a => a.Name));
        Assert.True(file.TryGetAsset("Assets/b.txt", out ResourceFileAsset text));
        Assert.Equal(AssetType.Bytes, text.Type);
        Assert.Equal("second", Encoding.UTF8.GetString(file.GetData(text).Span));
        Assert.True(file.TryGetAsset("Assets/a.png", out ResourceFileAsset image));
        Assert.Equal(new byte[] { 1, 2, 3 }, file.GetData(image).ToArray());
        Assert.True(file.TryGetAsset("Assets/empty.bytes", out ResourceFileAsset empty));
        Assert.Equal(0, empty.Length);
        Assert.False(file.TryGetAsset("Assets/missing", out _));
    }

    [Fact]
    public void TableFromStreamGivesOffsetsThatReadTheSameBytes()
    {
        byte[] bytes = Sample();
        using MemoryStream stream = new(bytes);

        ResourceFile table = ResourceFile.ReadTable(stream, "sample");

        Assert.True(table.TryGetAsset("Assets/b.txt", out ResourceFileAsset asset));
        // Offset counts from the start of the file, not from the start of the data area, so it can
        // index the raw bytes directly.
        Assert.Equal("second", Encoding.UTF8.GetString(bytes, asset.Offset, asset.Length));
        // A table read from a stream keeps no data behind it, so asking it for content is a usage
        // error and not a format error.
        Assert.Throws<InvalidOperationException>(() => table.GetData(asset));
    }

    [Fact]
    public void WriterRefusesRepeatedAndEscapingNames()
    {
        Assert.Throws<ArgumentException>(() => ResourceFile.Write(
        [
            new ResourceFileEntry("Assets/a", AssetType.Bytes, new byte[1]),
            new ResourceFileEntry("Assets/a", AssetType.Bytes, new byte[1]),
        ]));
        Assert.Throws<ArgumentException>(() => ResourceFile.Write([new ResourceFileEntry("../a", AssetType.Bytes, new byte[1])]));
    }

    /// <summary>
    /// Each row holds a label, an edit and a piece of the expected message. The edits rely on
    /// little-endian fields: version at byte 4, count at 8, data offset at 12 and the first name's
    /// 16-bit length at 16. For example, writing 1000 at byte 16 makes the first name run past the
    /// end of this small file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "bad magic", b => { b[0] = (byte)'X'; return b; }, "not a resource file" },
        { "newer version", b => { b[4] = 9; return b; }, "format version is 9" },
        { "truncated header", b => b[..6], "too short" },
        { "truncated data", b => b[..^2], "outside the file" },
        { "huge count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue); return b; }, "does not fit" },
        { "negative count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), -1); return b; }, "negative" },
        { "data offset past end", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), b.Length + 1); return b; }, "data offset" },
        { "name length past end", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 1000); return b; }, "truncated" },
        { "escaping name", b => Rename(b, "Assets/a.png", "../../aa.png"), "'..' segment" },
        { "rooted name", b => Rename(b, "Assets/a.png", "/Assets/a.pn"), "rooted" },
        { "backslash", b => Rename(b, "Assets/a.png", "Assets\\a.png"), "backslash" },
        { "drive letter", b => Rename(b, "Assets/a.png", "C:/Assets/ap"), "drive letter" },
        { "empty segment", b => Rename(b, "Assets/a.png", "Assets//a.pn"), "empty segment" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFilesAreRefusedWithFileNameAndCause(string label, Func<byte[], byte[]> damage, string cause)
    {
        byte[] bytes = damage(Sample());

        ResourceFormatException error = Assert.Throws<ResourceFormatException>(() => ResourceFile.Read(bytes, "Base.dat"));

        Assert.Equal("Base.dat", error.FileName);
        Assert.Contains("'Base.dat'", error.Message);
        Assert.True(error.Message.Contains(cause, StringComparison.Ordinal), $"{label}: {error.Message}");
        using MemoryStream stream = new(bytes);
        // The table reader must refuse the same damage, though just the exception type is checked
        // here.
        Assert.Throws<ResourceFormatException>(() => ResourceFile.ReadTable(stream, "Base.dat"));
    }

    private static byte[] Rename(byte[] bytes, string from, string to)
    {
        // The new name must have the same length, or the stored name length and everything after
        // it would no longer line up. The names used are ASCII, so characters and bytes count the
        // same.
        Assert.Equal(from.Length, to.Length);
        byte[] find = Encoding.UTF8.GetBytes(from);
        int at = bytes.AsSpan().IndexOf(find);
        Encoding.UTF8.GetBytes(to).CopyTo(bytes, at);
        return bytes;
    }
}
