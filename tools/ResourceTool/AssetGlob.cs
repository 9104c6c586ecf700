using System.Text;
using System.Text.RegularExpressions;

namespace ResourceTool;

/// <summary>
/// An asset name pattern: "*" and "?" match within one "/" segment, "**" matches any number of whole segments.
/// A pattern without wildcards names one asset exactly.
/// </summary>
public sealed class AssetGlob
{
    private readonly Regex? m_Regex;

    /// <summary>Compiles <paramref name="pattern"/>.</summary>
    /// <exception cref="ArgumentException">The pattern is rooted, holds a backslash, ':' or a "." or ".." segment.</exception>
    public AssetGlob(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        string? error = Framework.Resource.Format.ResourceNames.GetPathNameError(pattern);
        if (error is not null)
        {
            throw new ArgumentException(error, nameof(pattern));
        }
        Pattern = pattern;
        IsLiteral = pattern.IndexOfAny(['*', '?']) < 0;
        if (!IsLiteral)
        {
            m_Regex = new Regex(ToRegex(pattern), RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
        }
    }

    /// <summary>The pattern text.</summary>
    public string Pattern { get; }

    /// <summary>Whether the pattern has no wildcard.</summary>
    public bool IsLiteral { get; }

    /// <summary>Whether <paramref name="assetName"/> matches (ordinal, case-sensitive).</summary>
    public bool IsMatch(string assetName)
    {
        return m_Regex is null ? string.Equals(Pattern, assetName, StringComparison.Ordinal) : m_Regex.IsMatch(assetName);
    }

    private static string ToRegex(string pattern)
    {
        string[] segments = pattern.Split('/');
        StringBuilder regex = new("^");
        for (int i = 0; i < segments.Length; i++)
        {
            string segment = segments[i];
            bool last = i == segments.Length - 1;
            if (segment == "**")
            {
                // "a/**/b" also matches "a/b"; a trailing "**" matches everything below.
                regex.Append(last ? ".*" : "(?:[^/]+/)*");
                continue;
            }
            foreach (char c in segment)
            {
                regex.Append(c switch
                {
                    '*' => "[^/]*",
                    '?' => "[^/]",
                    _ => Regex.Escape(c.ToString()),
                });
            }
            if (!last)
            {
                regex.Append('/');
            }
        }
        regex.Append('$');
        return regex.ToString();
    }
}
