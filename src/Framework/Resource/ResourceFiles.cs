using System.Buffers;
using System.IO.Hashing;

namespace Framework.Resource;

/// <summary>File helpers of the resource manager: hash checks with large buffers, atomic writes, quiet deletes. Thread-safe.</summary>
internal static class ResourceFiles
{
    /// <summary>Read size of hash checks: large enough that the hash, not the system calls, sets the pace.</summary>
    public const int HashBufferSize = 1024 * 1024;

    /// <summary>
    /// Checks that the file at <paramref name="path"/> has <paramref name="expectedLength"/> bytes and the CRC-32
    /// <paramref name="expectedHashCode"/>; returns null when it has, or why not, naming <paramref name="label"/>.
    /// </summary>
    public static string? CheckFile(string path, long expectedLength, int expectedHashCode, string label)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            return CheckFile(path, expectedLength, expectedHashCode, label, buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>As <see cref="CheckFile(string, long, int, string)"/>, reading through <paramref name="buffer"/>.</summary>
    public static string? CheckFile(string path, long expectedLength, int expectedHashCode, string label, byte[] buffer)
    {
        try
        {
            using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length != expectedLength)
            {
                return $"'{label}' is not usable: its file is {length} bytes long, expected {expectedLength}";
            }
            Crc32 crc = new();
            long total = 0;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                total += read;
            }
            if (total != expectedLength)
            {
                return $"'{label}' is not usable: {total} bytes could be read of its {expectedLength}";
            }
            int hashCode = unchecked((int)crc.GetCurrentHashAsUInt32());
            return hashCode == expectedHashCode
                ? null
                : $"'{label}' is not usable: its hash code is 0x{hashCode:x8}, expected 0x{expectedHashCode:x8}";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"'{label}' is missing: {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{label}' can not be read: {e.Message}";
        }
    }

    /// <summary>The file's length, or -1 when it does not exist or cannot be asked.</summary>
    public static long GetLength(string path)
    {
        try
        {
            FileInfo info = new(path);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", flushes it to the disk and renames it over <paramref name="path"/>.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => Engine.AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Deletes a file; returns why it could not be deleted, or null (also when it did not exist).</summary>
    public static string? TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
