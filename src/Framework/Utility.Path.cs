namespace Framework;

public static partial class Utility
{
    /// <summary>Path forms the framework uses: regular paths with forward slashes, and remote paths (URLs) for local files.</summary>
    public static class Path
    {
        private const string FilePrefix = "file:///";

        /// <summary>The path with every backslash turned into a slash; null stays null.</summary>
        public static string? GetRegularPath(string? path)
        {
            return path?.Replace('\\', '/');
        }

        /// <summary>
        /// The remote form of a path: the regular path, unchanged when it already holds a scheme ("://"), otherwise
        /// prefixed with "file:///" (an absolute Unix path's leading slash is folded in, so "/a" gives "file:///a").
        /// Null stays null.
        /// </summary>
        public static string? GetRemotePath(string? path)
        {
            string? regularPath = GetRegularPath(path);
            if (regularPath is null)
            {
                return null;
            }
            if (regularPath.Contains("://", StringComparison.Ordinal))
            {
                return regularPath;
            }
            return (FilePrefix + regularPath).Replace("file:////", FilePrefix, StringComparison.Ordinal);
        }
    }
}
