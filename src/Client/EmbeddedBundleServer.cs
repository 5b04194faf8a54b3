using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Korvane.Client;

/// <summary>
/// Serves a bundle-server folder as plain static files on 127.0.0.1, the way any static web server or CDN would,
/// so that the client runs on its sample without anything else installed. It is part of the client, not a
/// service of its own: the client's signals end the client, and stopping does not wait for downloads under way.
/// <para>
/// The web server is made on a worker beside the client's own start-up; the port is bound and listening as soon as
/// <see cref="Listen"/> returns, and a request made before the server has started waits in the socket's queue.
/// </para>
/// </summary>
internal sealed class EmbeddedBundleServer : IAsyncDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(200);

    private readonly TaskCompletionSource<Socket> _listener = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<KestrelServer> _starting;

    private EmbeddedBundleServer(string folder)
    {
        _starting = Task.Run(() => StartServingAsync(folder, _listener.Task));
    }

    /// <summary>The address served; none until <see cref="Listen"/> has bound the port.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Completes once the server serves; fails when it could not start.</summary>
    public Task Started => _starting;

    /// <summary>Begins making the web server for the folder on a worker; it serves once <see cref="Listen"/> gives it its port.</summary>
    /// <exception cref="InvalidOperationException">The folder is missing.</exception>
    public static EmbeddedBundleServer Prepare(string folder)
    {
        if (!Directory.Exists(folder))
            throw new InvalidOperationException($"The sample server folder {folder} does not exist; build the client first.");
        return new EmbeddedBundleServer(Path.GetFullPath(folder));
    }

    /// <summary>Binds the port, which takes connections from now on; they are answered once the server has started.</summary>
    /// <param name="port">The port to listen on; 0 for any free one.</param>
    /// <exception cref="InvalidOperationException">The port is taken.</exception>
    public Uri Listen(int port)
    {
        Socket listener = Bind(port);
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/");
        _listener.SetResult(listener);
        return Address;
    }

    public async ValueTask DisposeAsync()
    {
        // A server never given its port gives up waiting for it.
        _listener.TrySetCanceled();
        await ((Task)_starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_starting.IsCompletedSuccessfully)
        {
            using KestrelServer server = await _starting;
            using var wait = new CancellationTokenSource(StopWait);
            try
            {
                await server.StopAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                // Connections still open were dropped.
            }
        }

        if (_listener.Task.IsCompletedSuccessfully)
            (await _listener.Task).Dispose();
    }

    private static Socket Bind(int port)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(512);
            return listener;
        }
        catch (SocketException ex)
        {
            listener.Dispose();
            throw ex.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? PortTaken(port)
                : new InvalidOperationException($"The embedded bundle server cannot listen on 127.0.0.1:{port}: {ex.Message}. Run with --port N for another port.", ex);
        }
    }

    // Everything up to the start runs while the port is still unknown: the server listens on the socket it is handed
    // when it starts, whatever endpoint it was configured with. The server is made by hand, without the web host and
    // its services: serving static files needs none of them, and making them takes longer than the server's own start.
    private static async Task<KestrelServer> StartServingAsync(string folder, Task<Socket> bound)
    {
        var files = new StaticFileMiddleware(
            NotFound,
            new FolderEnvironment(folder),
            Options.Create(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(folder),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
            }),
            NullLoggerFactory.Instance);
        var kestrel = new KestrelServerOptions { ApplicationServices = new ServiceCollection().BuildServiceProvider() };
        kestrel.Listen(IPAddress.Loopback, 0);
        Socket? listener = null;
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions { CreateBoundListenSocket = _ => listener! }), NullLoggerFactory.Instance);
        var server = new KestrelServer(Options.Create(kestrel), transport, NullLoggerFactory.Instance);
        try
        {
            listener = await bound.ConfigureAwait(false);
            await server.StartAsync(new StaticFiles(files), CancellationToken.None).ConfigureAwait(false);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static InvalidOperationException PortTaken(int port) => new(
        $"The embedded bundle server cannot listen on 127.0.0.1:{port}: another program uses that port. "
        + "Stop it, or run with --port N for another port (--port 0 takes any free one).");

    /// <summary>Each request goes through the static files, and what they do not hold is not found.</summary>
    private sealed class StaticFiles(StaticFileMiddleware files) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => files.Invoke(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }

    /// <summary>The folder served, as the static files ask for it.</summary>
    private sealed class FolderEnvironment(string folder) : IWebHostEnvironment
    {
        public string WebRootPath { get; set; } = folder;

        public IFileProvider WebRootFileProvider { get; set; } = new NullFileProvider();

        public string ApplicationName { get; set; } = "Korvane.Client";

        public IFileProvider ContentRootFileProvider { get; set; } = new NullFileProvider();

        public string ContentRootPath { get; set; } = folder;

        public string EnvironmentName { get; set; } = Environments.Production;
    }
}
