/*
 * Tests the PNG encoder and decoder, first against each other and then on files assembled by hand.
 * Build writes the signature and the chunks, using Chunk for the framing and Crc for the checksum,
 * so the decoder also meets colour types, bit depths and faults chosen by the test. Build checks
 * none of its arguments, which is what lets the same helper make both good and bad files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class PngTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 3, 2)]
    [InlineData(64, 33, 3)]
    public void Encoding_then_decoding_gives_back_the_same_pixels(int width, int height, int seed)
    {
        // A fixed seed makes the noise repeatable, so a failing case fails again on the next run.
        var random = new Random(seed);
        byte[] pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        // Smooth rows too, so every row filter gets chosen somewhere.
        for (int i = 0; i < pixels.Length / 2; i++)
        {
            // All four channels of a pixel share a value that rises by one per pixel: 0,0,0,0 then
            // 1,1,1,1. The second half of the array stays random.
            pixels[i] = (byte)(i / 4 % 200);
        }

        byte[] file = Png.Encode(width, height, pixels);
        Texture texture = Png.Decode(file, "round");

        Assert.Equal((width, height, "round"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(pixels, texture.Pixels);
    }

    /// <summary>
    /// Transparency depends on the colour type. For grey, [0, 10] is one 16-bit sample, so level 10
    /// gets alpha 0 and 200 stays opaque. For a palette, [128] is the alpha of entry 0, and entry
    /// 1, having none, gets 255. Sixteen-bit samples keep their high byte: 128, 1 becomes 128.
    /// Packed samples start at the top bits, so 0b0100_0000 at depth 2 reads as indices 1 and 0,
    /// and one-bit grey stretches 1 to 255.
    /// </summary>
    public static TheoryData<int, int, byte[], byte[]?, byte[]?, byte[]> Formats => new()
    {
        // colour type, bit depth, one row of two pixels (raw samples), palette, transparency, expected RGBA
        { 0, 8, [10, 200], null, null, [10, 10, 10, 255, 200, 200, 200, 255] },
        { 0, 8, [10, 200], null, [0, 10], [10, 10, 10, 0, 200, 200, 200, 255] },
        { 2, 8, [1, 2, 3, 4, 5, 6], null, null, [1, 2, 3, 255, 4, 5, 6, 255] },
        { 4, 8, [9, 100, 8, 50], null, null, [9, 9, 9, 100, 8, 8, 8, 50] },
        { 6, 16, [1, 0, 2, 0, 3, 0, 4, 0, 255, 255, 0, 0, 0, 0, 128, 1], null, null, [1, 2, 3, 4, 255, 0, 0, 128] },
        { 3, 8, [1, 0], [10, 20, 30, 40, 50, 60], [128], [40, 50, 60, 255, 10, 20, 30, 128] },
        { 3, 2, [0b0100_0000], [10, 20, 30, 40, 50, 60], null, [40, 50, 60, 255, 10, 20, 30, 255] },
        { 0, 1, [0b1000_0000], null, null, [255, 255, 255, 255, 0, 0, 0, 255] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Grey_colour_palette_and_alpha_images_decode_to_rgba(int colorType, int bitDepth, byte[] row, byte[]? palette, byte[]? transparency, byte[] expected)
    {
        // The leading 0 is the row's filter byte, meaning unfiltered, so the samples reach the
        // decoder as listed.
        byte[] file = Build(2, 1, colorType, bitDepth, [0, .. row], palette, transparency);
        Assert.Equal(expected, Png.Decode(file).Pixels);
    }

    [Fact]
    public void Bad_files_are_refused_with_the_reason()
    {
        byte[] good = Png.Encode(2, 2, new byte[16]);
        byte[] corrupt = (byte[])good.Clone();
        // The signature takes 8 bytes and the header chunk 25, so the next chunk starts at 33.
        // After its four length bytes, index 40 is the last byte of its type, which the checksum
        // covers.
        corrupt[40] ^= 0xFF;

        Assert.Contains("signature", Assert.Throws<InvalidDataException>(() => Png.Decode("GIF89a"u8)).Message);
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Png.Decode(corrupt)).Message);
        // The final 12 bytes are the empty IEND chunk: length, type and checksum. Complete pixel
        // data without that end mark still counts as truncated.
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => Png.Decode(good.AsSpan(0, good.Length - 12))).Message);
        Assert.Contains("Interlaced", Assert.Throws<InvalidDataException>(() => Png.Decode(Build(1, 1, 6, 8, [0, 1, 2, 3, 4], null, null, interlace: 1))).Message);
        // A 4 by 4 RGBA image needs 4 × (1 + 16) = 68 bytes of rows, and five are given.
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => Png.Decode(Build(4, 4, 6, 8, [0, 1, 2, 3, 4], null, null))).Message);
        // Index 5 is used with a palette of one entry, three bytes long.
        Assert.Contains("palette entry", Assert.Throws<InvalidDataException>(() => Png.Decode(Build(1, 1, 3, 8, [0, 5], [1, 2, 3], null))).Message);
        // These pixels would need 40 GB. The message differs from the truncated case, so the size
        // is judged before the missing rows are noticed.
        Assert.Contains("not supported", Assert.Throws<InvalidDataException>(() => Png.Decode(Build(100_000, 100_000, 6, 8, [0], null, null))).Message);
    }

    [Fact]
    public void Saving_writes_the_whole_file_in_place()
    {
        string path = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}.png");
        try
        {
            Png.Save(path, Texture.Solid(3, 2, new ColorRgba(1, 2, 3, 4)));
            Assert.Equal([1, 2, 3, 4], Png.Decode(File.ReadAllBytes(path)).Pixels[..4]);
            // A leftover temporary neighbour would show that the save did not finish its swap.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Assembles a complete file from unpacked rows. The caller puts a filter byte before each row
    /// in raw. Chunk order matters: the palette must precede the transparency, and both must
    /// precede the image data.
    /// </summary>
    private static byte[] Build(int width, int height, int colorType, int bitDepth, byte[] raw, byte[]? palette, byte[]? transparency, int interlace = 0)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width fills bytes 0 to 3 and height 4 to 7, big-endian. Bytes 10 and 11, the compression
        // and filter methods, stay at zero, the value PNG defines.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(output, "IHDR", header);
        if (palette is not null)
        {
            Chunk(output, "PLTE", palette);
        }
        if (transparency is not null)
        {
            Chunk(output, "tRNS", transparency);
        }
        var data = new MemoryStream();
        // The stream has to be disposed before data is read, since that writes the last compressed
        // block and the zlib checksum. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        Chunk(output, "IDAT", data.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body. The word buffer
    /// is reused for the checksum once the length has been written out.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] body)
    {
        byte[] word = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. typeBytes, .. body]));
        output.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, starting from all ones and inverted at the end, as PNG
    /// requires. For the type IEND with no body it gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
