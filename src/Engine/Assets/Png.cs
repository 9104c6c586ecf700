using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>
/// Reads and writes PNG images. Reading first checks the file's structure (signature, every chunk's length and
/// checksum, the header, the palette), so a bad file is refused with the reason, then decodes non-interlaced
/// greyscale, RGB, palette, grey-alpha and RGBA images of every bit depth (16 bits cut to 8) into RGBA; writing makes
/// 8-bit RGBA images.
/// </summary>
public static class Png
{
    private const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static int s_WarmedUp;

    /// <summary>
    /// Pays the decoder's one-time set-up (tens of milliseconds on a cold process) now, once per process, so that no
    /// frame's load budget pays it. A host does this when it is created.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_WarmedUp, 1) == 0)
        {
            Decode(Encode(1, 1, [0, 0, 0, 0]));
        }
    }

    /// <summary>Decodes a PNG file into an RGBA texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG this reader takes; the message says why.</exception>
    public static Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        Layout layout = Check(data);
        byte[] file = data.ToArray();
        int? missingColor = null;
        if (layout.ColorType == 3 && layout.PaletteCount < 1 << layout.BitDepth)
        {
            // The decoder shows a pixel naming an entry past the palette as black; give those entries a colour the
            // palette does not have instead, so such pixels can be found and the file refused.
            (file, missingColor) = PadPalette(data, layout);
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException(e.Message == "not enough pixels"
                ? "The PNG image data is truncated."
                : $"The PNG image data is not valid: {e.Message}.", e);
        }
        if (image.Width != layout.Width || image.Height != layout.Height || image.Data.Length != (long)layout.Width * layout.Height * 4)
        {
            throw new InvalidDataException($"The PNG image data does not fill its {layout.Width}x{layout.Height} pixels.");
        }
        if (missingColor is int color)
        {
            CheckPaletteEntries(image.Data, layout, color);
        }
        return new Texture(layout.Width, layout.Height, image.Data) { Name = name };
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
        var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Writes a texture to a PNG file through a temporary file, so a crash never leaves half an image.</summary>
    public static void Save(string path, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.WriteAllBytes(path, Encode(texture));
    }

    /// <summary>Walks the chunks and checks what the decoder takes on trust.</summary>
    private static Layout Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }
        int pos = Signature.Length;
        Layout layout = default;
        bool seenHeader = false, seenEnd = false, seenData = false;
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
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndBody) != crc)
            {
                throw new InvalidDataException($"The PNG chunk '{ChunkName(type)}' at byte {pos} is corrupt (checksum mismatch).");
            }
            int chunkStart = pos;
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
                    layout.Width = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue));
                    layout.Height = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue));
                    layout.BitDepth = body[8];
                    layout.ColorType = body[9];
                    if (body[10] != 0 || body[11] != 0)
                    {
                        throw new InvalidDataException("The PNG file uses an unknown compression or filter method.");
                    }
                    if (body[12] != 0)
                    {
                        throw new InvalidDataException("Interlaced PNG images are not supported; save the image without interlacing.");
                    }
                    CheckFormat(layout.ColorType, layout.BitDepth);
                    if (layout.Width <= 0 || layout.Height <= 0 || (long)layout.Width * layout.Height > MaxPixels)
                    {
                        throw new InvalidDataException($"A PNG image of {layout.Width}x{layout.Height} pixels is not supported.");
                    }
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 768)
                    {
                        throw new InvalidDataException("The PNG palette chunk is malformed.");
                    }
                    layout.PaletteCount = body.Length / 3;
                    layout.PaletteChunk = chunkStart;
                    break;
                case "IDAT":
                    seenData |= body.Length > 0;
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
        if (layout.ColorType == 3 && layout.PaletteCount == 0)
        {
            throw new InvalidDataException("The PNG palette image has no palette.");
        }
        if (!seenData)
        {
            throw new InvalidDataException("The PNG file has no image data.");
        }
        return layout;
    }

    /// <summary>A copy of the file whose palette has all 2^depth entries, the added ones in a colour the palette lacks.</summary>
    private static (byte[] File, int MissingColor) PadPalette(ReadOnlySpan<byte> data, Layout layout)
    {
        ReadOnlySpan<byte> palette = data.Slice(layout.PaletteChunk + 8, layout.PaletteCount * 3);
        // At most 255 entries: one of the 256 reds with green and blue 0 is always free.
        Span<bool> used = stackalloc bool[256];
        for (int i = 0; i < palette.Length; i += 3)
        {
            if (palette[i + 1] == 0 && palette[i + 2] == 0)
            {
                used[palette[i]] = true;
            }
        }
        int red = used.IndexOf(false);
        int entries = 1 << layout.BitDepth;
        byte[] padded = new byte[entries * 3];
        palette.CopyTo(padded);
        for (int i = palette.Length; i < padded.Length; i += 3)
        {
            padded[i] = (byte)red;
        }
        int oldLength = palette.Length + 12;
        var file = new byte[data.Length - oldLength + padded.Length + 12];
        data[..layout.PaletteChunk].CopyTo(file);
        Span<byte> chunk = file.AsSpan(layout.PaletteChunk, padded.Length + 12);
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)padded.Length);
        "PLTE"u8.CopyTo(chunk[4..]);
        padded.CopyTo(chunk[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(chunk[(8 + padded.Length)..], Crc32.HashToUInt32(chunk.Slice(4, 4 + padded.Length)));
        data[(layout.PaletteChunk + oldLength)..].CopyTo(file.AsSpan(layout.PaletteChunk + chunk.Length));
        return (file, red);
    }

    private static void CheckPaletteEntries(byte[] rgba, Layout layout, int missingRed)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i] == missingRed && rgba[i + 1] == 0 && rgba[i + 2] == 0)
            {
                int pixel = i / 4;
                throw new InvalidDataException(
                    $"PNG pixel ({pixel % layout.Width},{pixel / layout.Width}) names a palette entry past the {layout.PaletteCount} the palette has.");
            }
        }
    }

    private static void CheckFormat(int colorType, int bitDepth)
    {
        // The types are 0 grey, 2 RGB, 3 palette, 4 grey with alpha and 6 RGBA. Later steps rely
        // on this check: Channels treats what is left over as RGBA, and Sample expects depths
        // below 8 only with one channel.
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

    /// <summary>
    /// Unprintable bytes become '?' to keep error messages readable. No chunk name that Decode
    /// looks for contains '?', so the replacement cannot cause a false match.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type) =>
        string.Create(4, type.ToArray(), static (span, bytes) =>
        {
            for (int i = 0; i < 4; i++)
            {
                span[i] = bytes[i] is >= 32 and < 127 ? (char)bytes[i] : '?';
            }
        });

    private struct Layout
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public int PaletteCount;
        public int PaletteChunk;
    }
}
