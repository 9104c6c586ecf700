using System.Buffers;
using System.IO.Hashing;

namespace Framework;

public static partial class Utility
{
    /// <summary>CRC-32 (IEEE) hash codes over bytes, spans and streams, as signed 32-bit values (the form version files carry).</summary>
    public static class Verifier
    {
        private const int StreamBufferSize = 64 * 1024;

        /// <summary>The CRC-32 of <paramref name="bytes"/>.</summary>
        public static int GetCrc32(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return unchecked((int)Crc32.HashToUInt32(bytes));
        }

        /// <summary>The CRC-32 of <paramref name="length"/> bytes of <paramref name="bytes"/> from <paramref name="offset"/>.</summary>
        public static int GetCrc32(byte[] bytes, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return unchecked((int)Crc32.HashToUInt32(bytes.AsSpan(offset, length)));
        }

        /// <summary>The CRC-32 of <paramref name="bytes"/>.</summary>
        public static int GetCrc32(ReadOnlySpan<byte> bytes)
        {
            return unchecked((int)Crc32.HashToUInt32(bytes));
        }

        /// <summary>The CRC-32 of the rest of <paramref name="stream"/>, read from its current position to its end.</summary>
        public static int GetCrc32(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            Crc32 crc = new();
            byte[] buffer = ArrayPool<byte>.Shared.Rent(StreamBufferSize);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return unchecked((int)crc.GetCurrentHashAsUInt32());
        }
    }
}
