namespace Framework.Download;

public sealed partial class DownloadManager
{
    /// <summary>One queued or running download; owned by the loop and reused once it ends.</summary>
    private sealed class DownloadTask
    {
        public int SerialId;
        public int Priority;
        public string DownloadPath = string.Empty;
        public string DownloadUri = string.Empty;
        public Uri? Uri;
        public object? UserData;
        public DownloadVerifier? Verifier;

        /// <summary>Removed while running: its agent winds down and no event follows.</summary>
        public bool Removed;

        public void Clear()
        {
            SerialId = 0;
            Priority = 0;
            DownloadPath = string.Empty;
            DownloadUri = string.Empty;
            Uri = null;
            UserData = null;
            Verifier = null;
            Removed = false;
        }
    }
}
