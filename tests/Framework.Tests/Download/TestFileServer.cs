using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tests.Shared;

namespace Framework.Tests.Download;

/// <summary>
/// A Kestrel server over in-memory files with the faults the download and web-request tests need. Routes:
/// /files/{name} (range requests answered with 206), /norange/{name} (always 200 with the whole file),
/// /cut/{name}/{n} (declares the whole length, sends n bytes, drops the connection), /stall/{name} (sends 1000 bytes,
/// then nothing), /chunked/{name} (no length), /status/{code}, /echo (the body back, method in X-Method), /slow.
/// </summary>
public sealed class TestFileServer : IDisposable
{
    private readonly TestHttpServer m_Server;

    public TestFileServer()
    {
        m_Server = new TestHttpServer(Map);
    }

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Every request seen: path, Range header (empty when none) and the status answered.</summary>
    public ConcurrentQueue<(string Path, string Range, int Status)> Requests { get; } = new();

    public string Url(string path) => m_Server.Url(path);

    public byte[] AddFile(string name, int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        Files[name] = data;
        return data;
    }

    public void Dispose() => m_Server.Dispose();

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            finally
            {
                Requests.Enqueue((context.Request.Path.Value ?? "", context.Request.Headers.Range.ToString(), context.Response.StatusCode));
            }
        });
        app.MapGet("/files/{name}", (string name) =>
            Files.TryGetValue(name, out byte[]? data) ? Results.Bytes(data, "application/octet-stream", enableRangeProcessing: true) : Results.NotFound());
        app.MapGet("/norange/{name}", (string name) =>
            Files.TryGetValue(name, out byte[]? data) ? Results.Bytes(data, "application/octet-stream") : Results.NotFound());
        app.MapGet("/cut/{name}/{n:int}", async (HttpContext context, string name, int n) =>
        {
            byte[] data = Files[name];
            context.Response.ContentLength = data.Length;
            await context.Response.Body.WriteAsync(data.AsMemory(0, n));
            await context.Response.Body.FlushAsync();
            // A reset that overtakes the bytes just sent would make the client's kernel drop them unread.
            await Task.Delay(200);
            context.Abort();
        });
        app.MapGet("/stall/{name}", async (HttpContext context, string name) =>
        {
            byte[] data = Files[name];
            context.Response.ContentLength = data.Length;
            await context.Response.Body.WriteAsync(data.AsMemory(0, 1000), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
        });
        app.MapGet("/chunked/{name}", async (HttpContext context, string name) =>
        {
            byte[] data = Files[name];
            for (int offset = 0; offset < data.Length; offset += 64 * 1024)
            {
                await context.Response.Body.WriteAsync(data.AsMemory(offset, Math.Min(64 * 1024, data.Length - offset)));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        app.MapPost("/echo", async (HttpContext context) =>
        {
            context.Response.Headers["X-Method"] = context.Request.Method;
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            byte[] reply = [.. System.Text.Encoding.UTF8.GetBytes(context.Request.ContentType + "|"), .. body.ToArray()];
            await context.Response.Body.WriteAsync(reply);
        });
        app.MapGet("/slow", async (HttpContext context) => await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted));
    }
}
