namespace Framework.Download;

public sealed partial class DownloadManager
{
    /// <summary>One queued or running download; owned by the loop and reused once it ends.</summary>
    private sealed class DownloadTask : ModuleTask
    {
        public string DownloadPath = string.Empty;
        public string DownloadUri = string.Empty;
        public Uri? Uri;
        public object? UserData;
        public DownloadVerifier? Verifier;

        /// <summary>The agent that transfers it, from its start until its completion is handled.</summary>
        public DownloadAgent? Agent;

        protected internal override void Stop() => Agent?.Stop();

        protected internal override void Clear()
        {
            DownloadPath = string.Empty;
            DownloadUri = string.Empty;
            Uri = null;
            UserData = null;
            Verifier = null;
            Agent = null;
        }
    }
}
