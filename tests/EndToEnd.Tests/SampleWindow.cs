using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

/// <summary>
/// The client in a window on the sample server, for tests that watch or drive it from outside: started with the
/// arguments given, and ended with SIGTERM, which leaves a screenshot of its last frame.
/// </summary>
public sealed class SampleWindow : IDisposable
{
    private readonly TempFolder _folder = new("e2e-window");
    private readonly string _shot;
    private RunningClient? _client;

    public SampleWindow()
    {
        Display = VirtualDisplay.Open();
        Server = new SampleServer();
        _shot = _folder.Combine("last-frame.png");
    }

    public VirtualDisplay Display { get; }

    public SampleServer Server { get; }

    public RunningClient Client => _client ?? throw new InvalidOperationException("The client has not been started.");

    public string DataFolder => _folder.Combine("data");

    /// <summary>Starts the client; without <paramref name="arguments"/> it starts from the sample server into a fresh data folder.</summary>
    public RunningClient Start(params string[] arguments)
    {
        string[] start = arguments.Length > 0 ? arguments : Server.Arguments(DataFolder);
        _client = RunningClient.Start([.. start, "--frames", "100000", "--screenshot", _shot], Display.Name);
        return _client;
    }

    /// <summary>Ends the client as SIGTERM does and reads the screenshot of its last frame.</summary>
    public ImageStats QuitAndShoot()
    {
        Client.Signal(RunningClient.SIGTERM);
        Assert.Equal(143, Client.WaitForExit(TimeSpan.FromSeconds(10)));
        return ImageStats.Load(_shot);
    }

    public void Dispose()
    {
        _client?.Dispose();
        Server.Dispose();
        Display.Dispose();
        _folder.Dispose();
    }
}
