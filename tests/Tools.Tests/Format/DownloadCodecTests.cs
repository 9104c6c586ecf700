/*
 * Checks the download codec in both directions: what Encode chooses to compress or store, and what
 * Decode accepts or refuses. Two inputs serve nearly all tests, a repetitive text that shrinks and
 * pseudo-random noise that does not. Decode is exercised through its array overload and its stream
 * overload with the same data, so a change to one that is not made to the other shows up here.
 */
using System.Text;
using Framework.Resource.Format;

namespace Tools.Tests.Format;

public sealed class DownloadCodecTests
{
    /// <summary>
    /// 500 lines of 20 bytes each, 10,000 bytes in all.
    /// </summary>
    private static readonly byte[] s_Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the same line again\n", 500)));

    /// <summary>
    /// The fixed seed gives the same bytes on each call, so a failure can be repeated.
    /// </summary>
    private static byte[] Noise(int length)
    {
        byte[] bytes = new byte[length];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void CompressibleDataIsCompressedAndNoiseIsStored()
    {
        EncodedResource text = DownloadCodec.Encode(s_Text);
        EncodedResource noise = DownloadCodec.Encode(Noise(4096));
        EncodedResource forced = DownloadCodec.Encode(s_Text, DownloadCompression.Never);

        Assert.False(text.Stored);
        Assert.True(text.Checksums.CompressedLength < s_Text.Length);
        Assert.True(noise.Stored);
        Assert.Equal(ResourceFlags.Stored, noise.Flags);
        // Stored data is downloaded as it is, so the plain and the compressed length and hash must
        // agree.
        Assert.Equal(noise.Checksums.Length, noise.Checksums.CompressedLength);
        Assert.Equal(noise.Checksums.HashCode, noise.Checksums.CompressedHashCode);
        Assert.True(forced.Stored);
        Assert.Equal(s_Text, forced.Bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DecodeRestoresThePlainBytesFromMemoryAndFromAStream(bool incompressible)
    {
        // The noise takes the stored path and the text the compressed one, so the two rows cover
        // both values of the stored flag.
        byte[] plain = incompressible ? Noise(100_000) : s_Text;
        EncodedResource encoded = DownloadCodec.Encode(plain);

        Assert.Equal(plain, DownloadCodec.Decode(encoded.Bytes, encoded.Checksums, encoded.Stored, "r"));
        using MemoryStream output = new();
        DownloadCodec.Decode(new MemoryStream(encoded.Bytes), output, encoded.Checksums, encoded.Stored, "r");
        Assert.Equal(plain, output.ToArray());
    }

    /// <summary>
    /// Each row changes either the bytes or the expected numbers of a valid encoding, so that one
    /// particular check should refuse it. The last string holds accepted parts of the cause,
    /// separated by '|' where the two overloads may word it differently. In the last row, deflate
    /// expands at most about 1,032 times, so fewer than 10,000 bytes can not yield int.MaxValue.
    /// </summary>
    public static TheoryData<string, Func<EncodedResource, (byte[] Bytes, ResourceChecksums Expected)>, string> Mismatches => new()
    {
        { "short download", e => (e.Bytes[..^1], e.Checksums), "bytes long, expected" },
        { "long download", e => ([.. e.Bytes, 0], e.Checksums), "longer than|bytes long, expected" },
        { "wrong byte", e => (Flip(e.Bytes), e.Checksums), "download hash code" },
        { "wrong plain length", e => (e.Bytes, e.Checksums with { Length = e.Checksums.Length - 1 }), "more than the expected" },
        { "longer plain length", e => (e.Bytes, e.Checksums with { Length = e.Checksums.Length + 1 }), "decompresses to" },
        { "wrong plain hash", e => (e.Bytes, e.Checksums with { HashCode = e.Checksums.HashCode + 1 }), "after decompression" },
        { "impossible ratio", e => (e.Bytes, e.Checksums with { Length = int.MaxValue }), "cannot come from" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void MismatchesAreRefusedOnBothPaths(string label, Func<EncodedResource, (byte[] Bytes, ResourceChecksums Expected)> change, string causes)
    {
        (byte[] bytes, ResourceChecksums expected) = change(DownloadCodec.Encode(s_Text));
        string[] accepted = causes.Split('|');

        ResourceFormatException fromMemory = Assert.Throws<ResourceFormatException>(() => DownloadCodec.Decode(bytes, expected, stored: false, "Base.dat"));
        // Stream.Null drops whatever is written before the refusal; only the exception matters.
        ResourceFormatException fromStream = Assert.Throws<ResourceFormatException>(
            () => DownloadCodec.Decode(new MemoryStream(bytes), Stream.Null, expected, stored: false, "Base.dat"));

        Assert.True(accepted.Any(fromMemory.Cause.Contains), $"{label}: {fromMemory.Message}");
        Assert.True(accepted.Any(fromStream.Cause.Contains), $"{label}: {fromStream.Message}");
    }

    [Fact]
    public void CorruptDeflateWithMatchingOuterNumbersIsReportedAsDamaged()
    {
        // In deflate, a first byte of 0xFF announces the reserved block type 3, so decompression
        // fails at once. The length of 64 and the hash below match the garbage, which gets it past
        // the outer checks to that point.
        byte[] garbage = Enumerable.Repeat((byte)0xFF, 64).ToArray();
        ResourceChecksums expected = new(100, 0, garbage.Length, DownloadCodec.ComputeHashCode(garbage));

        Assert.Contains("damaged", Assert.Throws<ResourceFormatException>(() => DownloadCodec.Decode(garbage, expected, false, "x")).Cause);
        Assert.Contains("damaged", Assert.Throws<ResourceFormatException>(() => DownloadCodec.Decode(new MemoryStream(garbage), Stream.Null, expected, false, "x")).Cause);
    }

    /// <summary>
    /// Changes one bit in the middle and keeps the length, so the length check passes and the hash
    /// has to catch it. The clone leaves the encoder's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0x10;
        return copy;
    }
}
