namespace Engine;

/// <summary>
/// The one way a file that must survive a crash is written: into a temporary file in the same folder, flushed to the
/// disk, then renamed over the target, so a crash leaves the old content or the new, never part of one. The folder is
/// created when missing; a failed write removes its temporary file and leaves the target as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file a write goes through.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the whole file.</summary>
    /// <returns>False only with <see cref="AtomicFileOptions.KeepExisting"/>, when the file already exists.</returns>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes, AtomicFileOptions options = AtomicFileOptions.None) =>
        Write(path, bytes, null, options);

    /// <summary>Writes the file through <paramref name="write"/>, which fills the stream it is given.</summary>
    /// <returns>False only with <see cref="AtomicFileOptions.KeepExisting"/>, when the file already exists.</returns>
    public static bool Write(string path, Action<FileStream> write, AtomicFileOptions options = AtomicFileOptions.None)
    {
        ArgumentNullException.ThrowIfNull(write);
        return Write(path, ReadOnlySpan<byte>.Empty, write, options);
    }

    private static bool Write(string path, ReadOnlySpan<byte> bytes, Action<FileStream>? write, AtomicFileOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        bool unique = (options & AtomicFileOptions.UniqueTemporary) != 0;
        bool overwrite = (options & AtomicFileOptions.KeepExisting) == 0;
        string temporary = unique
            ? Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + TemporarySuffix)
            : fullPath + TemporarySuffix;
        var streamOptions = new FileStreamOptions
        {
            Mode = unique ? FileMode.CreateNew : FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if ((options & AtomicFileOptions.OwnerOnly) != 0 && !OperatingSystem.IsWindows())
        {
            streamOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        bool moved = false;
        try
        {
            using (var stream = new FileStream(temporary, streamOptions))
            {
                stream.Write(bytes);
                write?.Invoke(stream);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temporary, fullPath, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(fullPath))
            {
                return false;
            }
            moved = true;
            return true;
        }
        finally
        {
            if (!moved)
            {
                DeleteTemporary(temporary);
            }
        }
    }

    private static void DeleteTemporary(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own error is what the caller hears about; a temporary file left behind harms nothing.
            EngineLog.Warning($"Temporary file '{temporary}' could not be removed: {e.Message}");
        }
    }
}
