using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Reads and writes PNG images. Reading takes non-interlaced greyscale, RGB, palette, grey-alpha and RGBA images of
/// the usual bit depths (1, 2 and 4 bits for grey and palette, 8 bits, and 16 bits cut to 8) and checks every chunk's
/// checksum; writing makes 8-bit RGBA images.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG file into an RGBA texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG this reader takes; the message says why.</exception>
    public static Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }
        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        bool seenHeader = false, seenEnd = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ushort[]? colorKey = null;
        var compressed = new MemoryStream();

        while (!seenEnd)
        {
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException("The PNG file is truncated (no end chunk).");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || length > data.Length - pos - 12)
            {
                throw new InvalidDataException($"A PNG chunk at byte {pos} runs past the end of the file.");
            }
            ReadOnlySpan<byte> type = data.Slice(pos + 4, 4);
            ReadOnlySpan<byte> body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(type, body) != crc)
            {
                throw new InvalidDataException($"The PNG chunk '{ChunkName(type)}' at byte {pos} is corrupt (checksum mismatch).");
            }
            pos += 12 + (int)length;
            string chunk = ChunkName(type);
            if (!seenHeader && chunk != "IHDR")
            {
                throw new InvalidDataException("The PNG file does not start with a header chunk.");
            }
            switch (chunk)
            {
                case "IHDR":
                    if (seenHeader || body.Length != 13)
                    {
                        throw new InvalidDataException("The PNG header chunk is malformed.");
                    }
                    seenHeader = true;
                    width = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue));
                    height = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue));
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0)
                    {
                        throw new InvalidDataException("The PNG file uses an unknown compression or filter method.");
                    }
                    if (body[12] != 0)
                    {
                        throw new InvalidDataException("Interlaced PNG images are not supported; save the image without interlacing.");
                    }
                    CheckFormat(colorType, bitDepth);
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                    {
                        throw new InvalidDataException($"A PNG image of {width}x{height} pixels is not supported.");
                    }
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 768)
                    {
                        throw new InvalidDataException("The PNG palette chunk is malformed.");
                    }
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    if (colorType == 3)
                    {
                        paletteAlpha = body.ToArray();
                    }
                    else if (colorType == 0 && body.Length >= 2)
                    {
                        colorKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    }
                    else if (colorType == 2 && body.Length >= 6)
                    {
                        colorKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    }
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) are safe to skip; a critical one we do not know is not.
                    if ((type[0] & 0x20) == 0)
                    {
                        throw new InvalidDataException($"The PNG file has an unknown critical chunk '{chunk}'.");
                    }
                    break;
            }
        }
        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException("The PNG palette image has no palette.");
        }
        if (compressed.Length == 0)
        {
            throw new InvalidDataException("The PNG file has no image data.");
        }

        int channels = Channels(colorType);
        int bitsPerPixel = channels * bitDepth;
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        int filterStep = Math.Max(1, bitsPerPixel / 8);
        long rawLength = (long)(stride + 1) * height;
        if (rawLength > int.MaxValue)
        {
            throw new InvalidDataException($"A PNG image of {width}x{height} pixels is too large.");
        }
        byte[] raw = new byte[rawLength];
        compressed.Position = 0;
        int read;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            read = zlib.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The PNG image data is not valid compressed data.", e);
        }
        if (read < raw.Length)
        {
            throw new InvalidDataException($"The PNG image data is truncated ({read} of {raw.Length} bytes).");
        }

        Unfilter(raw, stride, height, filterStep);
        var texture = new Texture(width, height) { Name = name };
        Expand(raw, stride, width, height, colorType, bitDepth, palette, paletteAlpha, colorKey, texture.Pixels);
        return texture;
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA pixels for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }
        int stride = width * 4;
        var idat = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            byte[] line = new byte[stride + 1];
            byte[] best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
                ReadOnlySpan<byte> up = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                long bestScore = long.MaxValue;
                // Choose per row the filter whose output is smallest in absolute value: the usual cheap heuristic.
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = FilterRow(filter, row, up, line);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        (line, best) = (best, line);
                    }
                }
                zlib.Write(best);
            }
        }
        var output = new MemoryStream((int)idat.Length + 64);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes a texture to a PNG file through a temporary file, so a crash never leaves half an image.</summary>
    public static void Save(string path, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = Encode(texture);
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    private static long FilterRow(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, byte[] output)
    {
        output[0] = filter;
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = up.IsEmpty ? 0 : up[i];
            int c = i >= 4 && !up.IsEmpty ? up[i - 4] : 0;
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            byte value = (byte)(row[i] - predicted);
            output[i + 1] = value;
            score += value < 128 ? value : 256 - value;
        }
        return score;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(type, body));
        output.Write(word);
    }

    private static void CheckFormat(int colorType, int bitDepth)
    {
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!ok)
        {
            throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is not a valid combination.");
        }
    }

    private static int Channels(int colorType) => colorType switch
    {
        0 or 3 => 1,
        2 => 3,
        4 => 2,
        _ => 4,
    };

    private static void Unfilter(byte[] raw, int stride, int height, int step)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            Span<byte> line = raw.AsSpan(start + 1, stride);
            ReadOnlySpan<byte> up = y > 0 ? raw.AsSpan(start - stride, stride) : ReadOnlySpan<byte>.Empty;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = step; i < stride; i++)
                    {
                        line[i] += line[i - step];
                    }
                    break;
                case 2:
                    if (!up.IsEmpty)
                    {
                        for (int i = 0; i < stride; i++)
                        {
                            line[i] += up[i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= step ? line[i - step] : 0;
                        int b = up.IsEmpty ? 0 : up[i];
                        line[i] += (byte)((a + b) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= step ? line[i - step] : 0;
                        int b = up.IsEmpty ? 0 : up[i];
                        int c = i >= step && !up.IsEmpty ? up[i - step] : 0;
                        line[i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"PNG row {y} uses an unknown filter {filter}.");
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Expand(byte[] raw, int stride, int width, int height, int colorType, int bitDepth,
        byte[]? palette, byte[]? paletteAlpha, ushort[]? colorKey, byte[] output)
    {
        int channels = Channels(colorType);
        int paletteCount = palette is null ? 0 : palette.Length / 3;
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 3:
                    {
                        int index = Sample(raw, rowStart, x, 0, 1, bitDepth);
                        if (index >= paletteCount)
                        {
                            throw new InvalidDataException($"PNG pixel ({x},{y}) names palette entry {index} of {paletteCount}.");
                        }
                        r = palette![index * 3];
                        g = palette[index * 3 + 1];
                        b = palette[index * 3 + 2];
                        if (paletteAlpha is not null && index < paletteAlpha.Length)
                        {
                            a = paletteAlpha[index];
                        }
                        break;
                    }
                    case 0:
                    {
                        int v = Sample(raw, rowStart, x, 0, 1, bitDepth);
                        r = g = b = ToByte(v, bitDepth);
                        if (colorKey is not null && v == colorKey[0])
                        {
                            a = 0;
                        }
                        break;
                    }
                    case 4:
                        r = g = b = ToByte(Sample(raw, rowStart, x, 0, 2, bitDepth), bitDepth);
                        a = ToByte(Sample(raw, rowStart, x, 1, 2, bitDepth), bitDepth);
                        break;
                    default:
                    {
                        int sr = Sample(raw, rowStart, x, 0, channels, bitDepth);
                        int sg = Sample(raw, rowStart, x, 1, channels, bitDepth);
                        int sb = Sample(raw, rowStart, x, 2, channels, bitDepth);
                        r = ToByte(sr, bitDepth);
                        g = ToByte(sg, bitDepth);
                        b = ToByte(sb, bitDepth);
                        if (channels == 4)
                        {
                            a = ToByte(Sample(raw, rowStart, x, 3, 4, bitDepth), bitDepth);
                        }
                        else if (colorKey is { Length: 3 } && sr == colorKey[0] && sg == colorKey[1] && sb == colorKey[2])
                        {
                            a = 0;
                        }
                        break;
                    }
                }
                output[o] = r;
                output[o + 1] = g;
                output[o + 2] = b;
                output[o + 3] = a;
            }
        }
    }

    private static int Sample(byte[] raw, int rowStart, int x, int channel, int channels, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return raw[rowStart + x * channels + channel];
            case 16:
            {
                int at = rowStart + (x * channels + channel) * 2;
                return (raw[at] << 8) | raw[at + 1];
            }
            default:
            {
                // Sub-byte samples only occur with one channel; they are packed from the high bits down.
                int bit = x * bitDepth;
                int shift = 8 - bitDepth - (bit & 7);
                return (raw[rowStart + (bit >> 3)] >> shift) & ((1 << bitDepth) - 1);
            }
        }
    }

    private static byte ToByte(int sample, int bitDepth) => bitDepth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << bitDepth) - 1)),
    };

    private static string ChunkName(ReadOnlySpan<byte> type) =>
        string.Create(4, type.ToArray(), static (span, bytes) =>
        {
            for (int i = 0; i < 4; i++)
            {
                span[i] = bytes[i] is >= 32 and < 127 ? (char)bytes[i] : '?';
            }
        });
}
