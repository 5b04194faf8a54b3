/*
 * Runs an HTTP listener inside the test process and answers from handlers keyed by path. The
 * constructor picks a port, starts listening and launches the accept loop, which hands each
 * request to a task of its own, so handlers can overlap. That task records the request, then tries
 * an exact route, then the static folder, and otherwise answers 404. Routes and records sit in
 * concurrent collections because a test uses them while requests are being served.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Testing;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests. Each path answers through a handler; every request is
/// recorded with its headers. A folder can be served as static files.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LocalHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Serves files below <paramref name="folder"/> for paths that have no route of their own.</summary>
    public string? StaticFolder { get; set; }

    public int CountOf(string path) => _requests.Count(r => r.Path == path);

    /// <summary>
    /// Mapping a path again replaces its handler. Lookup is case-sensitive and uses the path
    /// without its query, so a request for "/a?x=1" finds the handler of "/a".
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void MapBytes(string path, byte[] body, int status = 200) => Map(path, ctx => Respond(ctx, status, body));

    public void MapText(string path, string body, int status = 200) => MapBytes(path, System.Text.Encoding.UTF8.GetBytes(body), status);

    public static async Task Respond(HttpListenerContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        // The length has to be set before the first write, which sends the headers.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    /// <summary>A port on which nothing listens (a connection to it is refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is read while the probe is still bound, and
        // the probe is released on return.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Cancelled before closing: the close makes the pending accept fail, and the loop's
        // exception filter must already see the token set to take that as a normal end.
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a slow handler does not hold up the next accept.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        var headers = context.Request.Headers.AllKeys.Where(k => k is not null)
            .ToDictionary(k => k!, k => context.Request.Headers[k] ?? string.Empty, StringComparer.OrdinalIgnoreCase);
        // Recorded before answering, so a client that has its response can already be found in the
        // list.
        _requests.Enqueue(new RecordedRequest(path, headers));
        try
        {
            if (_routes.TryGetValue(path, out var handler))
                await handler(context);
            else if (StaticFolder is not null && ResolveStatic(path) is { } file)
                await Respond(context, 200, await File.ReadAllBytesAsync(file));
            else
                await Respond(context, 404, "not found"u8.ToArray());
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (HttpListenerException)
        {
            // The client went away.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private string? ResolveStatic(string path)
    {
        string root = Path.GetFullPath(StaticFolder!);
        // The leading slash is trimmed because Path.Combine would drop the root before a rooted
        // path: "/a%20b.txt" becomes "a b.txt" below the root.
        string full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(path).TrimStart('/')));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public sealed record RecordedRequest(string Path, IReadOnlyDictionary<string, string> Headers);
}
