/*
 * Sends SIGINT or SIGTERM to a running client and checks both the exit code and how quickly the
 * process ends. Each test first brings the client to a known state, either with the game logic
 * started or with a download under way, and then calls SignalAndWait. That method checks the code
 * and returns the time taken, which the test compares with Prompt. The download is held open by
 * TrickleAsync, which takes the place of the largest file on the sample server.
 */
using System.Diagnostics;
using System.Net;
using Korvane.Testing;
using Xunit.Abstractions;

namespace Korvane.EndToEnd.Tests;

/// <summary>Ctrl-C and SIGTERM end the client at once, with the shell's usual exit codes, whatever it is doing.</summary>
public sealed class ClientSignalTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan Prompt = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The codes are 128 plus the signal's number: 2 for SIGINT gives 130, 15 for SIGTERM gives
    /// 143.
    /// </summary>
    [Theory]
    [InlineData(RunningClient.SIGINT, 130, false)]
    [InlineData(RunningClient.SIGTERM, 143, false)]
    [InlineData(RunningClient.SIGINT, 130, true)]
    public void A_signal_ends_the_client_on_its_embedded_sample(int signal, int exitCode, bool window)
    {
        using var data = new TempFolder("e2e-signal");
        using VirtualDisplay? display = window ? VirtualDisplay.Open() : null;
        string[] mode = window ? [] : ["--headless"];
        using var client = RunningClient.Start([.. mode, "--port", "0", "--data", data.Path], display?.Name);
        Assert.True(client.WaitForLine("Game logic started", Limit), client.Output);

        TimeSpan took = SignalAndWait(client, signal, exitCode);

        Assert.True(took < Prompt, $"the client took {took.TotalMilliseconds:F0} ms to end");
    }

    [Theory]
    [InlineData(RunningClient.SIGINT, 130)]
    [InlineData(RunningClient.SIGTERM, 143)]
    public void A_signal_ends_the_client_in_the_middle_of_a_download(int signal, int exitCode)
    {
        using var server = new SampleServer();
        using var data = new TempFolder("e2e-signal-download");
        string slow = "/" + LargestFile(SampleServer.Folder);
        // Must be set before the client starts, or the real file could be served in full.
        server.Server.Map(slow, TrickleAsync);
        using var client = RunningClient.Start(["--headless", .. server.Arguments(data.Path)]);
        // A client that ends early also stops the wait, instead of using up the whole limit; the
        // failure then shows in the checks that follow.
        Assert.True(SpinWait.SpinUntil(() => server.Server.CountOf(slow) > 0 || client.HasExited, Limit), client.Output);
        // Gives the transfer time to begin: at 20 ms a chunk, up to about 15 chunks are sent
        // before the signal.
        Thread.Sleep(300);

        TimeSpan took = SignalAndWait(client, signal, exitCode);

        Assert.True(took < Prompt, $"the client took {took.TotalMilliseconds:F0} ms to end");
        Assert.DoesNotContain("HotUpdateResources' 1.0 is in place", client.Output, StringComparison.Ordinal);
    }

    private TimeSpan SignalAndWait(RunningClient client, int signal, int exitCode)
    {
        // Started before the signal is sent, so the time for sending it counts as well.
        var clock = Stopwatch.StartNew();
        client.Signal(signal);
        // Waits well past the one second allowed, so a client that is merely slow is reported with
        // its measured time.
        int code = client.WaitForExit(TimeSpan.FromSeconds(10));
        TimeSpan took = clock.Elapsed;
        output.WriteLine($"signal {signal}: exit {code} after {took.TotalMilliseconds:F0} ms");
        Assert.True(code == exitCode, $"exit {code}, not {exitCode}:\n{client.Output}");
        return took;
    }

    private static string LargestFile(string folder) =>
        Path.GetRelativePath(folder, new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).MaxBy(f => f.Length)!.FullName).Replace('\\', '/');

    // A server on a slow line: a little of the file now and then, never all of it.
    private static async Task TrickleAsync(HttpListenerContext context)
    {
        context.Response.StatusCode = 200;
        // Announces 64 MiB. In chunks of 16 KiB that is 4096 writes, at least 82 seconds with the
        // pauses, so the file is still incomplete when the signal comes.
        context.Response.ContentLength64 = 1 << 26;
        byte[] chunk = new byte[16 * 1024];
        for (int i = 0; i < 6000; i++)
        {
            await context.Response.OutputStream.WriteAsync(chunk);
            await Task.Delay(20);
        }

        context.Response.Abort();
    }
}
