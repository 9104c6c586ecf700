using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Engine.Http;

/// <summary>
/// The one HTTP client the process shares, over pooled connections, plus the URL rules every HTTP user follows:
/// http, https and local file URLs are accepted, nothing else.
/// </summary>
public static class HttpTransport
{
    private static readonly Lazy<HttpClient> s_Client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The shared client. It has no client-wide time-out (each request sets its own), follows up to 10 redirects,
    /// keeps no cookies, asks for no compression and keeps the platform's default certificate validation.
    /// </summary>
    public static HttpClient Client => s_Client.Value;

    /// <summary>True when <paramref name="uri"/> is absolute and uses http, https or file.</summary>
    public static bool IsSupported(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.IsAbsoluteUri && (IsHttp(uri) || uri.IsFile);
    }

    /// <summary>True for absolute http and https URIs.</summary>
    public static bool IsHttp(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A transfer error's message with the messages of its inner errors that it does not already hold, in brackets.</summary>
    public static string DescribeError(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string message = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!message.Contains(inner.Message, StringComparison.Ordinal))
            {
                message += " (" + inner.Message + ")";
            }
        }
        return message;
    }

    /// <summary>
    /// The one check of an address's scheme: true when <paramref name="text"/> is an absolute http or https URI, or a
    /// file URI when <paramref name="allowFile"/> is set.
    /// </summary>
    public static bool TryParseAbsolute(string? text, bool allowFile, [NotNullWhen(true)] out Uri? uri)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out uri) || !(IsHttp(uri) || (allowFile && uri.IsFile)))
        {
            uri = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Parses <paramref name="url"/> as an absolute http, https or file URI.
    /// </summary>
    /// <exception cref="ArgumentException">The text is empty, not an absolute URI, or uses another scheme.</exception>
    public static Uri ParseUrl(string url, string paramName = "url")
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            throw new ArgumentException("The URL is empty.", paramName);
        }
        if (!TryParseAbsolute(url, allowFile: true, out Uri? uri))
        {
            throw Uri.TryCreate(url, UriKind.Absolute, out Uri? other)
                ? new ArgumentException($"'{url}' uses the scheme '{other.Scheme}'; only http, https and file are supported.", paramName)
                : new ArgumentException($"'{url}' is not an absolute URL.", paramName);
        }
        if (uri.IsFile && !TryGetLocalFilePath(uri, out _))
        {
            throw new ArgumentException($"'{url}' names a file on another host; only local file URLs are supported.", paramName);
        }
        return uri;
    }

    /// <summary>The local path of a file URI; false for other schemes and for files on another host.</summary>
    public static bool TryGetLocalFilePath(Uri uri, out string path)
    {
        ArgumentNullException.ThrowIfNull(uri);
        path = string.Empty;
        if (!uri.IsAbsoluteUri || !uri.IsFile)
        {
            return false;
        }
        // A UNC host would make the read a network access that no time-out or scheme rule covers.
        if (uri.IsUnc)
        {
            if (!string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
            string local = Uri.UnescapeDataString(uri.AbsolutePath);
            // "file://localhost/C:/x" names the drive path without its leading slash on Windows.
            path = OperatingSystem.IsWindows() && local.Length > 2 && local[2] == ':' ? local[1..] : local;
            return path.Length > 0;
        }
        path = uri.LocalPath;
        return path.Length > 0;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections now and then so DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            // Bodies are taken as sent: downloads resume by byte offset, which a transparent decoder would break.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }
}
