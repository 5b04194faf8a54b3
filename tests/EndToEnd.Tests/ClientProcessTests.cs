/*
 * Runs the client towards its first scene under different conditions: on the embedded sample,
 * against nginx, against servers that fail it, with a spoiled archive, and in a window. Headless
 * tests go through RunClient, which adds the frame limit and the exit at the scene, and copies the
 * timing lines to the test's output. A server has to be up before the packaged folder naming it is
 * used, and has to stay up until the run has returned. Exit code 0 stands for a scene that was
 * reached; the failing set-ups expect 3 or 4 and a log that names the cause.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvane.Testing;
using Korvane.XOR;
using Xunit.Abstractions;

namespace Korvane.EndToEnd.Tests;

/// <summary>The client as a player starts it: its own process, headless, until the first game scene has run.</summary>
public sealed class ClientProcessTests(ITestOutputHelper output)
{
    private const int DefaultSamplePort = 18480;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_client_reaches_the_first_scene_on_its_embedded_default_twice()
    {
        // Both runs share this folder, so the second start meets what the first one installed and
        // must not report a package put in place again.
        using var data = new TempFolder("e2e-client");

        (int first, string firstLog) = RunClient("--data", data.Path, "--port", "0");
        (int second, string secondLog) = RunClient("--data", data.Path, "--port", "0");

        Assert.True(first == 0, firstLog);
        Assert.True(second == 0, secondLog);
        Assert.Contains("Game logic started", firstLog, StringComparison.Ordinal);
        Assert.Contains("Game logic started", secondLog, StringComparison.Ordinal);
        Assert.DoesNotContain("is in place", secondLog, StringComparison.Ordinal);

        // The start-up's own time leaves out the three seconds of the notice timer and the work done while it ran.
        var figures = System.Text.RegularExpressions.Regex.Match(firstLog, @"is active ([\d.]+) s after the process started\. Critical path of the start-up ([\d.]+) s: ([\d.]+) s from the process start to the notice timer's start, ([\d.]+) s from the timer's end to the scene");
        Assert.True(figures.Success, firstLog);
        // Group 0 is the whole match and is skipped. Index 0 is then the time from process start
        // to the scene, 1 the critical path, 2 the part before the notice timer and 3 the part
        // after it. The invariant culture reads the decimal point the same way on any machine.
        double[] seconds = figures.Groups.Values.Skip(1).Select(g => double.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The printed figures are rounded, so the sum may be off by about a hundredth: parts of
        // 1.20 and 0.80 accept a critical path from 1.989 to 2.011.
        Assert.InRange(seconds[1], seconds[2] + seconds[3] - 0.011, seconds[2] + seconds[3] + 0.011);
        // The three seconds of the timer, less a hundredth for rounding: a scene active after 5.00
        // s allows a critical path of at most 2.01 s.
        Assert.True(seconds[1] <= seconds[0] - 2.99, firstLog);
    }

    [Fact]
    public void With_its_default_port_taken_the_embedded_sample_runs_on_another_port()
    {
        using var data = new TempFolder("e2e-port");
        using TcpListener? holder = Hold(DefaultSamplePort);

        (int taken, string takenLog) = RunClient("--data", data.Path);
        (int moved, string movedLog) = RunClient("--data", data.Path, "--port", "0");

        // The holder is disposed only when the method ends, so the default port was still taken
        // while the second run succeeded with port 0, which lets the system choose a free one.
        Assert.True(taken == 3, takenLog);
        Assert.Contains($"127.0.0.1:{DefaultSamplePort}", takenLog, StringComparison.Ordinal);
        Assert.Contains("--port", takenLog, StringComparison.Ordinal);
        Assert.True(moved == 0, movedLog);
        Assert.Contains("Game logic started", movedLog, StringComparison.Ordinal);
        Assert.DoesNotContain($":{DefaultSamplePort}", movedLog, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_folder_serves_the_start_up_from_nginx()
    {
        // /usr/sbin is often not on an ordinary user's PATH, so that location is tried by itself.
        // FirstOrDefault gives null when the file does not exist, which leads on to the exception.
        string nginx = WindowProcess.FindOnPath("nginx") ?? new[] { "/usr/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (bash .ci/run installs it).");
        using var work = new TempFolder("e2e-nginx");
        int port = LocalHttpServer.FreePort();
        string serverFolder = Path.Combine(ClientBuild.Folder, "sample", "server");
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stay as text. "daemon off" keeps nginx in the process started below, where Kill can
        // reach it, and the pid file, log and temporary files go to the work folder.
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
        string package = SampleServer.PackagedFolderFor($"http://127.0.0.1:{port}", work.Combine("package"));
        using Process server = Process.Start(new ProcessStartInfo(nginx) { ArgumentList = { "-p", work.Path, "-c", work.Combine("nginx.conf") }, RedirectStandardError = true })!;
        try
        {
            // A started process does not mean an open port; without the wait the client's first
            // requests could be refused.
            WaitForPort(port);
            (int exit, string log) = RunClient(
                "--package", package, "--data", work.Combine("data"),
                "--set", $"ProbeUrl=http://127.0.0.1:{port}/Version.txt", "--set", "PackagePublicKey=" + SampleRun.SamplePublicKey);

            Assert.True(exit == 0, log);
            Assert.Contains("Game logic started", log, StringComparison.Ordinal);
        }
        finally
        {
            // Ends the worker processes along with the master, and waits, so that nginx has exited
            // before the work folder it writes to is removed.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void A_packaged_folder_without_a_package_key_is_not_updated_and_the_log_says_which_setting_to_give()
    {
        using var work = new TempFolder("e2e-no-key");
        using LocalHttpServer server = ServedSample(work, out string package);

        (int exit, string log) = RunClient(["--package", package, "--data", work.Combine("data"), "--set", $"ProbeUrl={server.BaseUrl}/Version.txt"], frames: 600);

        // Here the scene is not reached, so the run ends in failure and a limit of 600 frames is
        // enough.
        Assert.True(exit == 4, log);
        Assert.Contains("PackagePublicKey", log, StringComparison.Ordinal);
        Assert.Contains("-p:KorvanePackagePublicKey", log, StringComparison.Ordinal);
        Assert.Contains("错误信息:5", log, StringComparison.Ordinal);
        // The update must be refused before the package index is asked for, not after a download.
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("/index.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_server_that_accepts_and_never_answers_is_timed_out_logged_and_retried()
    {
        using var work = new TempFolder("e2e-silent");
        using var probe = new LocalHttpServer();
        // The probe does answer, so the client gets past it and the silent bundle server is the
        // only thing left to fail.
        probe.MapText("/probe", "ok");
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Keeps a reference to each accepted connection, so that none is closed by the finalizer
        // during the run: the client must see silence, not a broken connection.
        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient>();
        // The loop has no exit of its own; Stop in the finally block makes the pending accept
        // throw. The task is discarded, so that exception does not reach the test.
        _ = Task.Run(async () =>
        {
            while (true)
                held.Add(await silent.AcceptTcpClientAsync());
        });
        try
        {
            string package = SampleServer.PackagedFolderFor($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}", work.Combine("package"));

            (int exit, string log) = RunClient(
                ["--package", package, "--data", work.Combine("data"), "--set", $"ProbeUrl={probe.BaseUrl}/probe", "--set", "NoticeTimeoutSeconds=1"], frames: 360);

            Assert.True(exit == 4, log);
            // Text that occurs once splits the log into two parts, so more than two parts means at
            // least two timeouts: the client did try again.
            Assert.True(log.Split("Request timeout: not done within 1 seconds").Length > 2, log);
            Assert.True(log.Split("错误编号:1 0").Length > 2, log);
        }
        finally
        {
            silent.Stop();
            foreach (System.Net.Sockets.TcpClient client in held)
                client.Dispose();
        }
    }

    [Fact]
    public void A_packaged_resource_archive_with_one_flipped_byte_is_not_unpacked_and_the_log_names_it()
    {
        using var work = new TempFolder("e2e-damaged");
        using LocalHttpServer server = ServedSample(work, out string package);
        byte[] archive = File.ReadAllBytes(Path.Combine(package, "GameRes.zip"));
        // Lands 100 bytes into the entry's data, past its header, and flips a single bit. The
        // archive stays readable as a zip and only the content of this entry is wrong.
        archive[ZipHeaders.DataOffset(archive, "Maps/sample.map") + 100] ^= 0x20;
        File.WriteAllBytes(Path.Combine(package, "GameRes.zip"), archive);

        (int exit, string log) = RunClient(
            ["--package", package, "--data", work.Combine("data"), "--set", $"ProbeUrl={server.BaseUrl}/Version.txt", "--set", "PackagePublicKey=" + SampleRun.SamplePublicKey],
            frames: 600);

        Assert.True(exit == 4, log);
        Assert.Contains("The packaged archive GameRes.zip is damaged: its entry 'Maps/sample.map' is refused", log, StringComparison.Ordinal);
        Assert.Contains("错误编号:2 0", log, StringComparison.Ordinal);
        // Neither the marker of the finished archive nor the refused file may be left behind, as
        // either could pass for a good installation at a later start.
        Assert.False(File.Exists(work.Combine("data", "GameRes", "GameRes.zip.Ok")));
        Assert.False(File.Exists(work.Combine("data", "GameRes", "Maps", "sample.map")));
        // The damage stays with its own archive: the other one is unpacked and marked as usual.
        Assert.True(File.Exists(work.Combine("data", "GameRes", "CustomUI.zip.Ok")));
    }

    [Fact]
    public void In_the_window_the_first_scene_is_drawn_by_the_game_logic()
    {
        using var folder = new TempFolder("e2e-window");
        string shot = folder.Combine("first-scene.png");

        // Does not go through RunClient, which would add --headless; the frame limit and the scene
        // to exit on are therefore given here.
        var (exitCode, log) = WindowProcess.Run("dotnet",
            [ClientBuild.Dll, "--data", folder.Combine("data"), "--port", "0", "--frames", "6000", "--exit-on-scene", "Start", "--screenshot", shot], Limit);

        Assert.True(exitCode == 0, log);
        ImageStats image = ImageStats.Load(shot);
        // The sample map's walkable cells are drawn in one green; the loader has none of it.
        double grass = image.Share(c => c.R == 58 && c.G == 92 && c.B == 64, 0, 0, image.Width, image.Height);
        // The colour must match exactly, and must cover more than 30 % of all pixels, so a few
        // stray ones are not taken for the map.
        Assert.True(grass > 0.3, $"only {grass:P0} of the screen shows the map");
    }

    private (int ExitCode, string Output) RunClient(params string[] arguments) => RunClient(arguments, frames: 6000);

    private (int ExitCode, string Output) RunClient(string[] arguments, int frames)
    {
        ProcessResult run = ClientProcess.Run(ClientBuild.Dll, ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--exit-on-scene", "Start", .. arguments], Limit);
        // Copies only the lines on timing and peak use to the test's output, so that they can be
        // read for a passing run too; the full log goes back to the caller.
        foreach (string line in run.All.Split('\n').Where(l => l.Contains("active", StringComparison.Ordinal) || l.Contains("Peak", StringComparison.Ordinal)))
            output.WriteLine(line);
        return (run.ExitCode, run.All);
    }

    // The port of the sample configuration's bundle server; held here, or already taken by another program.
    private static TcpListener? Hold(int port)
    {
        // The constructor does not take the port yet; Start does, and throws when it is in use.
        // The null returned then is fine for the caller's using, and the port is taken either way.
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            listener.Dispose();
            return null;
        }
    }

    // The sample server folder served on a free port, and the sample packaged folder naming that server.
    private static LocalHttpServer ServedSample(TempFolder work, out string package)
    {
        // The server comes first because its address, with the port it got, is written into the
        // packaged folder. The caller owns the server and disposes it.
        var server = new LocalHttpServer { StaticFolder = Path.Combine(ClientBuild.Folder, "sample", "server") };
        package = SampleServer.PackagedFolderFor(server.BaseUrl, work.Combine("package"));
        return server;
    }

    private static void WaitForPort(int port)
    {
        // Tries every 50 ms for up to 10 seconds, with a new TcpClient each time. A refused
        // connection only means not yet; the first one accepted ends the wait.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"nginx did not listen on port {port}.");
    }
}
