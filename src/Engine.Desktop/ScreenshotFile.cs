using Engine.Assets;

namespace Engine.Desktop;

/// <summary>Writes a screenshot as a PNG file atomically (temporary file, flush, rename), creating its folder.</summary>
internal static class ScreenshotFile
{
    /// <summary>Writes <paramref name="rgba"/> (rows top to bottom) to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        byte[] png = Png.Encode(width, height, rgba);
        // A temporary name of its own, so two shots to the same file never write into each other's temporary file.
        AtomicFile.WriteAllBytes(path, png, AtomicFileOptions.UniqueTemporary);
    }
}
