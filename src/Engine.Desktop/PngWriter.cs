/*
 * Encodes a packed RGB buffer as a complete PNG on disk. WriteRgb checks the buffer, then emits
 * the signature and the header, pixel and end chunks in the order PNG demands. Compress builds the
 * whole pixel stream in memory first, because WriteChunk must put a chunk's length ahead of its
 * data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Desktop;

/// <summary>Writes 8-bit RGB PNG files, atomically (temporary file, flush, rename), so a reader never sees half an image.</summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Writes <paramref name="rgb"/> (rows top to bottom, 3 bytes a pixel) to <paramref name="path"/>.</summary>
    public static void WriteRgb(string path, int width, int height, ReadOnlySpan<byte> rgb)
    {
        // Rows carry no padding: a 2x2 image needs exactly 12 bytes.
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException($"Expected {width * height * 3} bytes of RGB pixels, got {rgb.Length}.", nameof(rgb));
        }
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Staying in the target's folder lets the final move be a rename; the random part keeps
        // concurrent writers apart.
        string temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Signature);
                Span<byte> header = stackalloc byte[13];
                BinaryPrimitives.WriteInt32BigEndian(header, width);
                BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
                header[8] = 8; // bits per channel
                header[9] = 2; // colour type: RGB
                header[10] = 0; // deflate
                header[11] = 0; // adaptive filtering
                header[12] = 0; // no interlace
                WriteChunk(file, "IHDR"u8, header);
                WriteChunk(file, "IDAT"u8, Compress(width, height, rgb));
                WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
                file.Flush(flushToDisk: true);
            }
            // The file must be closed by now, since its unshared handle would block the move on
            // Windows.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A missing file does not make Delete throw, so a failed create still surfaces its own
            // exception.
            File.Delete(temp);
            throw;
        }
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgb)
    {
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 3;
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter byte, so a 2x2 image inflates to 2 * (1 + 6) =
                // 14 bytes.
                zlib.WriteByte(0); // filter: none
                zlib.Write(rgb.Slice(y * stride, stride));
            }
        }
        // Complete only after the ZLibStream is disposed, which writes its final block and
        // checksum.
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream stream, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        stream.Write(type);
        stream.Write(data);
        // The CRC covers type and data but not the length; for IEND that is the four type bytes
        // alone.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        stream.Write(word);
    }
}
