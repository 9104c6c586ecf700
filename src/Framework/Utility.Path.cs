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
        /// In a path turned into a file address, "%", "#" and "?" are percent-escaped, so every file name reads back
        /// as itself ("x%41.txt" does not become "xA.txt", "c#1.txt" is not cut at "#"). Null stays null.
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
            return (FilePrefix + EscapeForFileAddress(regularPath)).Replace("file:////", FilePrefix, StringComparison.Ordinal);
        }

        private static string EscapeForFileAddress(string path)
        {
            if (path.AsSpan().IndexOfAny('%', '#', '?') < 0)
            {
                return path;
            }
            // "%" first, so the escapes added for the others are not escaped again.
            return path.Replace("%", "%25", StringComparison.Ordinal)
                .Replace("#", "%23", StringComparison.Ordinal)
                .Replace("?", "%3F", StringComparison.Ordinal);
        }
    }
}
