/*
 * Checks the HTTP helper by sending real requests to servers on the local machine and comparing
 * what they received with what the caller gets back. The Servers fixture is created once and
 * shared by the tests of the class, so its counters carry over from test to test, while the host
 * and the captured logs are new for each one. A request runs as a task: Run and Fault step the
 * host until it has ended, then return its result or its exception. The echo route sends back the
 * request it saw, in the shape of Echo.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Client.Shell;
using Engine;
using Engine.Http;
using Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Tests.Shared;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The HTTP request helper against real local servers: one plain, one HTTPS with a certificate nobody trusts.</summary>
public sealed class WebRequestTests : IClassFixture<WebRequestTests.Servers>, IDisposable
{
    private readonly Servers m_Servers;
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly CapturedLogs m_Logs = new();

    public WebRequestTests(Servers servers)
    {
        m_Servers = servers;
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Rows with a query already in the path check that further parameters are joined with &amp;
    /// and not a second question mark. The last row checks that characters with a meaning in a URL
    /// are escaped, the accented letter as its two UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("/echo", "", "/echo", "/echo")]
    [InlineData("/echo", "k=v;n=2", "/echo?k=v&n=2", "/echo?k=***&n=***")]
    [InlineData("/echo?x=1", "k=v;n=2", "/echo?x=1&k=v&n=2", "/echo?x=***&k=***&n=***")]
    [InlineData("/echo?x=1", "", "/echo?x=1", "/echo?x=***")]
    [InlineData("/echo", "v=a b&c;k=1=é#?", "/echo?v=a%20b%26c&k=1%3D%C3%A9%23%3F", "/echo?v=***&k=***")]
    public void A_get_with_parameters_sends_them_percent_encoded_in_order_and_logs_the_url_with_its_values_masked(string path, string pairs, string sent, string logged)
    {
        // "k=1=é#?" is the key "k" with the value "1=é#?".
        var parameters = new Dictionary<string, string>();
        // Empty entries are dropped, so an empty string gives an empty dictionary and the URL is
        // sent as it is.
        foreach (string pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            parameters.Add(pair[..equals], pair[(equals + 1)..]);
        }

        Echo echo = Run(WebRequest.Get<Echo>(m_Servers.Plain.Url(path), parameters));

        Assert.Equal("GET", echo.method);
        Assert.Equal(sent, echo.target);
        foreach ((string key, string value) in parameters)
        {
            // The query field is decoded by the server, so this shows that the original values
            // survive the encoding.
            Assert.Contains(key + "=" + value, echo.query);
        }
        Assert.Equal(["Request url: " + m_Servers.Plain.Url(logged)], m_Logs.FrameworkLines(FrameworkLogLevel.Debug));
    }

    [Fact]
    public void A_json_post_carries_the_override_header_the_json_content_type_and_the_fields_of_its_body_in_utf8()
    {
        var body = new Greeting { name = "héllo wörld", count = 2 };

        // The expected body lists the fields in the order in which Greeting declares them, with
        // the accented letters unescaped.
        Echo echo = Run(WebRequest.Post<Greeting, Echo>(m_Servers.Plain.Url("/echo"), body));

        Assert.Equal("POST", echo.method);
        Assert.Equal("POST", echo.methodOverride);
        Assert.Equal("application/json", echo.contentType);
        Assert.Equal("""{"name":"héllo wörld","count":2}""", echo.body);
        Assert.Equal(Encoding.UTF8.GetByteCount(echo.body), echo.bodyLength);
    }

    [Fact]
    public void A_json_post_of_no_data_sends_the_override_header_without_a_body_or_a_content_type()
    {
        // Null is sent as no body at all; JSON's null literal would make the length 4 and bring a
        // content type with it.
        Echo echo = Run(WebRequest.Post<Greeting?, Echo>(m_Servers.Plain.Url("/echo"), null));

        Assert.Equal("POST", echo.method);
        Assert.Equal("POST", echo.methodOverride);
        Assert.Null(echo.contentType);
        Assert.Equal(0, echo.bodyLength);
    }

    [Fact]
    public void A_form_post_sends_the_fields_url_encoded()
    {
        Echo echo = Run(WebRequest.Post<Echo>(m_Servers.Plain.Url("/echo"), new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" }));

        Assert.Equal("application/x-www-form-urlencoded", echo.contentType);
        // Form encoding writes a space as a plus sign, unlike the %20 used in the query of a get.
        Assert.Equal("a=1&b=x+y%26z", echo.body);
    }

    [Fact]
    public void A_success_reads_the_answers_fields_and_an_answer_that_is_not_json_for_the_type_faults_with_the_parsers_error()
    {
        Greeting greeting = Run(WebRequest.Get<Greeting>(m_Servers.Plain.Url("/greeting")));
        // The first answer is not JSON at all; the second is valid JSON, but an array where an
        // object is needed. Both must surface as the parser's own exception.
        Task<Greeting> broken = WebRequest.Get<Greeting>(m_Servers.Plain.Url("/text"));
        Task<Greeting> wrongShape = WebRequest.Get<Greeting>(m_Servers.Plain.Url("/list"));

        Assert.Equal("hi", greeting.name);
        Assert.Equal(7, greeting.count);
        // The answer carries 5 for this property and also a field that Greeting lacks. The
        // property stays 0 and the unknown field does no harm.
        Assert.Equal(0, greeting.Ignored);
        Assert.IsAssignableFrom<JsonException>(Fault(broken));
        Assert.IsAssignableFrom<JsonException>(Fault(wrongShape));
    }

    [Fact]
    public void A_404_faults_with_the_request_error_whose_url_has_its_values_masked_and_its_body_is_not_parsed()
    {
        // The route's body would parse as a Greeting, so the fault must come from the status code.
        Task<Greeting> missing = WebRequest.Get<Greeting>(m_Servers.Plain.Url("/missing"), new Dictionary<string, string> { ["token"] = "s3cret" });

        var failure = Assert.IsType<HttpRequestFailedException>(Fault(missing));
        Assert.Equal(404, failure.ResponseCode);
        Assert.Equal(HttpRequestResult.ProtocolError, failure.Result);
        Assert.Equal(m_Servers.Plain.Url("/missing?token=***"), failure.Url);
        // The text of an exception easily ends up in logs, so the value must be missing there as
        // well as from Url.
        Assert.DoesNotContain("s3cret", failure.ToString());
    }

    [Fact]
    public void An_answer_slower_than_the_time_out_faults_in_about_the_time_out()
    {
        var clock = Stopwatch.StartNew();
        Task<Echo> slow = WebRequest.Get<Echo>(m_Servers.Plain.Url("/slow?ms=4000"), 1);

        var failure = Assert.IsType<HttpRequestFailedException>(Fault(slow));
        Assert.Equal(HttpRequestResult.ConnectionError, failure.Result);
        // The server would answer after 4 s. The lower bound shows that the request really waited,
        // the upper one that the time-out of 1 s cut it short.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_time_out_of_zero_or_less_means_none(int timeout)
    {
        // The answer takes 1.2 s, so a zero or negative value that was taken as an expired or very
        // short limit would fault here.
        Echo echo = Run(WebRequest.Get<Echo>(m_Servers.Plain.Url("/slow?ms=1200"), timeout));

        Assert.Equal("GET", echo.method);
    }

    [Fact]
    public void Https_to_a_server_whose_certificate_is_not_trusted_is_refused_before_any_request_reaches_it()
    {
        // The fixture is shared, so the count is compared with its value before the call and not
        // with zero.
        int before = m_Servers.UntrustedRequests;

        Task<Echo> refused = WebRequest.Get<Echo>(m_Servers.Untrusted.Url("/echo"));

        var failure = Assert.IsType<HttpRequestFailedException>(Fault(refused));
        Assert.Equal(HttpRequestResult.ConnectionError, failure.Result);
        Assert.Contains("SSL", failure.Error, StringComparison.OrdinalIgnoreCase);
        // The handshake fails before HTTP begins, so the server's handler must not have run.
        Assert.Equal(before, m_Servers.UntrustedRequests);
    }

    [Fact]
    public void A_hundred_calls_in_a_row_leave_at_most_the_one_pooled_connection_open()
    {
        // Each call ends before the next begins, so a single reused connection is enough. A helper
        // that left one open per call would end near a hundred.
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal("hi", Run(WebRequest.Get<Greeting>(m_Servers.Plain.Url("/greeting"))).name);
        }

        // The count covers the plain server over the whole life of the fixture, including
        // connections left by earlier tests. Zero is accepted because the pooled one may have been
        // closed.
        Assert.InRange(m_Servers.OpenConnections, 0, 1);
    }

    [Fact]
    public void Bad_arguments_fault_the_task_rather_than_throw()
    {
        // The calls stand outside any assertion, so an exception thrown directly would fail the
        // test at once. The four cases are a malformed address, a scheme other than HTTP, and a
        // null map for a get and for a form post.
        Task<Echo> badUrl = WebRequest.Get<Echo>("not a url");
        Task<Echo> otherScheme = WebRequest.Get<Echo>("ftp://127.0.0.1/x", new Dictionary<string, string> { ["a"] = "b" });
        Task<Echo> noMap = WebRequest.Get<Echo>(m_Servers.Plain.Url("/echo"), null!);
        Task<Echo> noFields = WebRequest.Post<Echo>(m_Servers.Plain.Url("/echo"), null!);

        Assert.IsType<ArgumentException>(Fault(badUrl));
        Assert.IsType<ArgumentException>(Fault(otherScheme));
        Assert.IsType<ArgumentNullException>(Fault(noMap));
        Assert.IsType<ArgumentNullException>(Fault(noFields));
    }

    /// <summary>
    /// A key without an equals sign stays as it is, while an empty value is masked like a filled
    /// one. The fragment is dropped, and an @ sign in the path is not taken for the end of user
    /// information.
    /// </summary>
    [Theory]
    [InlineData("http://h/a", "http://h/a")]
    [InlineData("http://h/a?", "http://h/a?")]
    [InlineData("http://h/a?token=s3cret&flag&n=", "http://h/a?token=***&flag&n=***")]
    [InlineData("https://user:pw@h:8080/a?x=1#part", "https://***@h:8080/a?x=***")]
    [InlineData("http://h/a@b", "http://h/a@b")]
    public void The_logged_url_keeps_keys_and_masks_values_and_user_information(string url, string logged)
    {
        Assert.Equal(logged, WebRequest.MaskForLog(url));
    }

    private T Run<T>(Task<T> task)
    {
        // Steps the host instead of blocking on the task, so that work done per frame can go on.
        // The frame limit is out of reach, which leaves the 30 s as the real bound.
        m_Host.RunUntil(() => task.IsCompleted, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(30), because: "the request ends");
        // The task's exception serves as the message, so a failed request shows its cause.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    private Exception Fault(Task task)
    {
        m_Host.RunUntil(() => task.IsCompleted, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(30), because: "the request ends");
        Assert.True(task.IsFaulted, "the task faulted");
        // A faulted task wraps its error in an AggregateException; the first inner one is what the
        // helper raised.
        return task.Exception!.InnerException!;
    }

    /// <summary>What the echo route saw, as it answers it.</summary>
    public sealed class Echo
    {
        /// <summary>
        /// The names match the keys the echo route writes, so renaming a field means changing the
        /// route too. Keys missing from an answer leave the default, as with the slow route, which
        /// sends the method alone.
        /// </summary>
        public string method = string.Empty;
        public string target = string.Empty;
        public string query = string.Empty;
        /// <summary>
        /// Null here means that the header was not sent, which an empty string could not tell apart
        /// from an empty header.
        /// </summary>
        public string? methodOverride;
        public string? contentType;
        public string body = string.Empty;
        public long bodyLength;
    }

    public sealed class Greeting
    {
        public string name = string.Empty;
        public int count;

        // Properties take no part in the field-based form.
        public int Ignored { get; set; }
    }

    /// <summary>A plain server with the test routes, and an HTTPS one on a self-signed certificate.</summary>
    public sealed class Servers : IDisposable
    {
        /// <summary>
        /// Used as a set of the connection ids already counted; the values have no meaning.
        /// </summary>
        private readonly ConcurrentDictionary<string, bool> m_Connections = new();
        /// <summary>
        /// Changed on the server's threads and read by the tests, hence the interlocked updates and
        /// volatile reads of both counters.
        /// </summary>
        private int m_Open;
        private int m_UntrustedRequests;

        public Servers()
        {
            Plain = new TestHttpServer(Map);
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            // The certificate names the loopback address and is valid for a day either way, which
            // leaves the missing trust as the reason to refuse it.
            names.AddIpAddress(System.Net.IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The reloaded copy has its own private key, so it can outlive the key and the first
            // certificate, which are disposed when the constructor returns.
            Certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), (string?)null);
            Untrusted = new TestHttpServer(app => app.Run(context =>
            {
                // Counts requests that reach the handler. The answer is valid JSON, so a client
                // that accepted the certificate would succeed and the test would notice.
                Interlocked.Increment(ref m_UntrustedRequests);
                return context.Response.WriteAsync("{}");
            }), Certificate);
        }

        public TestHttpServer Plain { get; }

        public TestHttpServer Untrusted { get; }

        public X509Certificate2 Certificate { get; }

        public int OpenConnections => Volatile.Read(ref m_Open);

        public int UntrustedRequests => Volatile.Read(ref m_UntrustedRequests);

        public void Dispose()
        {
            // The servers stop before the certificate is disposed, since the HTTPS one uses it
            // while running.
            Plain.Dispose();
            Untrusted.Dispose();
            Certificate.Dispose();
        }

        private void Map(WebApplication app)
        {
            app.Use(async (context, next) =>
            {
                // A kept-alive connection carries many requests under one id, so just the first of
                // them raises the count.
                if (m_Connections.TryAdd(context.Connection.Id, true))
                {
                    Interlocked.Increment(ref m_Open);
                    // Lowers the count when the connection itself closes, not when a request ends.
                    context.Features.Get<IConnectionCompleteFeature>()?.OnCompleted(_ =>
                    {
                        Interlocked.Decrement(ref m_Open);
                        return Task.CompletedTask;
                    }, this);
                }
                await next(context);
            });
            app.Map("/echo", async context =>
            {
                using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
                string body = await reader.ReadToEndAsync();
                // The target keeps the query as it was sent, while query is rebuilt from the
                // decoded pairs; tests need both to check the encoding and its meaning.
                var echo = new Dictionary<string, object?>
                {
                    ["method"] = context.Request.Method,
                    ["target"] = context.Request.Path + context.Request.QueryString.Value,
                    ["query"] = string.Join("&", context.Request.Query.Select(q => q.Key + "=" + q.Value)),
                    ["methodOverride"] = context.Request.Headers["X-HTTP-Method-Override"].FirstOrDefault(),
                    ["contentType"] = context.Request.ContentType,
                    ["body"] = body,
                    ["bodyLength"] = Encoding.UTF8.GetByteCount(body),
                };
                await context.Response.WriteAsJsonAsync(echo);
            });
            app.Map("/greeting", () => Results.Text("""{"name":"hi","count":7,"Ignored":5,"extra":[1,2]}""", "application/json"));
            app.Map("/text", () => Results.Text("this is not json"));
            app.Map("/list", () => Results.Text("[1, 2, 3]", "application/json"));
            app.Map("/missing", () => Results.Text("""{"name":"not found"}""", "application/json", statusCode: 404));
            // The delay in milliseconds comes from the query string, so a test picks it in the
            // URL.
            app.Map("/slow", async (HttpContext context, int ms) =>
            {
                try
                {
                    // Tied to the request, so the wait ends early when the client gives up, as in
                    // the time-out test, and does not go on in the background.
                    await Task.Delay(ms, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return Results.Empty;
                }
                return Results.Text("""{"method":"GET"}""", "application/json");
            });
        }
    }
}
