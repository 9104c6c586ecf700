using Engine.Assets;

namespace Engine.Desktop;

/// <summary>Writes a screenshot as a PNG file atomically (temporary file, flush, rename), creating its folder.</summary>
internal static class ScreenshotFile
{
    /// <summary>Writes <paramref name="rgba"/> (rows top to bottom) to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        byte[] png = Png.Encode(width, height, rgba);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // A unique temporary name, so two shots to the same file never write into each other's temporary file.
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
