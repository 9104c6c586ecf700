/*
 * Tests the HTTP file server in-process: headers, byte ranges, injected faults, and refusal of
 * paths or links that lead outside its root. InitializeAsync fills a temporary folder and starts a
 * host on a free port. Each test then sends requests through the shared HttpClient, or through
 * RawGetAsync where the path must arrive exactly as written. Fault tests first register a fault
 * for a path in m_Host.Faults and then watch how the responses change. xUnit creates a new
 * instance for each case, so faults and request counts do not carry over.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using ResourceServer;

namespace Tools.Tests.ResourceServer;

public sealed class ResourceServerTests : IAsyncLifetime
{
    /// <summary>
    /// The eight hex digits mark the file as named by its hash, which is what earns it the
    /// immutable cache header.
    /// </summary>
    private const string HashNamed = "Base.0123abcd.dat";

    private readonly TempFolder m_Folder = new();
    /// <summary>
    /// Neighbouring bytes differ by 7 modulo 256, so values repeat only every 256 bytes. A body
    /// that starts at a slightly wrong offset therefore fails the comparison.
    /// </summary>
    private readonly byte[] m_Content = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HttpClient m_Client = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ResourceServerHost m_Host = null!;

    /// <summary>
    /// The secret file is placed beside the root and not in it, so that the refusal tests have a
    /// real file to miss. The files must exist before the host starts serving them.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_Folder.Write("root/" + HashNamed, m_Content);
        m_Folder.Write("root/version.txt", "{\"InternalResourceVersion\": 1}");
        m_Folder.Write("root/sub/Loc.en.00000001.dat", "en");
        m_Folder.Write("secret.txt", "SECRET-OUTSIDE-ROOT");
        m_Host = await ResourceServerHost.StartAsync(m_Folder.Combine("root"), 0);
    }

    /// <summary>
    /// The host is stopped before the folder is deleted, because it serves files from there.
    /// </summary>
    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Host.DisposeAsync();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Resolving through Uri collapses dot segments, so this helper cannot express the paths that
    /// RawGetAsync sends.
    /// </summary>
    private Uri Url(string path) => new(m_Host.BaseUri, path);

    [Fact]
    public async Task ServesFilesWithLengthAndCacheHeaders()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", m_Host.Url);
        Assert.NotEqual(0, m_Host.Port);

        using HttpResponseMessage resource = await m_Client.GetAsync(Url(HashNamed));
        Assert.Equal(HttpStatusCode.OK, resource.StatusCode);
        Assert.Equal(m_Content.Length, resource.Content.Headers.ContentLength);
        Assert.Equal(m_Content, await resource.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", Assert.Single(resource.Headers.AcceptRanges));
        Assert.True(resource.Headers.CacheControl!.Public);
        // CacheControlHeaderValue has no property for "immutable", so it is looked for in the
        // header text.
        Assert.Contains("immutable", resource.Headers.CacheControl.ToString());

        using HttpResponseMessage version = await m_Client.GetAsync(Url("version.txt"));
        // The version file keeps its name while its content changes, so clients must check it
        // again instead of reusing a cached copy.
        Assert.True(version.Headers.CacheControl!.NoCache);
        Assert.Equal("text/plain", version.Content.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", version.Content.Headers.ContentType.CharSet);

        using HttpResponseMessage nested = await m_Client.GetAsync(Url("sub/Loc.en.00000001.dat"));
        Assert.Equal("en", await nested.Content.ReadAsStringAsync());

        using HttpResponseMessage head = await m_Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(HashNamed)));
        Assert.Equal(m_Content.Length, head.Content.Headers.ContentLength);
        // HEAD announces the full length but carries no body.
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await m_Client.GetAsync(Url("missing.dat"))).StatusCode);
        // A folder is treated like a missing file; there is no listing.
        Assert.Equal(HttpStatusCode.NotFound, (await m_Client.GetAsync(Url("sub"))).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await m_Client.PostAsync(Url(HashNamed), new ByteArrayContent([]))).StatusCode);
    }

    /// <summary>
    /// The file has 10,000 bytes, at offsets 0 to 9999. An end past the file is clamped, so
    /// 9990-20000 gives 10 bytes, and a suffix longer than the file gives all of it, still as 206.
    /// A range that starts at 10000, or an empty suffix, cannot be satisfied and gives 416.
    /// Reversed, multiple or unknown-unit ranges are ignored, and the whole file comes back with
    /// 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=100-", 206, 100, 9900)]
    [InlineData("bytes=-50", 206, 9950, 50)]
    [InlineData("bytes=9990-20000", 206, 9990, 10)]
    [InlineData("bytes=-20000", 206, 0, 10000)]
    [InlineData("bytes=10000-", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=5-1", 200, 0, 10000)]
    [InlineData("bytes=0-1,5-6", 200, 0, 10000)]
    [InlineData("pages=0-1", 200, 0, 10000)]
    public async Task RangeRequestsAnswerPartOfTheFile(string range, int status, int start, int length)
    {
        HttpRequestMessage request = new(HttpMethod.Get, Url(HashNamed));
        // The typed Range header would reject values such as "5-1", so the text is added without
        // validation to reach the server as written.
        request.Headers.TryAddWithoutValidation("Range", range);

        using HttpResponseMessage response = await m_Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(m_Content.AsSpan(start, length).ToArray(), body);
        string? contentRange = response.Content.Headers.ContentRange?.ToString();
        // Content-Range has an inclusive end, hence the -1: start 100 with length 9900 gives
        // "bytes 100-9999/10000". A 416 reports just the total size, and a 200 has no such header.
        string? expected = status switch
        {
            206 => $"bytes {start}-{start + length - 1}/10000",
            416 => "bytes */10000",
            _ => null,
        };
        Assert.Equal(expected, contentRange);
    }

    [Fact]
    public async Task StockClientResumesADownloadWithARange()
    {
        using HttpResponseMessage first = await m_Client.GetAsync(Url(HashNamed), HttpCompletionOption.ResponseHeadersRead);
        byte[] part = new byte[4000];
        await using (Stream stream = await first.Content.ReadAsStreamAsync())
        {
            // A single read may return fewer bytes, so this reads on until all 4000 are there; the
            // resumed range starts at exactly that count.
            await stream.ReadExactlyAsync(part);
        }

        HttpRequestMessage rest = new(HttpMethod.Get, Url(HashNamed));
        // A null end means up to the end of the file, which sends "bytes=4000-".
        rest.Headers.Range = new RangeHeaderValue(part.Length, null);
        using HttpResponseMessage second = await m_Client.SendAsync(rest);

        Assert.Equal(HttpStatusCode.PartialContent, second.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(4000, 9999, 10000) { Unit = "bytes" }, second.Content.Headers.ContentRange);
        byte[] resumed = [.. part, .. await second.Content.ReadAsByteArrayAsync()];
        Assert.Equal(m_Content, resumed);

        // Without validators to compare, a conditional range gets the whole file, never a mixed one.
        HttpRequestMessage conditional = new(HttpMethod.Get, Url(HashNamed));
        conditional.Headers.Range = new RangeHeaderValue(10, 20);
        // The server has no tag that could match "other", so it must ignore the range and answer
        // with 200.
        conditional.Headers.IfRange = new RangeConditionHeaderValue("\"other\"");
        using HttpResponseMessage whole = await m_Client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(m_Content.Length, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData(ServerFaultKind.NotFound, 404)]
    [InlineData(ServerFaultKind.InternalError, 500)]
    public async Task StatusFaultsWearOffAfterTheirTimes(ServerFaultKind kind, int status)
    {
        // The fault is built here from its kind because attribute arguments must be constants.
        // With times set to 2, the first two requests fail and the third gets the file.
        m_Host.Faults.Set(HashNamed, kind == ServerFaultKind.NotFound ? ServerFault.NotFound(times: 2) : ServerFault.InternalError(times: 2));

        Assert.Equal(status, (int)(await m_Client.GetAsync(Url(HashNamed))).StatusCode);
        Assert.Equal(status, (int)(await m_Client.GetAsync(Url(HashNamed))).StatusCode);
        Assert.Equal(m_Content, await m_Client.GetByteArrayAsync(Url(HashNamed)));
        // The count includes the requests that were answered with a fault, and it is kept per
        // path.
        Assert.Equal(3, m_Host.Faults.GetRequestCount(HashNamed));
        Assert.Equal(0, m_Host.Faults.GetRequestCount("version.txt"));
    }

    [Fact]
    public async Task TruncatedBodyIsAWellFormedShortResponse()
    {
        // The leading slash is deliberate input: a fault set for "/name" must also apply to
        // requests counted and served as "name".
        m_Host.Faults.Set("/" + HashNamed, ServerFault.TruncatedBody(1234));

        using HttpResponseMessage response = await m_Client.GetAsync(Url(HashNamed));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The header states the shortened length, so the client sees a complete response; a
        // download can notice the loss only by comparing with the size it expected.
        Assert.Equal(1234, response.Content.Headers.ContentLength);
        Assert.Equal(m_Content[..1234], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WrongByteChangesExactlyOneByteAtItsFileOffset()
    {
        // The offset refers to the file and not to the response. In the range 4990-5009 the
        // changed byte 5000 therefore appears at index 10. No times value is given, and the fault
        // must hit both requests.
        m_Host.Faults.Set(HashNamed, ServerFault.WrongByte(offset: 5000));

        byte[] whole = await m_Client.GetByteArrayAsync(Url(HashNamed));
        HttpRequestMessage ranged = new(HttpMethod.Get, Url(HashNamed));
        ranged.Headers.Range = new RangeHeaderValue(4990, 5009);
        byte[] part = await (await m_Client.SendAsync(ranged)).Content.ReadAsByteArrayAsync();

        Assert.Equal(m_Content.Length, whole.Length);
        Assert.Equal([5000], Enumerable.Range(0, whole.Length).Where(i => whole[i] != m_Content[i]));
        Assert.Equal([10], Enumerable.Range(0, part.Length).Where(i => part[i] != m_Content[4990 + i]));
    }

    [Fact]
    public async Task SlowTrickleDeliversTheRightBytesPieceByPiece()
    {
        m_Host.Faults.Set(HashNamed, ServerFault.SlowTrickle(bytesPerSecond: 20_000));
        HttpRequestMessage ranged = new(HttpMethod.Get, Url(HashNamed));
        ranged.Headers.Range = new RangeHeaderValue(1000, 2999);

        using (HttpResponseMessage part = await m_Client.SendAsync(ranged))
        {
            // The requested range includes byte 2999, while the C# range excludes its end, hence
            // 3000.
            Assert.Equal(m_Content[1000..3000], await part.Content.ReadAsByteArrayAsync());
        }

        // At 1000 bytes per second the whole file would take ten seconds: the first piece arrives long before the rest.
        m_Host.Faults.Set(HashNamed, ServerFault.SlowTrickle(bytesPerSecond: 1000));
        using HttpResponseMessage response = await m_Client.GetAsync(Url(HashNamed), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(m_Content.Length, response.Content.Headers.ContentLength);
        await using Stream stream = await response.Content.ReadAsStreamAsync();
        byte[] buffer = new byte[m_Content.Length];
        int first = await stream.ReadAsync(buffer);
        // The first read must bring something, yet not everything, which shows that the body is
        // sent in pieces.
        Assert.InRange(first, 1, m_Content.Length - 1);
        Assert.Equal(m_Content[..first], buffer[..first]);
    }

    [Fact]
    public async Task DropConnectionCutsTheBodyAfterItsBytes()
    {
        m_Host.Faults.Set(HashNamed, ServerFault.DropConnection(afterBytes: 3000, times: 1));

        using (HttpResponseMessage response = await m_Client.GetAsync(Url(HashNamed), HttpCompletionOption.ResponseHeadersRead))
        {
            // Unlike a truncated body, a dropped connection announces the full length, so the
            // client can tell that bytes are missing and raises an error.
            Assert.Equal(m_Content.Length, response.Content.Headers.ContentLength);
            await using Stream stream = await response.Content.ReadAsStreamAsync();
            MemoryStream received = new();
            Exception error = await Assert.ThrowsAnyAsync<Exception>(() => stream.CopyToAsync(received));
            // Either exception type may surface from the HTTP stack when a body ends early, so
            // both are accepted.
            Assert.True(error is IOException or HttpRequestException, error.ToString());
            // Bytes sent before the cut must still arrive, since a client needs them to resume.
            Assert.Equal(m_Content[..3000], received.ToArray());
        }
        // The fault was set for one time, so the next request succeeds.
        Assert.Equal(m_Content, await m_Client.GetByteArrayAsync(Url(HashNamed)));
    }

    /// <summary>
    /// The rows write the same escapes in plain and percent-encoded form, where %2e is a dot, %2F a
    /// slash and %5C a backslash. Others try a doubled slash, an absolute path and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/sub/..%2F..%2Fsecret.txt")]
    [InlineData("/sub/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/%2F" + "etc/hostname")]
    [InlineData("/C:%5Csecret.txt")]
    public async Task PathsThatLeaveTheRootAreRefused(string target)
    {
        (int status, string body) = await RawGetAsync(target);

        // The exact status is left open because different layers may refuse different forms; what
        // counts is that no content is served.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("SECRET", body);
    }

    [Fact]
    public async Task LinksThatPointOutsideTheRootAreRefused()
    {
        // The link's own path lies inside the root, so checking the path text is not enough; the
        // server has to look at where the link leads. The second link does the same through a
        // folder.
        File.CreateSymbolicLink(m_Folder.Combine("root", "link.txt"), m_Folder.Combine("secret.txt"));
        Directory.CreateSymbolicLink(m_Folder.Combine("root", "up"), m_Folder.Path);

        Assert.Equal(HttpStatusCode.BadRequest, (await m_Client.GetAsync(Url("link.txt"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await m_Client.GetAsync(Url("up/secret.txt"))).StatusCode);
    }

    [Fact]
    public async Task ABusyPortIsReportedClearly()
    {
        // m_Host is still listening on this port, so a second host cannot bind to it.
        IOException error = await Assert.ThrowsAsync<IOException>(() => ResourceServerHost.StartAsync(m_Folder.Combine("root"), m_Host.Port));

        Assert.Contains(m_Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }

    /// <summary>
    /// Returns the status code and the complete response text, headers included, so a search for
    /// leaked content covers both.
    /// </summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        // HttpClient normalises dot segments before sending, so the hostile request line is written by hand.
        using TcpClient tcp = new();
        await tcp.ConnectAsync(IPAddress.Loopback, m_Host.Port);
        await using NetworkStream stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it,
        // reading to the end would wait on a connection kept open.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using StreamReader reader = new(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        // A status line such as "HTTP/1.1 400 Bad Request" splits at the spaces, which leaves the
        // code at index 1.
        string[] statusLine = response.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
