using System.Globalization;
using System.Text;
using Engine;
using Engine.Http;
using Framework;

namespace Client.Shell;

/// <summary>
/// Awaitable HTTP requests for the game logic whose JSON answer is read into an object of the caller's type by the
/// engine's field-based serializer (<see cref="FieldJson"/>). Not the framework's web-request service
/// (<see cref="GF.WebRequest"/>). Every failure faults the returned task: a URL that is not absolute http, https or
/// file, a local file being read as the answer (<see cref="ArgumentException"/>), no answer, a lost connection or a run-out time-out, an HTTP error status or a body
/// that cannot be taken in (<see cref="HttpRequestFailedException"/>), an answer that is not JSON for the type
/// (<see cref="System.Text.Json.JsonException"/>). Query keys and values are percent-encoded, so pass them unencoded;
/// the log and the errors show the URL with its query values masked. Certificates are checked as the platform checks
/// them. Call on the frame loop; the task continues there.
/// </summary>
public static class WebRequest
{
    /// <summary>Default time-out of every call, in seconds; 0 or less means none.</summary>
    public const int DEFAULT_TIMEOUT = 10;

    public const string GET_METHOD = "GET";

    public const string POST_METHOD = "POST";

    /// <summary>Header of the JSON post, set to <see cref="POST_METHOD"/>.</summary>
    public const string METHOD_HEADER = "X-HTTP-Method-Override";

    public const string CONTENT_TYPE_JSON = "application/json";

    /// <summary>GET of <paramref name="url"/>.</summary>
    public static async Task<T> Get<T>(string url, int timeout = DEFAULT_TIMEOUT) =>
        await WaitFor<T>(HttpRequest.Get(url), timeout);

    /// <summary>
    /// GET of <paramref name="url"/> with <paramref name="parameters"/> appended as its query, in the map's order, after
    /// "?" (or "&amp;" when the URL has a query already); an empty map leaves the URL as it is.
    /// </summary>
    public static async Task<T> Get<T>(string url, IReadOnlyDictionary<string, string> parameters, int timeout = DEFAULT_TIMEOUT)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Count > 0)
        {
            url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + ToParamString(parameters);
        }
        return await Get<T>(url, timeout);
    }

    /// <summary>Form POST of <paramref name="formFields"/> ("application/x-www-form-urlencoded").</summary>
    public static async Task<T> Post<T>(string url, IReadOnlyDictionary<string, string> formFields, int timeout = DEFAULT_TIMEOUT)
    {
        ArgumentNullException.ThrowIfNull(formFields);
        return await WaitFor<T>(HttpRequest.PostForm(url, formFields), timeout);
    }

    /// <summary>
    /// POST of <paramref name="data"/> as field-based JSON in UTF-8 ("application/json"), with the header
    /// <see cref="METHOD_HEADER"/>; null data sends no body and no content type.
    /// </summary>
    public static async Task<TResponse> Post<TBody, TResponse>(string url, TBody data, int timeout = DEFAULT_TIMEOUT)
    {
        var request = new HttpRequest(url, POST_METHOD);
        try
        {
            request.SetRequestHeader(METHOD_HEADER, POST_METHOD);
            if (data is not null)
            {
                request.SetUploadData(Encoding.UTF8.GetBytes(FieldJson.ToJson(data)), CONTENT_TYPE_JSON);
            }
            request.DownloadBuffered = true;
        }
        catch
        {
            request.Dispose();
            throw;
        }
        return await WaitFor<TResponse>(request, timeout);
    }

    /// <summary>The pairs as "key=value" joined by "&amp;", keys and values percent-encoded; a null value counts as empty.</summary>
    internal static string ToParamString(IReadOnlyDictionary<string, string> parameters)
    {
        var query = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in parameters)
        {
            if (query.Length > 0)
            {
                query.Append('&');
            }
            query.Append(Uri.EscapeDataString(pair.Key)).Append('=').Append(Uri.EscapeDataString(pair.Value ?? string.Empty));
        }
        return query.ToString();
    }

    /// <summary>The URL as it may be logged: every query value replaced by "***", and any user information too.</summary>
    internal static string MaskForLog(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        string head = LogText.MaskCredentials(query < 0 ? url : url[..query]);
        if (query < 0)
        {
            return head;
        }
        string rest = url[(query + 1)..];
        int fragment = rest.IndexOf('#', StringComparison.Ordinal);
        if (fragment >= 0)
        {
            rest = rest[..fragment];
        }
        var masked = new StringBuilder(head).Append('?');
        string[] pairs = rest.Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            if (i > 0)
            {
                masked.Append('&');
            }
            int equals = pairs[i].IndexOf('=', StringComparison.Ordinal);
            masked.Append(equals < 0 ? pairs[i] : pairs[i][..(equals + 1)] + "***");
        }
        return masked.ToString();
    }

    /// <summary>Sends <paramref name="request"/>, owns it until the answer is read, and reads the answer into a <typeparamref name="T"/>.</summary>
    internal static async Task<T> WaitFor<T>(HttpRequest request, int timeout)
    {
        using (request)
        {
            Log.Debug("Request url: {0}", MaskForLog(request.Url));
            request.Timeout = timeout;
            HttpRequestResult result = await request.SendAsync();
            if (result is HttpRequestResult.ConnectionError or HttpRequestResult.ProtocolError or HttpRequestResult.DataProcessingError)
            {
                // The request's own error, with the query values masked: failures of forgotten tasks end up in the log.
                throw new HttpRequestFailedException(MaskForLog(request.Url), result, request.ResponseCode, request.Error);
            }
            if (result == HttpRequestResult.Success)
            {
                return FieldJson.FromJson<T>(request.DownloadedText);
            }
            throw new InvalidOperationException("Unexpected response from " + MaskForLog(request.Url) + " with code: "
                + string.Format(CultureInfo.InvariantCulture, "{0} and message: {1}", request.ResponseCode, request.Error));
        }
    }
}
