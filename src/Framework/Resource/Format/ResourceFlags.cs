namespace Framework.Resource.Format;

/// <summary>Per-resource flags of the version list and the package list.</summary>
[Flags]
public enum ResourceFlags : byte
{
    /// <summary>No flag: the download form is the Deflate-compressed resource file.</summary>
    None = 0,

    /// <summary>
    /// The download form is the resource file itself, because compressing did not make it smaller; its compressed
    /// length and hash code then equal its length and hash code.
    /// </summary>
    Stored = 1,
}
