/*
 * Hosts a local HTTPS server whose endpoints play the situations a client must handle: plain text,
 * a missing page, a slow answer, a form, a file and a body without end. As an xUnit fixture it is
 * started by InitializeAsync before the tests and stopped by DisposeAsync after them. The byte
 * counter is shared between request handlers and tests, so it is accessed through Interlocked.
 */
using System.Text;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.Engine.Tests.Net;

/// <summary>A local HTTPS server with the endpoints the web-request tests talk to.</summary>
public sealed class HttpsPeer : IAsyncLifetime
{
    private LocalHttpsHost? _host;
    private long _endlessBytes;

    public LocalHttpsHost Host => _host ?? throw new InvalidOperationException("Not started.");

    public string Url(string path) => new Uri(Host.BaseUri, path).AbsoluteUri;

    /// <summary>Bytes "/endless" has written so far, over all its requests.</summary>
    public long EndlessBytes => Interlocked.Read(ref _endlessBytes);

    public async Task InitializeAsync()
    {
        _host = await LocalHttpsHost.StartAsync(app =>
        {
            app.MapGet("/ok", () => Results.Text("hello 你好", "text/plain", Encoding.UTF8));
            app.MapGet("/missing", () => Results.NotFound("gone"));
            app.MapGet("/slow", async (HttpContext ctx) =>
            {
                // The abort token ends the wait when the client gives up, so the handler does not
                // linger for the full minute.
                await Task.Delay(TimeSpan.FromMinutes(1), ctx.RequestAborted);
                return Results.Ok();
            });
            app.MapPost("/form", async (HttpContext ctx) =>
            {
                using var reader = new StreamReader(ctx.Request.Body);
                string body = await reader.ReadToEndAsync();
                // Content type and body go back as one string, so a single comparison covers both.
                return Results.Text(ctx.Request.ContentType + "|" + body);
            });
            // The cast keeps the low eight bits, so the values repeat every 256 bytes.
            app.MapGet("/file", () => Results.Bytes(Enumerable.Range(0, 70000).Select(i => (byte)i).ToArray()));
            // A body with no end, as fast as the client takes it; counts what it managed to send.
            app.MapGet("/endless", async (HttpContext ctx) =>
            {
                // The status and length must be set before the first write, which sends the
                // headers.
                ctx.Response.StatusCode = ctx.Request.Query.ContainsKey("status") ? int.Parse(ctx.Request.Query["status"]!) : 200;
                if (ctx.Request.Query.ContainsKey("declared")) ctx.Response.ContentLength = 1L << 40;
                byte[] chunk = new byte[16 * 1024];
                try
                {
                    while (!ctx.RequestAborted.IsCancellationRequested)
                    {
                        await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                        // Counted after the write returns, so a chunk that was cut off is left
                        // out.
                        Interlocked.Add(ref _endlessBytes, chunk.Length);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                }
            });
        });
    }

    public async Task DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync();
    }
}
