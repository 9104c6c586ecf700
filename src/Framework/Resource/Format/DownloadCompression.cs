namespace Framework.Resource.Format;

/// <summary>When <see cref="DownloadCodec.Encode"/> compresses.</summary>
public enum DownloadCompression
{
    /// <summary>Compress, but store the plain bytes when compressing does not make them smaller.</summary>
    Auto = 0,

    /// <summary>Always compress (version lists, whose download form is always compressed).</summary>
    Always = 1,

    /// <summary>Never compress: the download form is the plain bytes.</summary>
    Never = 2,
}
