using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The first HTTP request of a process spends most of its time having its code compiled, on both ends. These
/// warm-ups make one request on a worker while the client starts, so that the launcher's first request (its network
/// probe) no longer pays for that: one through the engine's HTTP client to a throwaway answer on the loopback, whatever
/// server the launcher talks to; one by hand to a server of the client's own.
/// </summary>
internal static class HttpWarmUp
{
    private const int MaxHeaderBytes = 16 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Warms the engine's HTTP client; nothing it does is seen outside the process, and its failures are dropped.</summary>
    public static Task WarmClientAsync() => Task.Run(async () =>
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            using var request = new HttpGetRequest($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/") { TimeoutSeconds = (int)Limit.TotalSeconds };
            Task sending = request.Send();
            using var expiry = new CancellationTokenSource(Limit);
            using (TcpClient peer = await listener.AcceptTcpClientAsync(expiry.Token).ConfigureAwait(false))
            {
                NetworkStream stream = peer.GetStream();
                await ReadHeadersAsync(stream, expiry.Token).ConfigureAwait(false);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), expiry.Token).ConfigureAwait(false);
            }

            await sending.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
        {
        }
    });

    /// <summary>Warms a server on the loopback with one plain GET of <paramref name="path"/>; its failures are dropped.</summary>
    public static Task WarmServerAsync(int port, string path) => Task.Run(async () =>
    {
        try
        {
            using var expiry = new CancellationTokenSource(Limit);
            using var peer = new TcpClient();
            await peer.ConnectAsync(IPAddress.Loopback, port, expiry.Token).ConfigureAwait(false);
            NetworkStream stream = peer.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n"), expiry.Token).ConfigureAwait(false);
            await stream.CopyToAsync(Stream.Null, expiry.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
        {
        }
    });

    private static async Task ReadHeadersAsync(NetworkStream stream, CancellationToken cancellation)
    {
        byte[] buffer = new byte[MaxHeaderBytes];
        int filled = 0, read;
        while (filled < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(filled), cancellation).ConfigureAwait(false)) > 0)
        {
            filled += read;
            if (buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) >= 0)
                return;
        }
    }
}
