namespace Engine;

/// <summary>
/// The one test of "this path stays inside that folder", for every name from outside that becomes a path. Both paths
/// must already be full (<see cref="Path.GetFullPath(string)"/>), so ".." and "." are resolved; names compare as the
/// file system does (case-insensitively on Windows and macOS).
/// </summary>
public static class FolderPath
{
    /// <summary>How this system's file system compares path names.</summary>
    public static StringComparison Comparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when <paramref name="fullPath"/> lies below <paramref name="folder"/>; the folder itself is not inside.</summary>
    public static bool IsInside(string folder, string fullPath)
    {
        string trimmed = Path.TrimEndingDirectorySeparator(folder);
        // A file system root ("/", "C:\") keeps its separator when trimmed: anything longer that starts with it is inside.
        if (Path.EndsInDirectorySeparator(trimmed))
        {
            return fullPath.Length > trimmed.Length && fullPath.StartsWith(trimmed, Comparison);
        }
        return fullPath.Length > trimmed.Length + 1
            && fullPath.StartsWith(trimmed, Comparison)
            && fullPath[trimmed.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="folder"/> or lies below it.</summary>
    public static bool IsSameOrInside(string folder, string fullPath) =>
        string.Equals(Path.TrimEndingDirectorySeparator(fullPath), Path.TrimEndingDirectorySeparator(folder), Comparison)
        || IsInside(folder, Path.TrimEndingDirectorySeparator(fullPath));
}
