using System.Diagnostics;
using System.Net.Http.Headers;
using Engine;
using Engine.Http;

namespace Framework.Download;

public sealed partial class DownloadManager
{
    /// <summary>
    /// Transfers one task at a time off the loop. The loop reads <see cref="CurrentLength"/> and
    /// <see cref="TotalLength"/> while it runs, and <see cref="Succeeded"/> and <see cref="ErrorMessage"/> once the
    /// agent has queued itself as finished.
    /// </summary>
    private sealed class DownloadAgent
    {
        private const int Running = 0;
        private const int StoppedByCaller = 1;
        private const int TimedOut = 2;

        private static readonly TimerCallback s_Watch = static state => ((Run)state!).Watch();

        private readonly DownloadManager m_Owner;
        private byte[] m_Front = [];
        private byte[] m_Back = [];
        private Run? m_Run;
        private long m_CurrentLength;
        private long m_TotalLength;

        public DownloadAgent(DownloadManager owner)
        {
            m_Owner = owner;
        }

        /// <summary>The task being transferred; loop-owned, cleared by the loop when the finish is handled.</summary>
        public DownloadTask? Task;

        /// <summary>The length last raised in an update event; loop-owned.</summary>
        public long ReportedLength;

        public bool Succeeded { get; private set; }

        public string? ErrorMessage { get; private set; }

        public bool IsWorking => Task is not null;

        public long CurrentLength => Volatile.Read(ref m_CurrentLength);

        public long TotalLength => Volatile.Read(ref m_TotalLength);

        /// <summary>Starts <paramref name="task"/> off the loop; <paramref name="existingLength"/> is the partial file's length.</summary>
        public void Start(DownloadTask task, long existingLength, RunSettings settings)
        {
            Task = task;
            ReportedLength = existingLength;
            m_CurrentLength = existingLength;
            m_TotalLength = -1;
            Succeeded = false;
            ErrorMessage = null;
            if (m_Front.Length != settings.FlushSize)
            {
                m_Front = GC.AllocateUninitializedArray<byte>(settings.FlushSize);
                m_Back = GC.AllocateUninitializedArray<byte>(settings.FlushSize);
            }
            var run = new Run(settings.Timeout);
            m_Run = run;
            MainLoop.BeginWork();
            string path = task.DownloadPath;
            Uri uri = task.Uri!;
            object? userData = task.UserData;
            DownloadVerifier? verifier = task.Verifier;
            _ = System.Threading.Tasks.Task.Run(() => RunAsync(task, run, uri, path, userData, verifier, settings.FlushToDisk));
        }

        /// <summary>Asks the running transfer to stop; it still reports as finished, and the loop drops the result.</summary>
        public void Stop() => m_Run?.Cancel(StoppedByCaller);

        private async Task RunAsync(DownloadTask task, Run run, Uri uri, string path, object? userData, DownloadVerifier? verifier, bool flushToDisk)
        {
            CancellationToken token = run.Token;
            try
            {
                run.StartWatch();
                string temporaryPath = path + TemporaryFileSuffix;
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                string? error = HttpTransport.IsHttp(uri)
                    ? await DownloadHttpAsync(run, uri, temporaryPath, flushToDisk, token).ConfigureAwait(false)
                    : await CopyFileAsync(run, uri, temporaryPath, flushToDisk, token).ConfigureAwait(false);
                error ??= Finish(temporaryPath, path, userData, verifier);
                ErrorMessage = error;
                Succeeded = error is null;
            }
            catch (Exception e) when (token.IsCancellationRequested)
            {
                ErrorMessage = run.Reason == TimedOut
                    ? $"No data arrived for {run.TimeoutSeconds:0.###} s: the download timed out."
                    : "The download was removed." + (e is OperationCanceledException ? string.Empty : " (" + e.Message + ")");
                Succeeded = false;
            }
            catch (Exception e)
            {
                ErrorMessage = HttpTransport.DescribeError(e);
                Succeeded = false;
            }
            finally
            {
                run.Dispose();
                m_Owner.m_Tasks.PostCompletion(task);
                MainLoop.EndWork();
            }
        }

        private async Task<string?> DownloadHttpAsync(Run run, Uri uri, string temporaryPath, bool flushToDisk, CancellationToken token)
        {
            for (int attempt = 0; ; attempt++)
            {
                long existing = ExistingLength(temporaryPath);
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (existing > 0)
                {
                    request.Headers.Range = new RangeHeaderValue(existing, null);
                }
                using HttpResponseMessage response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                run.Touch();
                int status = (int)response.StatusCode;
                ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                bool resumes = status == 206 && range is { HasRange: true } && range.From == existing;
                if (existing > 0 && attempt == 0 && (status == 416 || (status == 206 && !resumes)))
                {
                    // The partial file does not fit what the server holds now: start over once without a range.
                    File.Delete(temporaryPath);
                    continue;
                }
                if (status is < 200 or > 299 || (status == 206 && !resumes))
                {
                    return $"HTTP {status} {response.ReasonPhrase}".TrimEnd() + $" from {uri}";
                }

                // A 200 answer to a range request carries the whole file, so the partial one is overwritten.
                long start = resumes ? existing : 0;
                long total = resumes ? range!.Length ?? -1 : response.Content.Headers.ContentLength ?? -1;
                Volatile.Write(ref m_TotalLength, total);
                Volatile.Write(ref m_CurrentLength, start);
                Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    FileStream file = OpenTemporary(temporaryPath, resumes);
                    await using (file.ConfigureAwait(false))
                    {
                        long length = await CopyAsync(run, body, file, start, token).ConfigureAwait(false);
                        if (total >= 0 && length != total)
                        {
                            return $"The download ended after {length} of {total} bytes.";
                        }
                        if (flushToDisk)
                        {
                            file.Flush(flushToDisk: true);
                        }
                    }
                }
                return null;
            }
        }

        private async Task<string?> CopyFileAsync(Run run, Uri uri, string temporaryPath, bool flushToDisk, CancellationToken token)
        {
            HttpTransport.TryGetLocalFilePath(uri, out string sourcePath);
            if (Directory.Exists(sourcePath))
            {
                return $"Not a file: {sourcePath}";
            }
            FileStream source;
            try
            {
                source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return $"File not found: {sourcePath}";
            }
            catch (UnauthorizedAccessException)
            {
                return $"Access denied: {sourcePath}";
            }
            await using (source.ConfigureAwait(false))
            {
                long total = source.Length;
                long existing = ExistingLength(temporaryPath);
                bool resumes = existing > 0 && existing <= total;
                long start = resumes ? existing : 0;
                source.Position = start;
                Volatile.Write(ref m_TotalLength, total);
                Volatile.Write(ref m_CurrentLength, start);
                FileStream file = OpenTemporary(temporaryPath, resumes);
                await using (file.ConfigureAwait(false))
                {
                    long length = await CopyAsync(run, source, file, start, token).ConfigureAwait(false);
                    if (length != total)
                    {
                        return $"The file changed while it was copied: {length} of {total} bytes: {sourcePath}";
                    }
                    if (flushToDisk)
                    {
                        file.Flush(flushToDisk: true);
                    }
                }
            }
            return null;
        }

        /// <summary>
        /// Copies <paramref name="source"/> to the end of <paramref name="file"/>, filling one buffer while the other is
        /// written, and publishes progress after every read. When the source fails, what was received is still written,
        /// so the next attempt resumes after it. Returns the file's final length.
        /// </summary>
        private async Task<long> CopyAsync(Run run, Stream source, FileStream file, long start, CancellationToken token)
        {
            byte[] filling = m_Front;
            byte[] writing = m_Back;
            long length = start;
            ValueTask pendingWrite = ValueTask.CompletedTask;
            int filled = 0;
            bool ended = false;
            bool writeFailed = false;
            try
            {
                while (!ended)
                {
                    filled = 0;
                    while (filled < filling.Length)
                    {
                        int read = await source.ReadAsync(filling.AsMemory(filled), token).ConfigureAwait(false);
                        if (read == 0)
                        {
                            ended = true;
                            break;
                        }
                        filled += read;
                        length += read;
                        run.Touch();
                        Volatile.Write(ref m_CurrentLength, length);
                        // Progress is picked up at the loop's own pace; only the end of a transfer wakes a waiting host.
                        m_Owner.AddReceived(read);
                    }
                    ValueTask previous = pendingWrite;
                    pendingWrite = ValueTask.CompletedTask;
                    writeFailed = true;
                    await previous.ConfigureAwait(false);
                    writeFailed = false;
                    if (filled > 0)
                    {
                        // Writes are never cancelled half-way, so the file never has a gap before the bytes that follow.
                        pendingWrite = file.WriteAsync(filling.AsMemory(0, filled), CancellationToken.None);
                        (filling, writing) = (writing, filling);
                        filled = 0;
                    }
                }
                writeFailed = true;
                await pendingWrite.ConfigureAwait(false);
                return length;
            }
            catch when (!writeFailed)
            {
                // The source failed (or the task was stopped): keep every byte that arrived, then report the failure.
                try
                {
                    await pendingWrite.ConfigureAwait(false);
                    if (filled > 0)
                    {
                        await file.WriteAsync(filling.AsMemory(0, filled), CancellationToken.None).ConfigureAwait(false);
                    }
                }
                catch (IOException)
                {
                    // The file cannot take more; the read failure is the one reported.
                }
                throw;
            }
        }

        private static FileStream OpenTemporary(string temporaryPath, bool append) =>
            new(temporaryPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);

        /// <summary>Checks the complete temporary file and renames it to its path; returns why not, or null.</summary>
        private static string? Finish(string temporaryPath, string path, object? userData, DownloadVerifier? verifier)
        {
            if (verifier is not null)
            {
                long length = new FileInfo(temporaryPath).Length;
                string? problem;
                try
                {
                    problem = verifier(temporaryPath, length, userData);
                }
                catch (Exception e)
                {
                    problem = "The download's verifier failed: " + HttpTransport.DescribeError(e);
                }
                if (problem is not null)
                {
                    // A file that fails its check is never resumed: the next attempt starts from nothing.
                    TryDelete(temporaryPath);
                    return problem;
                }
            }
            File.Move(temporaryPath, path, overwrite: true);
            return null;
        }

        private static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not delete the rejected download '{0}': {1}", path, e.Message);
            }
        }

        /// <summary>One transfer's cancellation and its no-data watchdog, kept apart so a late timer tick never touches the next transfer.</summary>
        private sealed class Run : IDisposable
        {
            private readonly CancellationTokenSource m_Cancel = new();
            private readonly long m_TimeoutTicks;
            private Timer? m_Timer;
            private long m_LastProgress = Stopwatch.GetTimestamp();
            private int m_Reason;

            public Run(float timeoutSeconds)
            {
                TimeoutSeconds = timeoutSeconds;
                m_TimeoutTicks = (long)(timeoutSeconds * Stopwatch.Frequency);
            }

            public float TimeoutSeconds { get; }

            public CancellationToken Token => m_Cancel.Token;

            public int Reason => Volatile.Read(ref m_Reason);

            public void StartWatch()
            {
                Touch();
                if (m_TimeoutTicks > 0)
                {
                    m_Timer = new Timer(s_Watch, this, ToMilliseconds(m_TimeoutTicks), System.Threading.Timeout.Infinite);
                }
            }

            public void Touch() => Volatile.Write(ref m_LastProgress, Stopwatch.GetTimestamp());

            public void Cancel(int reason)
            {
                if (Interlocked.CompareExchange(ref m_Reason, reason, Running) == Running)
                {
                    try
                    {
                        m_Cancel.Cancel();
                    }
                    catch (ObjectDisposedException)
                    {
                        // The transfer already ended.
                    }
                }
            }

            public void Watch()
            {
                long idle = Stopwatch.GetTimestamp() - Volatile.Read(ref m_LastProgress);
                if (idle >= m_TimeoutTicks)
                {
                    Cancel(TimedOut);
                    return;
                }
                try
                {
                    m_Timer?.Change(ToMilliseconds(m_TimeoutTicks - idle), System.Threading.Timeout.Infinite);
                }
                catch (ObjectDisposedException)
                {
                    // The transfer ended while this tick ran.
                }
            }

            public void Dispose()
            {
                m_Timer?.Dispose();
                // The token source stays undisposed: the loop may still call Cancel on a finished run, which is harmless.
            }

            private static long ToMilliseconds(long ticks) => Math.Max(1, (ticks * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
        }
    }
}
