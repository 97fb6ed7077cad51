/*
 * Wraps a Kestrel static file server whose lifetime is that of this object. StartAsync is the way
 * to get one, so an instance is already listening when the caller receives it, and DisposeAsync
 * shuts it down.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace UpdateServer;

/// <summary>Serves a release folder on 127.0.0.1 with byte ranges, for updates to download from.</summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private UpdateServerHost(WebApplication app, int port) { _app = app; Port = port; }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Starts serving <paramref name="root"/>; port 0 takes a free one.</summary>
    public static async Task<UpdateServerHost> StartAsync(string root, int port = 0, bool quiet = true)
    {
        var full = Path.GetFullPath(root);
        // Checked before anything is built, so the caller gets one clear exception that the
        // command line turns into an exit code.
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"release folder not found: {full}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        if (quiet) builder.Logging.ClearProviders();
        var app = builder.Build();
        // Without ServeUnknownFileTypes, files with unmapped extensions would answer 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        // Read only after the start, when Urls holds the bound address; with port 0 the real
        // number isn't known earlier.
        var address = app.Urls.First();
        var actual = new Uri(address).Port;
        return new UpdateServerHost(app, actual);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
