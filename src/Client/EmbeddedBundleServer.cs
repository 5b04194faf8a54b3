using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvane.Client;

/// <summary>
/// Serves a bundle-server folder as plain static files on 127.0.0.1, the way any static web server or CDN would,
/// so that the client runs on its sample without anything else installed. It is part of the client, not a
/// service of its own: the client's signals end the client, and stopping does not wait for downloads under way.
/// </summary>
internal sealed class EmbeddedBundleServer : IAsyncDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(200);

    private readonly WebApplication _app;

    private EmbeddedBundleServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <param name="port">The port to listen on; 0 for any free one.</param>
    /// <exception cref="InvalidOperationException">The folder is missing or the port is taken.</exception>
    public static async Task<EmbeddedBundleServer> StartAsync(string folder, int port)
    {
        if (!Directory.Exists(folder))
            throw new InvalidOperationException($"The sample server folder {folder} does not exist; build the client first.");
        if (port != 0 && !IsPortFree(port))
            throw PortTaken(port);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));

        // The default lifetime takes Ctrl-C and SIGTERM for itself, stopping the server and leaving the client running.
        builder.Services.AddSingleton<IHostLifetime, ClientLifetime>();
        WebApplication app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        try
        {
            await app.StartAsync();
        }
        catch (IOException)
        {
            await app.DisposeAsync();
            throw PortTaken(port);
        }

        // The address bound, with the port chosen when any free one was asked for.
        return new EmbeddedBundleServer(app, new Uri(new Uri(app.Urls.First()), "/"));
    }

    public async ValueTask DisposeAsync()
    {
        using (var wait = new CancellationTokenSource(StopWait))
        {
            try
            {
                await _app.StopAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                // Connections still open were dropped.
            }
        }

        await _app.DisposeAsync();
    }

    private static InvalidOperationException PortTaken(int port) => new(
        $"The embedded bundle server cannot listen on 127.0.0.1:{port}: another program uses that port. "
        + "Stop it, or run with --port N for another port (--port 0 takes any free one).");

    private static bool IsPortFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A lifetime that leaves the process's signals to the client.</summary>
    private sealed class ClientLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
