using System.Buffers;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Http;

/// <summary>
/// One HTTP exchange: a URL, a method, request headers, an optional upload body, and a buffered response body.
/// Build it on the frame loop, call <see cref="SendAsync"/> once, and read the outcome when the task completes; the
/// transfer runs off the loop, and the outcome is stored and the task completed on the loop. <c>file:///</c> URLs are
/// read from the local disk the same way.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    /// <summary>Content type of a form post.</summary>
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>Content type of an upload body given without one.</summary>
    public const string DefaultUploadContentType = "application/octet-stream";

    /// <summary>Largest response body buffered unless <see cref="MaxDownloadBytes"/> says otherwise (256 MiB).</summary>
    public const int DefaultMaxDownloadBytes = 256 * 1024 * 1024;

    private const int ReadChunkSize = 64 * 1024;

    private static readonly Dictionary<string, string> s_NoHeaders = new(0);

    private readonly List<KeyValuePair<string, string>> m_RequestHeaders = new();
    private byte[]? m_UploadData;
    private string? m_UploadContentType;
    private TimeSpan m_Timeout;
    private int m_MaxDownloadBytes = DefaultMaxDownloadBytes;
    private bool m_DownloadBuffered = true;
    private CancellationTokenSource? m_Cancel;
    private Task<HttpRequestResult>? m_SendTask;
    private volatile bool m_Aborted;
    private bool m_Disposed;

    private HttpRequestResult m_Result;
    private long m_ResponseCode;
    private string? m_Error;
    private byte[] m_Body = [];
    private Dictionary<string, string> m_ResponseHeaders = s_NoHeaders;

    /// <summary>Creates a request for <paramref name="url"/> with <paramref name="method"/>, with a buffered response body.</summary>
    /// <exception cref="ArgumentException">The URL is not an absolute http, https or local file URL, or the method is not a token.</exception>
    public HttpRequest(string url, string method = MethodGet)
    {
        Uri = HttpTransport.ParseUrl(url);
        Url = url;
        if (string.IsNullOrEmpty(method) || !IsToken(method))
        {
            throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        }
        Method = method.ToUpperInvariant();
    }

    /// <summary>A ready-made GET of <paramref name="url"/>.</summary>
    public static HttpRequest Get(string url) => new(url, MethodGet);

    /// <summary>A ready-made form POST: the fields are URL-encoded into an <c>application/x-www-form-urlencoded</c> body.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var request = new HttpRequest(url, MethodPost);
        request.SetUploadData(EncodeForm(fields), FormContentType);
        return request;
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static HttpRequest Post(string url, byte[] data, string? contentType = DefaultUploadContentType)
    {
        var request = new HttpRequest(url, MethodPost);
        request.SetUploadData(data, contentType);
        return request;
    }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>The parsed URL.</summary>
    public Uri Uri { get; }

    /// <summary>The HTTP method, in upper case.</summary>
    public string Method { get; }

    /// <summary>Whole seconds the exchange may take, connection to last body byte; 0 means no limit. Negative values count as 0.</summary>
    public int Timeout
    {
        get => (int)Math.Ceiling(m_Timeout.TotalSeconds);
        set => TimeoutDuration = TimeSpan.FromSeconds(Math.Max(0, value));
    }

    /// <summary>The same limit as <see cref="Timeout"/>, finer than a second; zero or negative means no limit.</summary>
    public TimeSpan TimeoutDuration
    {
        get => m_Timeout;
        set
        {
            EnsureNotSent();
            m_Timeout = value > TimeSpan.Zero ? value : TimeSpan.Zero;
        }
    }

    /// <summary>Whether the response body is kept (true by default); false reads and discards it.</summary>
    public bool DownloadBuffered
    {
        get => m_DownloadBuffered;
        set
        {
            EnsureNotSent();
            m_DownloadBuffered = value;
        }
    }

    /// <summary>Largest body kept; a longer one ends the request in <see cref="HttpRequestResult.DataProcessingError"/>.</summary>
    public int MaxDownloadBytes
    {
        get => m_MaxDownloadBytes;
        set
        {
            EnsureNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_MaxDownloadBytes = Math.Min(value, Array.MaxLength);
        }
    }

    /// <summary>The upload body, empty when there is none.</summary>
    public ReadOnlyMemory<byte> UploadData => m_UploadData;

    /// <summary>The content type of the upload body, or null without a body.</summary>
    public string? UploadContentType => m_UploadContentType;

    /// <summary>True once <see cref="SendAsync"/> has been called.</summary>
    public bool IsSent => m_SendTask is not null;

    /// <summary>True once the outcome is stored (on the frame loop).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended; <see cref="HttpRequestResult.InProgress"/> until it has.</summary>
    public HttpRequestResult Result => m_Result;

    /// <summary>The HTTP status of the response, 0 when none arrived; for file URLs 200 when read and 404 when missing.</summary>
    public long ResponseCode => m_ResponseCode;

    /// <summary>Why the request failed, or null after success.</summary>
    public string? Error => m_Error;

    /// <summary>Response and content headers by case-insensitive name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders;

    /// <summary>The response body (empty when there was none, or when it was not buffered).</summary>
    public byte[] DownloadedBytes => m_Body;

    /// <summary>The response body decoded as UTF-8, without a leading byte-order mark.</summary>
    public string DownloadedText
    {
        get
        {
            ReadOnlySpan<byte> body = m_Body;
            if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                body = body[3..];
            }
            return Encoding.UTF8.GetString(body);
        }
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    /// <exception cref="ArgumentException">The name is not a header token, or the value holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        if (string.IsNullOrEmpty(name) || !IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header '{name}' holds a line break.", nameof(value));
        }
        for (int i = 0; i < m_RequestHeaders.Count; i++)
        {
            if (string.Equals(m_RequestHeaders[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                m_RequestHeaders[i] = new(name, value);
                return;
            }
        }
        m_RequestHeaders.Add(new(name, value));
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (KeyValuePair<string, string> header in m_RequestHeaders)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }
        return null;
    }

    /// <summary>Attaches a raw upload body. The array is sent as it is at send time; null content type means <see cref="DefaultUploadContentType"/>.</summary>
    public void SetUploadData(byte[] data, string? contentType)
    {
        EnsureNotSent();
        ArgumentNullException.ThrowIfNull(data);
        string type = string.IsNullOrEmpty(contentType) ? DefaultUploadContentType : contentType;
        if (!MediaTypeHeaderValue.TryParse(type, out _))
        {
            throw new ArgumentException($"'{type}' is not a valid content type.", nameof(contentType));
        }
        m_UploadData = data;
        m_UploadContentType = type;
    }

    /// <summary>A response header by case-insensitive name, or null.</summary>
    public string? GetResponseHeader(string name) => m_ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// Sends the request. The returned task completes on the frame loop once <see cref="Result"/> and the rest of the
    /// outcome are stored; it never faults for a failed exchange (read <see cref="Result"/>, or call <see cref="EnsureSuccess"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before.</exception>
    public Task<HttpRequestResult> SendAsync()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_SendTask is not null)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent.");
        }
        var completion = new TaskCompletionSource<HttpRequestResult>();
        m_SendTask = completion.Task;
        m_Cancel = new CancellationTokenSource();
        if (m_Timeout > TimeSpan.Zero)
        {
            m_Cancel.CancelAfter(m_Timeout);
        }
        CancellationToken token = m_Cancel.Token;
        MainLoop.BeginWork();
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = HttpTransport.IsHttp(Uri) ? await ExchangeAsync(token).ConfigureAwait(false) : await ReadFileAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                outcome = CancelledOutcome();
            }
            catch (Exception e)
            {
                outcome = Outcome.Failed(HttpRequestResult.ConnectionError, 0, HttpTransport.DescribeError(e));
            }
            MainLoop.PostAndEndWork(() => Complete(outcome, completion));
        });
        return m_SendTask;
    }

    /// <summary>Throws <see cref="HttpRequestFailedException"/> unless the request ended in success.</summary>
    public void EnsureSuccess()
    {
        if (m_Result != HttpRequestResult.Success)
        {
            throw new HttpRequestFailedException(Url, m_Result, m_ResponseCode, m_Error ?? (IsDone ? null : "The request has not completed."));
        }
    }

    /// <summary>Stops the exchange; it then ends in <see cref="HttpRequestResult.ConnectionError"/> with "Request aborted".</summary>
    public void Abort()
    {
        if (m_Cancel is null || IsDone)
        {
            return;
        }
        m_Aborted = true;
        m_Cancel.Cancel();
    }

    /// <summary>Aborts an exchange still in flight and releases the body. The outcome stays readable.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Abort();
        if (IsDone)
        {
            m_Cancel?.Dispose();
        }
    }

    private void Complete(Outcome outcome, TaskCompletionSource<HttpRequestResult> completion)
    {
        m_Result = outcome.Result;
        m_ResponseCode = outcome.Code;
        m_Error = outcome.Error;
        m_Body = outcome.Body ?? [];
        m_ResponseHeaders = outcome.Headers ?? s_NoHeaders;
        IsDone = true;
        if (m_Disposed)
        {
            m_Cancel?.Dispose();
        }
        completion.SetResult(outcome.Result);
    }

    private Outcome CancelledOutcome() => m_Aborted
        ? Outcome.Failed(HttpRequestResult.ConnectionError, 0, "Request aborted")
        : Outcome.Failed(HttpRequestResult.ConnectionError, 0, $"Request timed out after {m_Timeout.TotalSeconds:0.###} s");

    private async Task<Outcome> ExchangeAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (m_UploadData is not null)
        {
            message.Content = new ByteArrayContent(m_UploadData);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(m_UploadContentType!);
        }
        foreach (KeyValuePair<string, string> header in m_RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }
            // Content-Type, Content-Language and the like belong to the body; without one they have nothing to describe.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(header.Key);
            if (!message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                return Outcome.Failed(HttpRequestResult.ConnectionError, 0, $"The header '{header.Key}' cannot be set on a request.");
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(HttpRequestResult.ConnectionError, 0, HttpTransport.DescribeError(e));
        }

        using (response)
        {
            long code = (int)response.StatusCode;
            Dictionary<string, string> headers = CollectHeaders(response);
            byte[]? body = null;
            try
            {
                await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                long? declared = response.Content.Headers.ContentLength;
                if (m_DownloadBuffered && declared > m_MaxDownloadBytes)
                {
                    return Outcome.Failed(HttpRequestResult.DataProcessingError, code, $"The response body of {declared} bytes exceeds the limit of {m_MaxDownloadBytes} bytes.", headers);
                }
                body = m_DownloadBuffered ? await ReadBodyAsync(stream, declared, token).ConfigureAwait(false) : await DiscardAsync(stream, token).ConfigureAwait(false);
            }
            catch (BodyTooLargeException)
            {
                return Outcome.Failed(HttpRequestResult.DataProcessingError, code, $"The response body exceeds the limit of {m_MaxDownloadBytes} bytes.", headers);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return CancelledOutcome() with { Code = code, Headers = headers };
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                return Outcome.Failed(HttpRequestResult.ConnectionError, code, "The connection failed while receiving the body: " + HttpTransport.DescribeError(e), headers);
            }

            if (code >= 400)
            {
                string error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                return new Outcome(HttpRequestResult.ProtocolError, code, error, body, headers);
            }
            return new Outcome(HttpRequestResult.Success, code, null, body, headers);
        }
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        HttpTransport.TryGetLocalFilePath(Uri, out string path);
        if (Method != MethodGet && Method != MethodHead)
        {
            return Outcome.Failed(HttpRequestResult.ConnectionError, 405, $"File URLs support GET and HEAD only, not {Method}: {path}");
        }
        if (Directory.Exists(path))
        {
            return Outcome.Failed(HttpRequestResult.ConnectionError, 404, $"Not a file: {path}");
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Failed(HttpRequestResult.ConnectionError, 404, $"File not found: {path}");
        }
        catch (UnauthorizedAccessException)
        {
            return Outcome.Failed(HttpRequestResult.ConnectionError, 403, $"Access denied: {path}");
        }
        await using (stream.ConfigureAwait(false))
        {
            long length = stream.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            if (Method == MethodHead || !m_DownloadBuffered)
            {
                return new Outcome(HttpRequestResult.Success, 200, null, null, headers);
            }
            if (length > m_MaxDownloadBytes)
            {
                return Outcome.Failed(HttpRequestResult.DataProcessingError, 200, $"The file of {length} bytes exceeds the limit of {m_MaxDownloadBytes} bytes: {path}", headers);
            }
            try
            {
                byte[] body = await ReadBodyAsync(stream, length, token).ConfigureAwait(false);
                return new Outcome(HttpRequestResult.Success, 200, null, body, headers);
            }
            catch (BodyTooLargeException)
            {
                return Outcome.Failed(HttpRequestResult.DataProcessingError, 200, $"The file grew past the limit of {m_MaxDownloadBytes} bytes while it was read: {path}", headers);
            }
            catch (IOException e)
            {
                return Outcome.Failed(HttpRequestResult.DataProcessingError, 200, $"Reading {path} failed: {e.Message}", headers);
            }
        }
    }

    /// <summary>Reads the whole body into an exact-size array, within the size limit.</summary>
    private async Task<byte[]> ReadBodyAsync(Stream stream, long? declared, CancellationToken token)
    {
        if (declared is long known)
        {
            // The declared length is only a hint for the first allocation; what arrives decides.
            var exact = new byte[known];
            int filled = 0;
            while (filled < exact.Length)
            {
                int read = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                filled += read;
            }
            if (filled == exact.Length)
            {
                // Anything past the declared length is read through the growing path below.
                byte[] rest = await ReadUnknownAsync(stream, m_MaxDownloadBytes - filled, token).ConfigureAwait(false);
                return rest.Length == 0 ? exact : [.. exact, .. rest];
            }
            return exact.AsSpan(0, filled).ToArray();
        }
        return await ReadUnknownAsync(stream, m_MaxDownloadBytes, token).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadUnknownAsync(Stream stream, int limit, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadChunkSize);
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return filled == 0 ? [] : buffer.AsSpan(0, filled).ToArray();
                }
                filled += read;
                if (filled > limit)
                {
                    throw new BodyTooLargeException();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<byte[]?> DiscardAsync(Stream stream, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadChunkSize);
        try
        {
            while (await stream.ReadAsync(buffer, token).ConfigureAwait(false) > 0)
            {
            }
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }
        return headers;
    }

    private static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (string.IsNullOrEmpty(field.Key))
            {
                throw new ArgumentException("A form field has an empty name.", nameof(fields));
            }
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(EscapeFormPart(field.Key)).Append('=').Append(EscapeFormPart(field.Value ?? string.Empty));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    // Form encoding writes spaces as "+", the way browsers submit forms.
    private static string EscapeFormPart(string part) => Uri.EscapeDataString(part).Replace("%20", "+", StringComparison.Ordinal);

    private static bool IsToken(string text)
    {
        foreach (char c in text)
        {
            bool ok = c is > ' ' and < '\x7f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void EnsureNotSent()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_SendTask is not null)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent; it can no longer be changed.");
        }
    }

    private sealed class BodyTooLargeException : Exception
    {
    }

    private readonly record struct Outcome(HttpRequestResult Result, long Code, string? Error, byte[]? Body, Dictionary<string, string>? Headers)
    {
        public static Outcome Failed(HttpRequestResult result, long code, string error, Dictionary<string, string>? headers = null) =>
            new(result, code, error, null, headers);
    }
}
