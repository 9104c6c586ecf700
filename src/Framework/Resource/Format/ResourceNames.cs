namespace Framework.Resource.Format;

/// <summary>
/// Rules for the names in resource files and lists. Asset and resource names become paths under a store's folder,
/// so they are relative paths with "/" between segments that can never leave that folder.
/// </summary>
public static class ResourceNames
{
    /// <summary>Longest name, in UTF-8 bytes, that any of the formats accepts.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Longest variant text.</summary>
    public const int MaxVariantLength = 64;

    /// <summary>Longest file extension.</summary>
    public const int MaxExtensionLength = 16;

    /// <summary>
    /// Why <paramref name="name"/> cannot be a relative path inside a folder, or null when it can: it must be
    /// non-empty, use "/" between non-empty segments, and hold no "." or ".." segment, no leading "/", no backslash,
    /// no drive letter or other ":" and no control character.
    /// </summary>
    public static string? GetPathNameError(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"the name is longer than {MaxNameBytes} bytes";
        }
        if (name[0] == '/')
        {
            return $"the name '{name}' is rooted";
        }
        int segmentStart = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            if (i < name.Length)
            {
                char c = name[i];
                if (c == '\\')
                {
                    return $"the name '{Printable(name)}' holds a backslash";
                }
                if (c == ':')
                {
                    return $"the name '{Printable(name)}' holds a drive letter or ':'";
                }
                if (char.IsControl(c))
                {
                    return $"the name '{Printable(name)}' holds a control character";
                }
                if (c != '/')
                {
                    continue;
                }
            }
            int segmentLength = i - segmentStart;
            if (segmentLength == 0)
            {
                return $"the name '{Printable(name)}' has an empty segment";
            }
            if (segmentLength <= 2 && name.AsSpan(segmentStart, segmentLength).Trim('.').IsEmpty)
            {
                return $"the name '{Printable(name)}' has a '{name.Substring(segmentStart, segmentLength)}' segment";
            }
            segmentStart = i + 1;
        }
        return null;
    }

    /// <summary>Whether <paramref name="name"/> is a relative path that stays inside its folder.</summary>
    public static bool IsValidPathName(string? name)
    {
        return GetPathNameError(name) is null;
    }

    /// <summary>Why <paramref name="variant"/> is not a usable variant (1 to 64 letters, digits, '-' or '_'), or null when it is; null itself is "no variant" and valid.</summary>
    public static string? GetVariantError(string? variant)
    {
        if (variant is null)
        {
            return null;
        }
        if (variant.Length == 0 || variant.Length > MaxVariantLength)
        {
            return $"the variant '{Printable(variant)}' must have 1 to {MaxVariantLength} characters";
        }
        foreach (char c in variant)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return $"the variant '{Printable(variant)}' may hold only letters, digits, '-' and '_'";
            }
        }
        return null;
    }

    /// <summary>Why <paramref name="extension"/> is not a usable file extension (1 to 16 letters or digits, no dot), or null when it is.</summary>
    public static string? GetExtensionError(string? extension)
    {
        if (string.IsNullOrEmpty(extension) || extension.Length > MaxExtensionLength)
        {
            return $"the extension '{Printable(extension ?? string.Empty)}' must have 1 to {MaxExtensionLength} characters";
        }
        foreach (char c in extension)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return $"the extension '{Printable(extension)}' may hold only letters and digits";
            }
        }
        return null;
    }

    /// <summary>Why <paramref name="groupName"/> is not a usable resource group name (non-empty, no control character), or null when it is.</summary>
    public static string? GetGroupNameError(string? groupName)
    {
        if (string.IsNullOrEmpty(groupName))
        {
            return "the group name is empty";
        }
        if (System.Text.Encoding.UTF8.GetByteCount(groupName) > MaxNameBytes)
        {
            return $"the group name is longer than {MaxNameBytes} bytes";
        }
        foreach (char c in groupName)
        {
            if (char.IsControl(c))
            {
                return $"the group name '{Printable(groupName)}' holds a control character";
            }
        }
        return null;
    }

    /// <summary>
    /// The full path of the relative <paramref name="name"/> under <paramref name="root"/>, after checking that the
    /// name is valid and that the resolved path stays inside the root.
    /// </summary>
    /// <exception cref="ResourceFormatException">The name is not a valid relative path or leaves the root; <paramref name="source"/> names where it came from.</exception>
    public static string GetFullPath(string root, string name, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        string? error = GetPathNameError(name);
        if (error is not null)
        {
            throw new ResourceFormatException(source, error);
        }
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string fullPath = Path.GetFullPath(Path.Combine(fullRoot, name.Replace('/', Path.DirectorySeparatorChar)));
        if (!Engine.FolderPath.IsInside(fullRoot, fullPath))
        {
            throw new ResourceFormatException(source, $"the name '{name}' leaves the folder '{fullRoot}'");
        }
        return fullPath;
    }

    internal static string Printable(string text)
    {
        const int MaxShown = 120;
        Span<char> buffer = stackalloc char[Math.Min(text.Length, MaxShown)];
        for (int i = 0; i < buffer.Length; i++)
        {
            char c = text[i];
            buffer[i] = char.IsControl(c) ? '?' : c;
        }
        string shown = new(buffer);
        return text.Length > MaxShown ? shown + "..." : shown;
    }
}
