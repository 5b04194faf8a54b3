/*
 * Starts the built client through `dotnet` as a separate process and judges it from outside, by
 * its exit code, its captured output and, for the windowed run, a screenshot. Headless runs go
 * through RunClient, which also enforces the time limit, while the windowed run goes through
 * WindowProcess.Run. The nginx test first writes a server configuration and a package folder that
 * names that server, then waits for the port before it starts the client. Each test has its own
 * temporary folder, so client data is shared only between the two runs of the first test.
 */
using System.Diagnostics;
using Korvane.Testing;
using Korvane.XOR;
using Xunit.Abstractions;

namespace Korvane.EndToEnd.Tests;

/// <summary>The client as a player starts it: its own process, headless, until the first game scene has run.</summary>
public sealed class ClientProcessTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_client_reaches_the_first_scene_on_its_embedded_default_twice()
    {
        // Both runs get this folder, so the second one starts over whatever the first one wrote
        // there.
        using var data = new TempFolder("e2e-client");

        (int first, string firstLog) = RunClient("--data", data.Path);
        (int second, string secondLog) = RunClient("--data", data.Path);

        // The log is passed as the assertion message, so a failed run shows the client's own
        // output and not just a wrong exit code.
        Assert.True(first == 0, firstLog);
        Assert.True(second == 0, secondLog);
        Assert.Contains("Game logic started", firstLog, StringComparison.Ordinal);
        Assert.Contains("Game logic started", secondLog, StringComparison.Ordinal);
        Assert.DoesNotContain("is in place", secondLog, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_folder_serves_the_start_up_from_nginx()
    {
        // The fixed path covers a PATH without nginx's folder. FirstOrDefault gives null when that
        // file is absent, which leads on to the exception.
        string nginx = WindowProcess.FindOnPath("nginx") ?? new[] { "/usr/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (bash .ci/run installs it).");
        using var work = new TempFolder("e2e-nginx");
        // The port is picked before nginx starts because the server configuration, the packaged
        // record and the probe address all have to carry the same number.
        int port = LocalHttpServer.FreePort();
        string serverFolder = Path.Combine(ClientBuild.Folder, "sample", "server");
        // With two dollar signs, single braces stay literal for nginx's blocks and only double
        // braces insert values. "daemon off" keeps nginx in the process started below, so that
        // killing and waiting for that process really ends the server.
        File.WriteAllText(work.Combine("nginx.conf"), $$"""
            daemon off;
            pid {{work.Combine("nginx.pid")}};
            error_log {{work.Combine("error.log")}};
            events { }
            http {
                access_log off;
                client_body_temp_path {{work.Path}};
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{serverFolder}};
                }
            }
            """);
        string package = PackagedFolderFor($"http://127.0.0.1:{port}", work.Combine("package"));
        using Process server = Process.Start(new ProcessStartInfo(nginx) { ArgumentList = { "-p", work.Path, "-c", work.Combine("nginx.conf") }, RedirectStandardError = true })!;
        try
        {
            // Process.Start returns before nginx listens, so a client started straight away could
            // be refused.
            WaitForPort(port);
            (int exit, string log) = RunClient("--package", package, "--data", work.Combine("data"), "--set", $"ProbeUrl=http://127.0.0.1:{port}/Version.txt");

            Assert.True(exit == 0, log);
            Assert.Contains("Game logic started", log, StringComparison.Ordinal);
        }
        finally
        {
            // This also runs when an assertion fails, so no server outlives the test. Waiting for
            // the exit matters because the work folder, which holds nginx's files, is deleted
            // after this block.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void In_the_window_the_first_scene_is_drawn_by_the_game_logic()
    {
        using var folder = new TempFolder("e2e-window");
        string shot = folder.Combine("first-scene.png");

        var (exitCode, log) = WindowProcess.Run("dotnet",
            [ClientBuild.Dll, "--data", folder.Combine("data"), "--frames", "6000", "--exit-on-scene", "Start", "--screenshot", shot], Limit);

        Assert.True(exitCode == 0, log);
        ImageStats image = ImageStats.Load(shot);
        // The sample map's walkable cells are drawn in one green; the loader has none of it.
        double grass = image.Share(c => c.R == 58 && c.G == 92 && c.B == 64, 0, 0, image.Width, image.Height);
        // The share is a fraction of the whole image: in a 1280 by 720 picture, more than 276,480
        // of the 921,600 pixels must have exactly this colour.
        Assert.True(grass > 0.3, $"only {grass:P0} of the screen shows the map");
    }

    /// <summary>
    /// Puts the fixed headless arguments before the caller's, waits for the client to end and
    /// returns its exit code with standard output followed by standard error.
    /// </summary>
    private (int ExitCode, string Output) RunClient(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { ClientBuild.Dll, "--headless", "--frames", "6000", "--exit-on-scene", "Start" }.Concat(arguments))
            start.ArgumentList.Add(arg);
        using Process client = Process.Start(start)!;
        // Both streams are read while the client runs. If the wait came first, a client that
        // filled an unread pipe would block on its write and never exit.
        Task<string> stdout = client.StandardOutput.ReadToEndAsync(), stderr = client.StandardError.ReadToEndAsync();
        if (!client.WaitForExit(Limit))
        {
            // Ends child processes too, so that nothing from a hung client keeps running after the
            // test has failed.
            client.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not end.");
        }

        // Result blocks until each stream has reached its end. The two texts are joined one after
        // the other, so the log does not show how their lines interleaved in time.
        string log = stdout.Result + stderr.Result;
        foreach (string line in log.Split('\n').Where(l => l.Contains("active", StringComparison.Ordinal) || l.Contains("Peak", StringComparison.Ordinal)))
            output.WriteLine(line);
        return (client.ExitCode, log);
    }

    // The sample packaged folder with a configuration that names another bundle server.
    private static string PackagedFolderFor(string bundleServer, string folder)
    {
        Directory.CreateDirectory(folder);
        string sample = Path.Combine(ClientBuild.Folder, "sample", "package");
        // Copies top-level files only, and File.Copy throws if the target exists, so the folder
        // must not already hold files with these names.
        foreach (string file in Directory.EnumerateFiles(sample))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var xor = new XOREncryption(BuildKeys.ConfigurationKey);
        // The record is read from the sample and written only to the copy, so the sample stays
        // unchanged for other tests. It must be encrypted again with the same key, as the client
        // expects the file in that form.
        GamePatcher record = CompactRecord.Deserialize<GamePatcher>(xor.DecryptData(File.ReadAllBytes(Path.Combine(sample, GamePatcher.FileName))));
        record.UpdateURL = bundleServer;
        File.WriteAllBytes(Path.Combine(folder, GamePatcher.FileName), xor.EncryptData(CompactRecord.Serialize(record)));
        return folder;
    }

    /// <summary>
    /// Tries to connect about every 50 ms until something accepts on the loopback port, and throws
    /// once 10 seconds have passed. A refused attempt raises SocketException, which here only means
    /// "not yet".
    /// </summary>
    private static void WaitForPort(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, port);
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"nginx did not listen on port {port}.");
    }
}
