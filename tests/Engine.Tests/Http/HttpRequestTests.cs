/*
 * Exercises HttpRequest against a real local web server and against files on disk. Server starts
 * one host for the whole class with the routes from Map, while each test gets its own LoopPump and
 * temporary folder. A test makes a request, calls SendAsync, and then pumps the loop with Await or
 * Until, since results are delivered there and not on the network threads. After that it reads the
 * result kind, status code, error text and body from the request. Routes such as /stall and
 * /truncated misbehave on purpose to bring out the failure paths.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tests.Shared;
using Xunit;
using HttpRequest = Engine.Http.HttpRequest;

namespace Engine.Tests.Http;

public sealed class HttpRequestTests : IClassFixture<HttpRequestTests.Server>, IDisposable
{
    private readonly TestHttpServer m_Server;
    private readonly LoopPump m_Loop = new();
    /// <summary>
    /// A fresh folder for each test, so file names can't clash between tests.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("http-request-tests-").FullName;

    public HttpRequestTests(Server server)
    {
        m_Server = server.Host;
    }

    public void Dispose()
    {
        m_Loop.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void Get_stores_body_text_code_and_headers_on_the_loop()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/text"));
        Task<HttpRequestResult> sent = request.SendAsync();

        // The loop has not been pumped since SendAsync, so the request must still be in progress
        // however fast the server answers.
        Assert.False(request.IsDone);
        Assert.Equal(HttpRequestResult.InProgress, request.Result);
        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(sent));
        Assert.True(request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo wörld", request.DownloadedText);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.DownloadedBytes);
        // The server sends "X-Test"; looking it up in lower case shows that header names ignore
        // case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["Content-Type"]);
    }

    [Theory]
    [InlineData(201, HttpRequestResult.Success)]
    [InlineData(204, HttpRequestResult.Success)]
    [InlineData(399, HttpRequestResult.Success)]
    [InlineData(400, HttpRequestResult.ProtocolError)]
    [InlineData(404, HttpRequestResult.ProtocolError)]
    [InlineData(500, HttpRequestResult.ProtocolError)]
    [InlineData(503, HttpRequestResult.ProtocolError)]
    public void Status_codes_map_to_result_kinds_and_keep_the_body(int status, HttpRequestResult expected)
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/status/" + status));

        // The border lies at 400: 399 still counts as success, and from 400 up the result is a
        // protocol error that keeps its body.
        Assert.Equal(expected, m_Loop.Await(request.SendAsync()));
        Assert.Equal(status, request.ResponseCode);
        if (expected == HttpRequestResult.ProtocolError)
        {
            Assert.Contains(status.ToString(), request.Error);
            Assert.Equal("status " + status, request.DownloadedText);
            // EnsureSuccess turns the stored outcome into an exception that carries the same code
            // and result; after a success it does nothing.
            var failure = Assert.Throws<HttpRequestFailedException>(request.EnsureSuccess);
            Assert.Equal(status, failure.ResponseCode);
            Assert.Equal(HttpRequestResult.ProtocolError, failure.Result);
        }
        else
        {
            Assert.Null(request.Error);
            request.EnsureSuccess();
        }
    }

    [Fact]
    public void Redirects_are_followed()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/redirect"));

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        Assert.Equal("héllo wörld", request.DownloadedText);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_code_zero()
    {
        using HttpRequest request = HttpRequest.Get($"http://127.0.0.1:{ClosedPort()}/x");

        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(request.SendAsync()));
        // No response arrived, so the code stays 0, which tells this apart from failures after the
        // headers.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.DownloadedBytes);
    }

    [Fact]
    public void A_run_out_time_out_is_a_connection_error()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/slow"));
        // Far below the route's 30 seconds, so the time-out is what ends the request.
        request.TimeoutDuration = TimeSpan.FromMilliseconds(300);

        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(request.SendAsync()));
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void A_time_out_also_covers_a_body_that_stalls()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/stall"));
        request.TimeoutDuration = TimeSpan.FromMilliseconds(300);

        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(request.SendAsync()));
        // The headers came in time, so the code is 200 although the body never finished. A caller
        // must therefore check Result and not the code alone.
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("timed out", request.Error);
    }

    /// <summary>
    /// Zero is stored for "no limit", so -3 becomes 0, and both properties show the same value in
    /// their own units.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(7, 7)]
    public void Time_out_in_seconds_treats_zero_and_below_as_none(int given, int stored)
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/text"));
        request.Timeout = given;

        Assert.Equal(stored, request.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(stored), request.TimeoutDuration);
    }

    [Fact]
    public void Form_post_sends_url_encoded_fields()
    {
        // The values hold characters that form encoding gives a meaning: an unescaped & or = would
        // split the field, and a bare + would come back as a space.
        var fields = new Dictionary<string, string> { ["name"] = "a b&c=d", ["ünï"] = "ok+1" };
        using HttpRequest request = HttpRequest.PostForm(m_Server.Url("/form"), fields);

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        Assert.Equal("POST application/x-www-form-urlencoded name=a b&c=d;ünï=ok+1", request.DownloadedText);
    }

    [Fact]
    public void Custom_method_raw_upload_and_request_headers_reach_the_server()
    {
        // The method is given in lower case and must reach the server as PUT.
        using var request = new HttpRequest(m_Server.Url("/echo"), "put");
        request.SetRequestHeader("X-Custom", "one");
        // Setting the same name again, in another case, replaces the value; an append would echo
        // both.
        request.SetRequestHeader("x-custom", "two");
        // An ordinary header to the client: it is passed on and leaves the request's own method
        // alone.
        request.SetRequestHeader("X-HTTP-Method-Override", "POST");
        request.SetUploadData([1, 2, 3, 250], "application/x-thing");

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        Assert.Equal("PUT", request.GetResponseHeader("X-Method"));
        Assert.Equal("application/x-thing", request.GetResponseHeader("X-Content-Type"));
        Assert.Equal("two", request.GetResponseHeader("X-Echo-Custom"));
        Assert.Equal("POST", request.GetResponseHeader("X-Echo-Override"));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, request.DownloadedBytes);
    }

    [Fact]
    public void A_body_header_without_a_body_and_a_post_without_data_are_sent()
    {
        using var request = new HttpRequest(m_Server.Url("/echo"), HttpRequest.MethodPost);
        // Set with no upload data at all, so the type must arrive even though the body is empty.
        request.SetRequestHeader("Content-Type", "application/json");

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        Assert.Equal("POST", request.GetResponseHeader("X-Method"));
        Assert.Equal("application/json", request.GetResponseHeader("X-Content-Type"));
        Assert.Empty(request.DownloadedBytes);
    }

    [Fact]
    public void A_body_over_the_limit_is_a_data_processing_error()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/bytes/5000"));
        // The route sends 5000 bytes, over this limit of 4096, and the error names the limit.
        request.MaxDownloadBytes = 4096;

        Assert.Equal(HttpRequestResult.DataProcessingError, m_Loop.Await(request.SendAsync()));
        Assert.Equal(200, request.ResponseCode);
        Assert.Contains("4096", request.Error);
    }

    [Fact]
    public void A_large_body_of_unknown_length_arrives_whole()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/chunked/3000000"));

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        // Comparing with the generated pattern finds lost, repeated or swapped pieces that a
        // length check would miss.
        Assert.Equal(Pattern(3_000_000), request.DownloadedBytes);
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/truncated"));

        // The server promised 1000 bytes and sent 100, so a partial body must not pass as a
        // success even with code 200.
        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(request.SendAsync()));
        Assert.Equal(200, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void Disposing_in_flight_aborts_and_still_completes_on_the_loop()
    {
        // Has no using, because disposing in mid-flight is the step under test.
        var request = HttpRequest.Get(m_Server.Url("/slow"));
        Task<HttpRequestResult> sent = request.SendAsync();
        request.Dispose();

        // The task completes normally with an error result instead of throwing or hanging, so code
        // that awaits it can still finish.
        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(sent));
        Assert.Equal("Request aborted", request.Error);
        // The outcome stays readable after disposal, but changing the request is refused.
        Assert.Throws<ObjectDisposedException>(() => request.SetRequestHeader("A", "b"));
    }

    [Fact]
    public void Awaited_continuations_run_on_the_loop_thread()
    {
        int? resumedOn = null;
        async Task<string> Flow()
        {
            using HttpRequest request = HttpRequest.Get(m_Server.Url("/text"));
            // The test thread runs Flow up to this await; the rest runs once Await pumps the loop.
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            // The text is read before the using disposes the request on the way out.
            return request.DownloadedText;
        }

        Assert.Equal("héllo wörld", m_Loop.Await(Flow()));
        Assert.Equal(m_Loop.LoopThreadId, resumedOn);
    }

    [Fact]
    public void The_transfer_is_announced_as_pending_work_until_its_result_is_posted()
    {
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/text"));
        Task<HttpRequestResult> sent = request.SendAsync();

        // SendAsync has to count the transfer before it returns, and the count falls when the
        // result is delivered, which needs the loop to run.
        Assert.Equal(1, MainLoop.PendingWork);
        m_Loop.Await(sent);
        Assert.Equal(0, MainLoop.PendingWork);
    }

    [Fact]
    public void File_urls_are_read_from_disk()
    {
        // The space and the ü are percent-encoded in the URL and must be decoded again to find the
        // file.
        string path = Path.Combine(m_Folder, "a file ü.txt");
        // The first three bytes are the UTF-8 byte order mark: DownloadedText drops it, while
        // DownloadedBytes and Content-Length keep all 5 bytes.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']);
        using HttpRequest request = HttpRequest.Get(new Uri(path).AbsoluteUri);

        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(request.SendAsync()));
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("ok", request.DownloadedText);
        Assert.Equal(5, request.DownloadedBytes.Length);
        Assert.Equal("5", request.GetResponseHeader("Content-Length"));

        using HttpRequest viaLocalhost = HttpRequest.Get("file://localhost" + new Uri(path).AbsolutePath);
        // The host name localhost means this machine, so the URL reads the same file.
        Assert.Equal(HttpRequestResult.Success, m_Loop.Await(viaLocalhost.SendAsync()));
        Assert.Equal("ok", viaLocalhost.DownloadedText);
    }

    /// <summary>
    /// The empty name makes the path the folder itself, hence "Not a file". Unlike a 404 over HTTP,
    /// which is a protocol error, a 404 or 405 for a file is a connection error.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", "GET", 404, "File not found")]
    [InlineData("", "GET", 404, "Not a file")]
    [InlineData("present.txt", "POST", 405, "GET and HEAD only")]
    public void File_urls_that_cannot_be_read_are_connection_errors(string name, string method, long code, string text)
    {
        // The file exists in every case, so the POST is refused for its method and not for a
        // missing file.
        File.WriteAllText(Path.Combine(m_Folder, "present.txt"), "x");
        string url = "file://" + Path.Combine(m_Folder, name);
        using var request = new HttpRequest(url, method);

        Assert.Equal(HttpRequestResult.ConnectionError, m_Loop.Await(request.SendAsync()));
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(text, request.Error);
    }

    /// <summary>
    /// Refused while the request is being made, before anything is sent: empty, malformed and
    /// relative URLs, another scheme, and a file URL that names another host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file://otherhost/share/file.txt")]
    public void Unsupported_urls_are_refused_when_the_request_is_made(string url)
    {
        Assert.Throws<ArgumentException>(() => HttpRequest.Get(url));
    }

    [Fact]
    public void Bad_methods_headers_and_content_types_are_refused_and_a_request_is_sent_once()
    {
        Assert.Throws<ArgumentException>(() => new HttpRequest(m_Server.Url("/text"), "GE T"));
        using HttpRequest request = HttpRequest.Get(m_Server.Url("/text"));
        // A line break in the value would start a second header line on the wire.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "a"));
        Assert.Throws<ArgumentException>(() => request.SetUploadData([1], "not a type"));

        Task<HttpRequestResult> sent = request.SendAsync();
        // The task is discarded inside a block, so the exception must come from the call itself
        // and not from a failed task.
        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        // Lets the transfer finish before the using disposes the request.
        m_Loop.Await(sent);
    }

    [Fact]
    public void Requests_in_flight_at_once_share_nothing()
    {
        var requests = new List<HttpRequest>();
        var tasks = new List<Task<HttpRequestResult>>();
        for (int i = 0; i < 20; i++)
        {
            // Each body is different, so a response handed to the wrong request would show. The
            // requests stay open until their results have been checked.
            var request = HttpRequest.Post(m_Server.Url("/echo"), Encoding.UTF8.GetBytes("body " + i), "text/plain");
            requests.Add(request);
            tasks.Add(request.SendAsync());
        }

        // All twenty are sent before the loop is pumped, so they are in flight together.
        m_Loop.Until(() => tasks.TrueForAll(t => t.IsCompleted), "all requests done");
        for (int i = 0; i < requests.Count; i++)
        {
            Assert.Equal(HttpRequestResult.Success, requests[i].Result);
            Assert.Equal("body " + i, requests[i].DownloadedText);
            requests[i].Dispose();
        }
    }

    /// <summary>
    /// Used by the server to send and by the test to compare. i * 31 alone repeats every 256 bytes;
    /// adding i &gt;&gt; 8 shifts each block by one, so byte 0 is 0 but byte 256 is 1.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 31 + (i >> 8));
        }
        return data;
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port. The number is read first, then leaving the
        // method closes the listener, so connections to the port are refused.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>One server for the whole class.</summary>
    public sealed class Server : IDisposable
    {
        /// <summary>
        /// Made once by xUnit as the class fixture and disposed after the last test of the class.
        /// </summary>
        public TestHttpServer Host { get; } = new(Map);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The handlers keep nothing between requests, so tests can share one server and send requests
    /// at the same time.
    /// </summary>
    private static void Map(WebApplication app)
    {
        app.Map("/text", async context =>
        {
            context.Response.Headers["X-Test"] = "yes";
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync("héllo wörld");
        });
        app.Map("/redirect", context =>
        {
            context.Response.Redirect("/text");
            return Task.CompletedTask;
        });
        app.Map("/status/{code:int}", async context =>
        {
            int code = int.Parse((string)context.Request.RouteValues["code"]!);
            context.Response.StatusCode = code;
            // A 204 response may not carry a body, and the server rejects an attempt to write one.
            if (code != 204)
            {
                await context.Response.WriteAsync("status " + code);
            }
        });
        app.Map("/slow", async context =>
        {
            // The token ends the wait when the client gives up, so the handler doesn't linger for
            // the full 30 seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        app.Map("/stall", async context =>
        {
            // Promises 100 bytes but sends 10. The flush pushes the headers and those bytes out,
            // so the client is left waiting in the middle of the body.
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[10], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        app.Map("/truncated", async context =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.Body.FlushAsync();
            // A reset that overtakes the bytes just sent would make the client's kernel drop the headers too.
            await Task.Delay(200);
            // Drops the connection with 900 promised bytes still unsent.
            context.Abort();
        });
        app.Map("/bytes/{n:int}", async context =>
        {
            int n = int.Parse((string)context.Request.RouteValues["n"]!);
            // Declares the full length up front, unlike /chunked, which never sets one.
            context.Response.ContentLength = n;
            await context.Response.Body.WriteAsync(Pattern(n));
        });
        app.Map("/chunked/{n:int}", async context =>
        {
            int n = int.Parse((string)context.Request.RouteValues["n"]!);
            byte[] data = Pattern(n);
            for (int offset = 0; offset < n; offset += 100_000)
            {
                // The last piece is cut to what remains. Flushing after each piece sends it on its
                // own, so the client can't learn the total size in advance.
                await context.Response.Body.WriteAsync(data.AsMemory(offset, Math.Min(100_000, n - offset)));
                await context.Response.Body.FlushAsync();
            }
        });
        app.Map("/form", async context =>
        {
            IFormCollection form = await context.Request.ReadFormAsync();
            // Writes the decoded fields as key=value joined by semicolons, so the test sees what
            // the server understood and not the encoded text.
            string fields = string.Join(";", form.Select(f => f.Key + "=" + f.Value));
            await context.Response.WriteAsync($"{context.Request.Method} {context.Request.ContentType} {fields}");
        });
        app.Map("/echo", async context =>
        {
            context.Response.Headers["X-Method"] = context.Request.Method;
            // A request without a content type is echoed as an empty value.
            context.Response.Headers["X-Content-Type"] = context.Request.ContentType ?? "";
            context.Response.Headers["X-Echo-Custom"] = context.Request.Headers["X-Custom"].ToString();
            context.Response.Headers["X-Echo-Override"] = context.Request.Headers["X-HTTP-Method-Override"].ToString();
            using var body = new MemoryStream();
            // The whole body is read before the reply starts. The headers above must be set first
            // too, since they go out with the first bytes of the body.
            await context.Request.Body.CopyToAsync(body);
            await context.Response.Body.WriteAsync(body.ToArray());
        });
    }
}
