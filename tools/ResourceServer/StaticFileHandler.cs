/*
 * Answers GET and HEAD requests from a folder on disk and spoils the answer when a fault is
 * registered for the path. HandleAsync takes the fault first, then checks the method, resolves the
 * path, opens the file and settles range, status and headers; faults that replace the answer or
 * shorten its length act there. SendAsync then writes the body from the open stream and applies
 * the faults that act on bytes or timing. Status and headers must be complete before that, because
 * the first body write starts the response. The fields hold just the root and the shared faults
 * object, so requests can run side by side.
 */
using System.Buffers;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace ResourceServer;

/// <summary>
/// Serves the files under one root: GET and HEAD, single byte ranges (206, 416), Content-Length, and caching
/// headers (immutable for hash-named files, no-cache for the rest), with the faults of a <see cref="ResourceServerFaults"/>.
/// </summary>
internal sealed class StaticFileHandler
{
    private const string ImmutableCacheControl = "public, max-age=31536000, immutable";
    private const string NoCacheControl = "no-cache";
    /// <summary>
    /// Also the upper bound of a trickle chunk, so one rented buffer fits either way of sending.
    /// </summary>
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>How long a dropped connection waits before it is reset, so the peer can read what was sent.</summary>
    private static readonly TimeSpan s_DropGracePeriod = TimeSpan.FromMilliseconds(250);
    /// <summary>
    /// Splits a rate into small steps: 1000 bytes per second becomes 50 bytes every 50 ms.
    /// </summary>
    private const int TrickleTicksPerSecond = 20;

    /// <summary>
    /// Must be a full path without a trailing separator: Resolve appends one for its prefix test,
    /// and a doubled separator would match no path.
    /// </summary>
    private readonly string m_Root;
    private readonly ResourceServerFaults m_Faults;

    public StaticFileHandler(string root, ResourceServerFaults faults)
    {
        m_Root = root;
        m_Faults = faults;
    }

    public async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string path = request.Path.Value ?? "/";
        string key = path.StartsWith('/') ? path.Substring(1) : path;
        // Runs before every check, so refused, missing and wrong-method requests are counted too,
        // and each uses up one of a limited fault's times. A HEAD request can therefore spend a
        // fault set for one request.
        ServerFault? fault = m_Faults.OnRequest(key);

        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        string? file = Resolve(key, out bool refused);
        if (refused)
        {
            await WriteTextAsync(response, StatusCodes.Status400BadRequest, "The path is not allowed.\n");
            return;
        }
        // The path is judged before the fault: a refused path stays 400 under any fault, and a
        // missing file stays 404 even with an InternalError fault.
        if (file is null || fault?.Kind == ServerFaultKind.NotFound)
        {
            await WriteTextAsync(response, StatusCodes.Status404NotFound, "Not found.\n");
            return;
        }
        if (fault?.Kind == ServerFaultKind.InternalError)
        {
            await WriteTextAsync(response, StatusCodes.Status500InternalServerError, "Injected server error.\n");
            return;
        }

        FileStream stream;
        try
        {
            // Buffer size 1 turns off the stream's own buffering, since SendAsync reads into a
            // large buffer itself. FileShare.Delete lets a rebuild delete or rename the file while
            // it is being sent.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The file can vanish or be locked between Resolve and the open, so a failed open is
            // answered like a missing file.
            await WriteTextAsync(response, StatusCodes.Status404NotFound, "Not found.\n");
            return;
        }
        await using (stream)
        {
            long length = stream.Length;
            string name = Path.GetFileName(file);
            response.Headers.AcceptRanges = "bytes";
            response.Headers.CacheControl = IsHashNamed(name) ? ImmutableCacheControl : NoCacheControl;
            response.ContentType = ContentTypeOf(name);

            long start = 0;
            long count = length;
            // Without validators there is nothing to compare an If-Range with, so such a request gets the whole file.
            string? range = request.Headers.Range;
            if (!string.IsNullOrEmpty(range) && string.IsNullOrEmpty(request.Headers.IfRange))
            {
                RangeResult result = ParseRange(range, length, out start, out count);
                if (result == RangeResult.Unsatisfiable)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length.ToString(CultureInfo.InvariantCulture)}";
                    response.ContentLength = 0;
                    return;
                }
                if (result == RangeResult.Satisfiable)
                {
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + count - 1}/{length}");
                }
                else
                {
                    start = 0;
                    count = length;
                }
            }

            // The length to announce, as opposed to the length of the range. With a count of 10, a
            // truncation value of -1 announces 5 bytes, and 50 is capped at 10, which cuts
            // nothing.
            long send = count;
            if (fault?.Kind == ServerFaultKind.TruncatedBody)
            {
                send = fault.Value < 0 ? count / 2 : Math.Min(fault.Value, count);
            }
            response.ContentLength = send;
            if (HttpMethods.IsHead(request.Method))
            {
                // HEAD shows the Content-Length a GET would get, truncation included, but faults
                // applied in SendAsync do not touch it.
                return;
            }
            try
            {
                // Sent from the stream opened above, not by path: a rebuild that swaps the folder meanwhile
                // cannot mix another file's bytes into an answer whose length is already announced.
                await SendAsync(context, stream, length, start, count, send, fault);
            }
            catch (Exception exception) when (exception is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is no one left to answer.
            }
        }
    }

    /// <summary>
    /// Here length is the file size, count the size of the selected range and send the announced
    /// Content-Length. The local limit is how much is really written, and it differs from send just
    /// for a dropped connection.
    /// </summary>
    private static async Task SendAsync(HttpContext context, FileStream stream, long length, long start, long count, long send, ServerFault? fault)
    {
        CancellationToken aborted = context.RequestAborted;
        ServerFaultKind? kind = fault?.Kind;
        long limit = send;
        if (kind == ServerFaultKind.DropConnection)
        {
            // Capped at count - 1 so a non-empty body always stays short of the announced length:
            // with a count of 10, a value of 10 sends 9 bytes. Math.Max keeps an empty body from
            // giving a negative limit.
            limit = fault!.Value < 0 ? count / 2 : Math.Min(fault.Value, Math.Max(0, count - 1));
        }
        // An offset in the whole file, not in the range, so the same byte is wrong however the
        // client splits its requests. The -1 for no change never matches, as position starts at
        // zero or above.
        long wrongOffset = kind == ServerFaultKind.WrongByte ? (fault!.Value < 0 ? length / 2 : fault.Value) : -1;
        // Rates below 20 divide to zero and are raised to one byte: 10 bytes per second sends 1
        // byte every 100 ms.
        int chunk = kind == ServerFaultKind.SlowTrickle
            ? (int)Math.Clamp(fault!.Value / TrickleTicksPerSecond, 1, CopyBufferSize)
            : CopyBufferSize;
        // Computed from the clamped chunk, so the rate still holds when the clamp changed it. The
        // division relies on the SlowTrickle factory rejecting zero and negative rates.
        TimeSpan tick = kind == ServerFaultKind.SlowTrickle
            ? TimeSpan.FromSeconds((double)chunk / fault!.Value)
            : TimeSpan.Zero;

        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            stream.Position = start;
            long position = start;
            long sent = 0;
            while (sent < limit)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent)), aborted);
                if (read == 0)
                {
                    // The file became shorter after its length was read; without this exit the
                    // loop would never reach the limit.
                    break;
                }
                if (wrongOffset >= position && wrongOffset < position + read)
                {
                    // Flipping all eight bits guarantees a different value whatever the byte was.
                    // The index is relative to this chunk: offset 131080 in a chunk starting at
                    // 131072 is buffer[8].
                    buffer[wrongOffset - position] ^= 0xFF;
                }
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), aborted);
                position += read;
                sent += read;
                if (tick > TimeSpan.Zero)
                {
                    await context.Response.Body.FlushAsync(aborted);
                    await Task.Delay(tick, aborted);
                }
            }
            if (kind == ServerFaultKind.DropConnection)
            {
                // With a limit of 0 the loop wrote nothing, and this flush is what sends the
                // status and headers.
                await context.Response.Body.FlushAsync(aborted);
                // Reset only after a pause: a reset that overtakes the bytes just sent makes the peer's kernel discard
                // what it has received but not yet read, and the client would not see the partial body.
                try
                {
                    await Task.Delay(s_DropGracePeriod, aborted);
                }
                catch (OperationCanceledException)
                {
                    // The peer went away first; nothing left to protect.
                }
                context.Abort();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The file for <paramref name="key"/>, or null when there is none; <paramref name="refused"/> when the path would leave the root.</summary>
    private string? Resolve(string key, out bool refused)
    {
        refused = false;
        // The bare root is a plain 404 rather than a refusal, and this exit lets
        // IsSafeRelativePath read key[0].
        if (key.Length == 0)
        {
            return null;
        }
        if (!IsSafeRelativePath(key))
        {
            refused = true;
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(m_Root, key));
        // The separator is part of the prefix so that a sibling such as "/srv/www2" does not pass
        // for the root "/srv/www".
        if (!full.StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            refused = true;
            return null;
        }
        // A link inside the root may still point outside it: every step from the root down must stay inside.
        string current = m_Root;
        foreach (string segment in key.Split('/'))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = new FileInfo(current);
            if (!info.Exists)
            {
                // FileInfo.Exists is false for a directory, so intermediate segments need this
                // second look before they count as missing.
                info = new DirectoryInfo(current);
                if (!info.Exists)
                {
                    return null;
                }
            }
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !Path.GetFullPath(target.FullName).StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    refused = true;
                    return null;
                }
            }
        }
        // False for a directory, so a folder path ends as 404 and no listing is produced.
        return File.Exists(full) ? full : null;
    }

    private static bool IsSafeRelativePath(string key)
    {
        if (key[0] == '/' || key.Contains('\\') || key.Contains(':'))
        {
            return false;
        }
        foreach (string segment in key.Split('/'))
        {
            // Empty segments cover "a//b" and a trailing slash as in "a/", which are thus refused
            // with 400 rather than reported as missing.
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Any(char.IsControl))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// HandleAsync turns these into 200 with the whole file, 206 and 416, in that order.
    /// </summary>
    private enum RangeResult
    {
        Ignored,
        Satisfiable,
        Unsatisfiable,
    }

    /// <summary>Parses one "bytes=" range; a malformed or multi-part range is ignored (the whole file is sent), as HTTP allows.</summary>
    private static RangeResult ParseRange(string header, long length, out long start, out long count)
    {
        start = 0;
        count = length;
        if (!RangeHeaderValue.TryParse(header, out RangeHeaderValue? value)
            || !string.Equals(value.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || value.Ranges.Count != 1)
        {
            return RangeResult.Ignored;
        }
        RangeItemHeaderValue item = value.Ranges.First();
        if (item.From is long from)
        {
            if (item.To is long to && to < from)
            {
                return RangeResult.Ignored;
            }
            // Also catches an empty file, where even "bytes=0-" has no first byte to send.
            if (from >= length)
            {
                return RangeResult.Unsatisfiable;
            }
            // An end past the file is cut to the last byte: "bytes=8-20" of 10 bytes gives last 9,
            // so start 8 and count 2.
            long last = item.To is long end ? Math.Min(end, length - 1) : length - 1;
            start = from;
            count = last - from + 1;
            return RangeResult.Satisfiable;
        }
        // Without a first position the number is a suffix length: "bytes=-3" of 10 bytes gives
        // start 7 and count 3, and "bytes=-50" gives the whole file.
        if (item.To is long suffix)
        {
            if (suffix == 0 || length == 0)
            {
                return RangeResult.Unsatisfiable;
            }
            count = Math.Min(suffix, length);
            start = length - count;
            return RangeResult.Satisfiable;
        }
        return RangeResult.Ignored;
    }

    private static bool IsHashNamed(string fileName)
    {
        // "name.xxxxxxxx.ext" with eight lower-case hex digits: the build tool's content-hash names.
        int lastDot = fileName.LastIndexOf('.');
        // The bound covers a name without a dot (-1) and keeps the index from going negative. In
        // "a.1a2b3c4d.dat" the last dot is at 10, the earlier one at 1, and the digits fill 2 to
        // 9.
        if (lastDot < 9 || fileName[lastDot - 9] != '.')
        {
            return false;
        }
        foreach (char c in fileName.AsSpan(lastDot - 8, 8))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string ContentTypeOf(string fileName)
    {
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".txt" => "text/plain; charset=utf-8",
            ".json" => "application/json",
            ".html" => "text/html; charset=utf-8",
            _ => "application/octet-stream",
        };
    }

    private static async Task WriteTextAsync(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        // Keeps a client from reusing an error answer unchecked once the fault has worn off or the
        // file exists.
        response.Headers.CacheControl = NoCacheControl;
        byte[] body = System.Text.Encoding.UTF8.GetBytes(text);
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }
}
