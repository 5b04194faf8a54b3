using System.Net;
using System.Net.Sockets;

namespace Korvane.Testing;

/// <summary>The other end of a test connection: a listener on the loopback that serves each connection it accepts.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Accepts the next connection and runs <paramref name="serve"/> on it; the connection closes after.</summary>
    public async Task ServeAsync(Func<TcpClient, Task> serve)
    {
        using TcpClient client = await _listener.AcceptTcpClientAsync();
        await serve(client);
    }

    public void Dispose() => _listener.Stop();
}
