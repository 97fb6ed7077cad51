/*
 * Runs a small web server inside the test process for the HTTP tests to talk to. Handle receives
 * each request, records it and then calls the handler mapped to its path, or answers 404. The Map
 * methods differ only in the handler they install. Requests are served on other threads than the
 * test's, so the route table and the record are concurrent collections. The constructor returns
 * once the server listens, so Port and Url can be used at once.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;

namespace Vesk.Tests.Net;

/// <summary>One request as the test server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string? Range, string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>How <see cref="TestHttpServer.MapFile"/> serves a file.</summary>
public sealed class ServeOptions
{
    /// <summary>Answer every request with 200 and the whole file, ranges or not.</summary>
    public bool IgnoreRange;
    /// <summary>Abort the connection after this many body bytes (for the next <see cref="DropTimes"/> requests).</summary>
    public long? DropAfterBytes;
    /// <summary>
    /// Practically unlimited by default; a small number lets a later attempt succeed, as a test of
    /// resuming needs.
    /// </summary>
    public int DropTimes = int.MaxValue;
    /// <summary>Wait this long before the response headers.</summary>
    public int HeaderDelayMs;
    /// <summary>Body write size; 64 KiB when 0.</summary>
    public int ChunkSize;
    /// <summary>Leave out Content-Length on a 200 reply (chunked transfer).</summary>
    public bool OmitLength;
}

/// <summary>
/// Real HTTP on 127.0.0.1 with Kestrel, on a free port: text and status routes, files with byte
/// ranges, connections dropped half-way, ranges ignored and delays. Routes may change between
/// requests; every request is recorded.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by exact path, case included and without the query.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);

    public readonly ConcurrentQueue<RecordedRequest> Requests = new();
    public int Port { get; }
    public bool Https { get; }
    public string BaseUrl => (Https ? "https" : "http") + "://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Url(string path) => BaseUrl + path;

    /// <param name="https">serve HTTPS with a fresh self-signed certificate (which no client trusts)</param>
    public TestHttpServer(bool https = false)
    {
        Https = https;
        // The empty builder brings no server, logging or configuration, so the test does not
        // depend on settings of the machine; Kestrel has to be added explicitly.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            if (https) k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(SelfSigned()));
            else k.Listen(IPAddress.Loopback, 0);
            // Kestrel otherwise drops a connection whose client reads too slowly, which would look
            // like a failure under test.
            k.Limits.MinResponseDataRate = null;
        });
        // UseKestrelCore leaves HTTPS support out, so it is added here, before Build.
        if (https) builder.WebHost.UseKestrelHttpsConfiguration();
        _app = builder.Build();
        _app.Run(Handle);
        // Port 0 becomes a real number only when the server has started, so the start is awaited
        // before the address is read.
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        Port = new Uri(address).Port;
    }

    private static X509Certificate2 SelfSigned()
    {
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The certificate names the address and host used by the tests, so the name matches and
        // the missing trust is what remains to be refused.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // The round trip through PFX gives a certificate that carries its own private key and
        // stays usable after cert and rsa are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Mapping a path again replaces its handler for the requests that follow.
    /// </summary>
    public void Map(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void MapText(string path, string text, int status = 200, int delayMs = 0) => Map(path, async ctx =>
    {
        // The delay comes before the status and headers, so the client sees no reply at all
        // meanwhile. If it gives up, the token cancels the wait and Handle swallows the exception.
        if (delayMs > 0) await Task.Delay(delayMs, ctx.RequestAborted);
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsync(text, Encoding.UTF8);
    });

    /// <summary>Answers with the request itself as text: "METHOD PATH?QUERY|BODY".</summary>
    public void MapEcho(string path) => Map(path, async ctx =>
    {
        ctx.Request.EnableBuffering();
        // Handle may have read the body already for the record, so reading starts from the
        // beginning.
        ctx.Request.Body.Position = 0;
        var body = await new StreamReader(ctx.Request.Body, Encoding.UTF8).ReadToEndAsync();
        await ctx.Response.WriteAsync($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString}|{body}", Encoding.UTF8);
    });

    public void MapFile(string path, byte[] content, ServeOptions? options = null)
    {
        var o = options ?? new ServeOptions();
        // Shared by all requests to this mapping and captured by the handler; calling MapFile
        // again starts a new count.
        int dropsLeft = o.DropTimes;
        Map(path, async ctx =>
        {
            if (o.HeaderDelayMs > 0) await Task.Delay(o.HeaderDelayMs, ctx.RequestAborted);
            // The end is inclusive, as in the Range header, so an empty file has end -1 and length
            // 0.
            long total = content.Length, start = 0, end = total - 1;
            var range = ctx.Request.Headers.Range.ToString();
            bool partial = false;
            if (!o.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                // For a 100-byte file "bytes=10-19" gives 10 bytes, and "bytes=90-" runs to the
                // last byte, 99. Forms without a start, such as "bytes=-5", and lists of ranges
                // fail the check below and get the whole file with 200.
                var bounds = range["bytes=".Length..].Split('-');
                if (bounds.Length == 2 && long.TryParse(bounds[0], out start))
                {
                    if (bounds[1].Length > 0 && long.TryParse(bounds[1], out long e)) end = Math.Min(e, total - 1);
                    // A start at or past the end is refused with 416, except that start 0 of an
                    // empty file is let through.
                    if (start >= total && total > 0 || start > total)
                    {
                        ctx.Response.StatusCode = 416;
                        ctx.Response.Headers.ContentRange = $"bytes */{total}";
                        return;
                    }
                    partial = true;
                }
                else start = 0;
            }
            long length = Math.Max(0, end - start + 1);
            ctx.Response.StatusCode = partial ? 206 : 200;
            if (partial) ctx.Response.Headers.ContentRange = $"bytes {start}-{end}/{total}";
            if (partial || !o.OmitLength) ctx.Response.ContentLength = length;

            long limit = length;
            // With DropTimes 1 the counter goes to 0 and this request drops; the next takes it to
            // -1 and is served whole. A request uses up a drop even when its reply is too short to
            // be cut.
            bool drop = o.DropAfterBytes is long d && Interlocked.Decrement(ref dropsLeft) >= 0 && d < length;
            // Counted from the start of this reply, not of the file. Content-Length was set from
            // the full length, so the client can notice the cut.
            if (drop) limit = o.DropAfterBytes!.Value;
            int chunk = o.ChunkSize > 0 ? o.ChunkSize : 65536;
            long sent = 0;
            while (sent < limit)
            {
                int n = (int)Math.Min(chunk, limit - sent);
                await ctx.Response.Body.WriteAsync(content.AsMemory((int)(start + sent), n), ctx.RequestAborted);
                sent += n;
            }
            if (drop)
            {
                await ctx.Response.Body.FlushAsync();
                // An abort resets the connection, and a reset may discard bytes the client has not
                // read yet: give it a moment to take what was sent.
                await Task.Delay(150);
                ctx.Abort();
            }
        });
    }

    private async Task Handle(HttpContext ctx)
    {
        ctx.Request.EnableBuffering();
        string body = "";
        // A chunked request has no Content-Length, so its Transfer-Encoding header is checked as
        // well.
        if (ctx.Request.ContentLength is > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
        {
            body = await new StreamReader(ctx.Request.Body, Encoding.UTF8, leaveOpen: true).ReadToEndAsync();
            // Rewound so that the route's handler can read the same body again.
            ctx.Request.Body.Position = 0;
        }
        // Recorded before the handler runs, so requests that are delayed, aborted or unmapped
        // count too.
        Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path, ctx.Request.QueryString.Value ?? "",
            ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null, body,
            ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
        if (_routes.TryGetValue(ctx.Request.Path.Value ?? "", out var handler))
        {
            try { await handler(ctx); }
            catch (OperationCanceledException) { }
        }
        else ctx.Response.StatusCode = 404;
    }

    public void Dispose()
    {
        // Handlers still waiting get at most two seconds to finish before the stop is forced.
        _app.StopAsync(new CancellationTokenSource(2000).Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
