using Engine;

namespace Client.Shell;

/// <summary>Path helpers: relative paths, trailing separators, removing a folder of the data folder, parent paths.</summary>
public static class PathUtility
{
    private const string MetaSuffix = ".meta";

    /// <summary>
    /// The path of <paramref name="path"/> relative to <paramref name="relativeTo"/>, both absolute paths or URIs. Paths
    /// of two different schemes give <paramref name="path"/> unchanged; a folder comes back with its trailing separator.
    /// </summary>
    /// <exception cref="ArgumentException">Either argument is null or empty.</exception>
    /// <exception cref="UriFormatException">Either argument is no absolute path or URI.</exception>
    public static string GetRelativePath(string relativeTo, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativeTo);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fromUri = new Uri(AppendDirectorySeparatorChar(relativeTo));
        var toUri = new Uri(AppendDirectorySeparatorChar(path));
        if (!string.Equals(fromUri.Scheme, toUri.Scheme, StringComparison.Ordinal))
        {
            return path;
        }
        string relativePath = Uri.UnescapeDataString(fromUri.MakeRelativeUri(toUri).ToString());
        if (string.Equals(toUri.Scheme, Uri.UriSchemeFile, StringComparison.OrdinalIgnoreCase))
        {
            relativePath = relativePath.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
        }
        return relativePath;
    }

    /// <summary>
    /// <paramref name="path"/> with one trailing directory separator, unless its last segment has an extension (it names
    /// a file) or it already ends with the platform's separator.
    /// </summary>
    /// <exception cref="ArgumentNullException">The path is null.</exception>
    public static string AppendDirectorySeparatorChar(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Path.HasExtension(path) || path.EndsWith(Path.DirectorySeparatorChar))
        {
            return path;
        }
        return path + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Deletes the folder at <paramref name="relativePathToAssets"/> under the application's data folder with all its
    /// contents, then the file of the same path with ".meta" appended. Symbolic links inside are removed, never followed.
    /// </summary>
    /// <exception cref="ArgumentException">The path is null, or does not resolve to a place strictly inside the data folder.</exception>
    /// <exception cref="IOException">The file system refused a deletion.</exception>
    public static void DeleteDirectoryInAssets(string relativePathToAssets)
    {
        ArgumentNullException.ThrowIfNull(relativePathToAssets);
        string root = Path.GetFullPath(Application.ProgramDataPath);
        string fullPath = Path.GetFullPath(Path.Combine(root, relativePathToAssets));
        if (!FolderPath.IsInside(root, fullPath) || FileUtility.PassesThroughLink(root, fullPath))
        {
            throw new ArgumentException(
                $"Folder '{relativePathToAssets}' is not inside the application data folder '{root}'; nothing was deleted.",
                nameof(relativePathToAssets));
        }
        if (Directory.Exists(fullPath))
        {
            FileUtility.DeleteDirectoryTree(fullPath);
        }
        string metaPath = fullPath + MetaSuffix;
        if (File.Exists(metaPath))
        {
            File.Delete(metaPath);
        }
    }

    /// <summary>
    /// The parent of <paramref name="path"/>: one trailing separator is dropped, then the text before the last separator
    /// (the platform's, else the alternate one); a path without separators comes back as it is.
    /// </summary>
    /// <exception cref="ArgumentNullException">The path is null.</exception>
    public static string GetParentPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.EndsWith(Path.DirectorySeparatorChar))
        {
            path = path[..^1];
        }
        int index = path.LastIndexOf(Path.DirectorySeparatorChar);
        if (index >= 0)
        {
            return path[..index];
        }
        index = path.LastIndexOf(Path.AltDirectorySeparatorChar);
        if (index >= 0)
        {
            return path[..index];
        }
        return path;
    }
}
