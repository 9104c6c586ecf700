/*
 * Defines the 8-byte header that FormatWriter emits and FormatReader checks, with each four-letter
 * tag held as a little-endian integer so its letters lead the bytes in reading order.
 */
using System.Buffers.Binary;

namespace Framework.Resource.Format;

/// <summary>The common 8-byte header of the binary formats: a 4-byte magic, a 16-bit format version and 16 reserved bits.</summary>
internal static class FormatHeader
{
    public const int Size = 8;

    public static readonly uint ResourceFileMagic = Magic("RESF");
    public static readonly uint VersionListMagic = Magic("RVLS");
    public static readonly uint PackageListMagic = Magic("RPKL");
    public static readonly uint ReadOnlyListMagic = Magic("RROL");
    public static readonly uint ReadWriteListMagic = Magic("RRWL");

    public const ushort ResourceFileVersion = 1;
    public const ushort ListVersion = 1;

    public static uint Magic(string text)
    {
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            // Keeps the low 8 bits of each character, so tags must be ASCII; "RESF" gives 52 45 53
            // 46, read as 0x46534552.
            bytes[i] = (byte)text[i];
        }
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    public static string Describe(uint magic)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Takes the lowest byte first, undoing Magic; unprintable bytes become '?' to keep
            // error messages readable.
            byte b = (byte)(magic >> (8 * i));
            chars[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
        }
        return $"'{new string(chars)}'";
    }
}
