using System.Globalization;

namespace Framework;

/// <summary>
/// Makes values from outside (addresses, file contents, server answers) fit for a log line: credentials in an
/// address's user part ("scheme://user:secret@host") are masked, and a value longer than a sane length is cut, with
/// a note of how long it was.
/// </summary>
public static class LogText
{
    /// <summary>Longest outside value written whole into a log line, in characters.</summary>
    public const int MaxValueLength = 2048;

    /// <summary>Longest log line written whole, in characters; a longer one is cut.</summary>
    public const int MaxLineLength = 32 * 1024;

    /// <summary>What replaces the user part of an address.</summary>
    public const string MaskedCredentials = "***";

    /// <summary>
    /// <paramref name="value"/> with every address's user part masked and, when longer than
    /// <paramref name="maxLength"/> characters, cut there with the note "... (cut, N characters in all)".
    /// </summary>
    public static string Outside(string? value, int maxLength = MaxValueLength)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }
        return Cut(MaskCredentials(value), Math.Max(0, maxLength));
    }

    /// <summary><paramref name="text"/> with the user part of every "scheme://user:secret@host" address replaced by "***".</summary>
    public static string MaskCredentials(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('@', StringComparison.Ordinal))
        {
            return text;
        }
        // One pass from left to right, so a long value costs time in proportion to its length.
        System.Text.StringBuilder? masked = null;
        int copied = 0;
        int at = 0;
        while ((at = text.IndexOf("://", at, StringComparison.Ordinal)) >= 0)
        {
            int start = at + 3;
            int end = start;
            int lastAt = -1;
            // The user part ends at the last "@" of the authority: a secret may hold "@" itself.
            while (end < text.Length && text[end] is not ('/' or '?' or '#') && !char.IsWhiteSpace(text[end]))
            {
                if (text[end] == '@')
                {
                    lastAt = end;
                }
                end++;
            }
            if (at > 0 && char.IsAsciiLetterOrDigit(text[at - 1]) && lastAt >= 0)
            {
                masked ??= new System.Text.StringBuilder(text.Length);
                masked.Append(text, copied, start - copied).Append(MaskedCredentials);
                copied = lastAt;
            }
            at = end;
        }
        return masked is null ? text : masked.Append(text, copied, text.Length - copied).ToString();
    }

    private static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }
        // Never split a surrogate pair.
        int length = maxLength > 0 && char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return string.Concat(text.AsSpan(0, length), "... (cut, ", text.Length.ToString(CultureInfo.InvariantCulture), " characters in all)");
    }
}
