using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Framework.Resource.Format;

/// <summary>
/// The download form of resources and version lists: a raw Deflate stream of the plain bytes, or the plain bytes
/// themselves when the resource is flagged stored. Decoding checks the download's length and CRC-32 before it is
/// decompressed, and the plain length and CRC-32 after, so no damaged byte is ever handed on.
/// </summary>
public static class DownloadCodec
{
    // Deflate cannot expand data by more than about 1032 to 1; a claimed length beyond that is a lie, refused before allocating.
    private const long MaxExpansion = 1032;
    private const int CopyBufferSize = 256 * 1024;

    /// <summary>The CRC-32 of <paramref name="data"/> as a signed 32-bit hash code.</summary>
    public static int ComputeHashCode(ReadOnlySpan<byte> data)
    {
        return unchecked((int)Crc32.HashToUInt32(data));
    }

    /// <summary>Encodes plain bytes into their download form; the output is the same for the same input on the same runtime.</summary>
    public static EncodedResource Encode(ReadOnlySpan<byte> data, DownloadCompression compression = DownloadCompression.Auto)
    {
        int hashCode = ComputeHashCode(data);
        if (compression == DownloadCompression.Never)
        {
            return new EncodedResource(data.ToArray(), Stored: true, new ResourceChecksums(data.Length, hashCode, data.Length, hashCode));
        }
        using MemoryStream output = new(Math.Max(64, data.Length / 2));
        using (DeflateStream deflate = new(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }
        if (compression == DownloadCompression.Auto && output.Length >= data.Length)
        {
            return new EncodedResource(data.ToArray(), Stored: true, new ResourceChecksums(data.Length, hashCode, data.Length, hashCode));
        }
        if (output.Length > int.MaxValue)
        {
            throw new ArgumentException("The compressed form would exceed 2 GB.", nameof(data));
        }
        byte[] compressed = output.ToArray();
        return new EncodedResource(compressed, Stored: false, new ResourceChecksums(data.Length, hashCode, compressed.Length, ComputeHashCode(compressed)));
    }

    /// <summary>
    /// Checks a download against <paramref name="expected"/> and returns its plain bytes: first the download's length
    /// and hash code, then, after decompressing (unless <paramref name="stored"/>), the plain length and hash code.
    /// </summary>
    /// <exception cref="ResourceFormatException">A length or hash code does not match, or the compressed data is damaged; the message names <paramref name="fileName"/> and says which.</exception>
    public static byte[] Decode(ReadOnlyMemory<byte> download, ResourceChecksums expected, bool stored, string fileName)
    {
        return Decode(download, expected, stored, fileName, checkPlainHashCode: true);
    }

    /// <summary>As the public overload; without <paramref name="checkPlainHashCode"/> the caller checks the plain hash code its own way.</summary>
    internal static byte[] Decode(ReadOnlyMemory<byte> download, ResourceChecksums expected, bool stored, string fileName, bool checkPlainHashCode)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        CheckExpected(expected, stored, fileName);
        ReadOnlySpan<byte> span = download.Span;
        if (span.Length != expected.CompressedLength)
        {
            throw new ResourceFormatException(fileName, $"its download is {span.Length} bytes long, expected {expected.CompressedLength}");
        }
        int compressedHashCode = ComputeHashCode(span);
        if (compressedHashCode != expected.CompressedHashCode)
        {
            throw new ResourceFormatException(fileName, $"its download hash code is 0x{compressedHashCode:x8}, expected 0x{expected.CompressedHashCode:x8}");
        }
        if (stored)
        {
            return span.ToArray();
        }

        byte[] plain = expected.Length == 0 ? [] : new byte[expected.Length];
        Stream source = MemoryMarshal.TryGetArray(download, out ArraySegment<byte> segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(download.ToArray(), writable: false);
        using (source)
        using (DeflateStream inflate = new(source, CompressionMode.Decompress))
        {
            int read;
            try
            {
                read = inflate.ReadAtLeast(plain, plain.Length, throwOnEndOfStream: false);
                if (read == plain.Length && inflate.ReadByte() >= 0)
                {
                    throw new ResourceFormatException(fileName, $"it decompresses to more than the expected {expected.Length} bytes");
                }
            }
            catch (InvalidDataException exception)
            {
                throw new ResourceFormatException(fileName, "its compressed data is damaged", exception);
            }
            if (read != plain.Length)
            {
                throw new ResourceFormatException(fileName, $"it decompresses to {read} bytes, expected {expected.Length}");
            }
        }
        if (checkPlainHashCode)
        {
            CheckPlainHashCode(ComputeHashCode(plain), expected.HashCode, fileName);
        }
        return plain;
    }

    /// <summary>
    /// Streams a download from <paramref name="source"/> (read to its end) into its plain form in
    /// <paramref name="destination"/>, checking the same four numbers as <see cref="Decode(ReadOnlyMemory{byte}, ResourceChecksums, bool, string)"/>.
    /// The checks complete only at the end: when this throws, whatever reached the destination must be discarded,
    /// so write to a temporary file and rename it after success.
    /// </summary>
    /// <exception cref="ResourceFormatException">A length or hash code does not match, or the compressed data is damaged.</exception>
    public static void Decode(Stream source, Stream destination, ResourceChecksums expected, bool stored, string fileName)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(fileName);
        CheckExpected(expected, stored, fileName);
        CheckedReadStream checkedSource = new(source, expected.CompressedLength);
        Crc32 plainHash = new();
        long plainLength = 0;
        bool overflow = false;
        InvalidDataException? damage = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            Stream plainSource = stored ? checkedSource : new DeflateStream(checkedSource, CompressionMode.Decompress, leaveOpen: true);
            try
            {
                int read;
                while ((read = plainSource.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (plainLength + read > expected.Length)
                    {
                        overflow = true;
                        break;
                    }
                    plainLength += read;
                    plainHash.Append(buffer.AsSpan(0, read));
                    destination.Write(buffer, 0, read);
                }
            }
            catch (InvalidDataException exception)
            {
                damage = exception;
            }
            finally
            {
                if (!stored)
                {
                    plainSource.Dispose();
                }
            }
            // The download's own numbers are checked first: a damaged download explains any later mismatch.
            checkedSource.Drain();
            checkedSource.ThrowIfWrong(fileName, expected);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (damage is not null)
        {
            throw new ResourceFormatException(fileName, "its compressed data is damaged", damage);
        }
        if (overflow)
        {
            throw new ResourceFormatException(fileName, $"it decompresses to more than the expected {expected.Length} bytes");
        }
        if (plainLength != expected.Length)
        {
            throw new ResourceFormatException(fileName, $"it decompresses to {plainLength} bytes, expected {expected.Length}");
        }
        int hashCode = unchecked((int)plainHash.GetCurrentHashAsUInt32());
        if (hashCode != expected.HashCode)
        {
            throw new ResourceFormatException(fileName, $"its hash code is 0x{hashCode:x8} after decompression, expected 0x{expected.HashCode:x8}");
        }
    }

    internal static void CheckPlainHashCode(int hashCode, int expected, string fileName)
    {
        if (hashCode != expected)
        {
            throw new ResourceFormatException(fileName, $"its hash code is 0x{hashCode:x8} after decompression, expected 0x{expected:x8}");
        }
    }

    private static void CheckExpected(ResourceChecksums expected, bool stored, string fileName)
    {
        if (expected.Length < 0 || expected.CompressedLength < 0)
        {
            throw new ResourceFormatException(fileName, "its expected length is negative");
        }
        if (stored && (expected.Length != expected.CompressedLength || expected.HashCode != expected.CompressedHashCode))
        {
            throw new ResourceFormatException(fileName, "it is stored uncompressed but its download length or hash code differs from its own");
        }
        if (!stored && expected.Length > (expected.CompressedLength * MaxExpansion) + 64)
        {
            throw new ResourceFormatException(fileName, $"its announced length {expected.Length} cannot come from {expected.CompressedLength} compressed bytes");
        }
    }

    /// <summary>Counts and hashes what is read through it, and reads at most one byte past the expected length.</summary>
    private sealed class CheckedReadStream : Stream
    {
        private readonly Stream m_Inner;
        private readonly long m_Expected;
        private readonly Crc32 m_Hash = new();
        private long m_Count;

        public CheckedReadStream(Stream inner, long expected)
        {
            m_Inner = inner;
            m_Expected = expected;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => m_Count;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            return Read(buffer.AsSpan(offset, count));
        }

        public override int Read(Span<byte> buffer)
        {
            long allowed = m_Expected + 1 - m_Count;
            if (allowed <= 0)
            {
                return 0;
            }
            if (buffer.Length > allowed)
            {
                buffer = buffer.Slice(0, (int)allowed);
            }
            int read = m_Inner.Read(buffer);
            if (read > 0)
            {
                m_Count += read;
                // The byte past the expected length only proves the download is too long; it is not hashed.
                int hashed = (int)Math.Min(read, Math.Max(0, m_Expected - (m_Count - read)));
                m_Hash.Append(buffer.Slice(0, hashed));
            }
            return read;
        }

        public void Drain()
        {
            Span<byte> scratch = stackalloc byte[4096];
            while (Read(scratch) > 0)
            {
            }
        }

        public void ThrowIfWrong(string fileName, ResourceChecksums expected)
        {
            if (m_Count > m_Expected)
            {
                throw new ResourceFormatException(fileName, $"its download is longer than the expected {expected.CompressedLength} bytes");
            }
            if (m_Count != m_Expected)
            {
                throw new ResourceFormatException(fileName, $"its download is {m_Count} bytes long, expected {expected.CompressedLength}");
            }
            int hashCode = unchecked((int)m_Hash.GetCurrentHashAsUInt32());
            if (hashCode != expected.CompressedHashCode)
            {
                throw new ResourceFormatException(fileName, $"its download hash code is 0x{hashCode:x8}, expected 0x{expected.CompressedHashCode:x8}");
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
