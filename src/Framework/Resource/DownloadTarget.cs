using Framework.Download;

namespace Framework.Resource;

/// <summary>
/// A download of the resource manager (the version list, or a resource) and what it must be to be accepted: read by
/// the download verifier off the loop.
/// </summary>
internal abstract class DownloadTarget
{
    /// <summary>Checks a finished download against its target's length and hash code, on the download agent's thread.</summary>
    public static readonly DownloadVerifier Verifier = VerifyDownload;

    protected DownloadTarget(string label, string downloadUri, string downloadPath, long expectedLength, int expectedHashCode)
    {
        Label = label;
        DownloadUri = downloadUri;
        DownloadPath = downloadPath;
        ExpectedLength = expectedLength;
        ExpectedHashCode = expectedHashCode;
    }

    public string Label { get; }

    public string DownloadUri { get; }

    public string DownloadPath { get; }

    public long ExpectedLength { get; }

    public int ExpectedHashCode { get; }

    public int SerialId { get; set; }

    public int RetryCount { get; set; }

    /// <summary>The longest partial download seen so far, at most the expected length.</summary>
    public long FurthestLength { get; private set; }

    /// <summary>The URI of <paramref name="fileName"/> under the update prefix, each segment escaped.</summary>
    public static string CombineUri(string prefix, string fileName)
    {
        string[] segments = fileName.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Uri.EscapeDataString(segments[i]);
        }
        string escaped = string.Join('/', segments);
        return prefix.EndsWith('/') ? prefix + escaped : prefix + "/" + escaped;
    }

    /// <summary>Records that the partial download reached <paramref name="length"/>; true when that is further than before.</summary>
    public bool NoteReached(long length)
    {
        long reached = Math.Min(length, ExpectedLength);
        if (reached <= FurthestLength)
        {
            return false;
        }
        FurthestLength = reached;
        return true;
    }

    private static string? VerifyDownload(string temporaryPath, long length, object? userData)
    {
        // Runs on the download agent's thread: reads only the target's fixed numbers.
        return userData is DownloadTarget target
            ? ResourceFiles.CheckFile(temporaryPath, target.ExpectedLength, target.ExpectedHashCode, target.Label)
            : null;
    }
}
