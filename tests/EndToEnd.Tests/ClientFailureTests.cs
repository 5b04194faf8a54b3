/*
 * Starts the built client as its own process on folders, files or servers that are broken on
 * purpose, then checks the exit code and the text it printed. Runs that end by themselves go
 * through Run, which waits for the exit and returns the code with the output. Tests that need a
 * client still alive hold a RunningClient, wait for a known log line before they act, and end it
 * with SIGTERM. The temporary folders are declared before the clients that use them, so they are
 * disposed after them.
 */
using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

/// <summary>
/// The client's failures as a user meets them: each ends with a message that names the file or folder and what to
/// do, and an exit code that is not 0; what can mend itself does at the next start.
/// </summary>
public sealed class ClientFailureTests
{
    /// <summary>
    /// An upper bound for one wait, not an expected duration: a client that hangs fails the test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static TheoryData<string> BrokenPackages => new() { "missing", "empty", "cut", "damaged" };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_packaged_folder_that_cannot_be_used_is_named_with_what_to_do(string broken)
    {
        using var work = new TempFolder("e2e-package");
        string package = work.Combine("package");
        // The path the message must name: the folder itself while it is missing or empty, the
        // configuration file once there is one to spoil.
        string named = package;
        if (broken != "missing")
            Directory.CreateDirectory(package);
        if (broken is "cut" or "damaged")
        {
            SampleServer.PackagedFolderFor("http://127.0.0.1:9", package);
            named = Path.Combine(package, GamePatcher.FileName);
            byte[] bytes = File.ReadAllBytes(named);
            // "cut" keeps the first half of the file. "damaged" keeps the length and changes the
            // bytes at offsets 3, 8, 13 and so on; XOR with a value other than zero changes each
            // byte it touches.
            if (broken == "cut")
                bytes = bytes[..(bytes.Length / 2)];
            else
                for (int i = 3; i < bytes.Length; i += 5)
                    bytes[i] ^= 0x5A;
            File.WriteAllBytes(named, bytes);
        }

        (int exit, string output) = Run("--headless", "--frames", "600", "--package", package, "--data", work.Combine("data"));

        Assert.True(exit == 3, $"exit {exit}:\n{output}");
        Assert.Contains(named, output, StringComparison.Ordinal);
        Assert.Contains("--package", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so the user must get the message without a
        // trace.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_be_written_is_named_with_what_to_do()
    {
        using var work = new TempFolder("e2e-read-only");
        // Declared after the work folder and so disposed before it: the inner folder is let go
        // before its parent is removed.
        using var folder = ReadOnlyFolder.Make(work.Combine("data"));

        (int exit, string output) = Run("--headless", "--frames", "60", "--port", "0", "--data", folder.Path);

        Assert.True(exit == 3, $"exit {exit}:\n{output}");
        Assert.Contains(folder.Path, output, StringComparison.Ordinal);
        Assert.Contains("--data", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_client_on_the_same_data_folder_says_so_and_leaves_the_first_alone()
    {
        using var server = new SampleServer();
        using var data = new TempFolder("e2e-two-clients");
        using var first = RunningClient.Start(["--headless", .. server.Arguments(data.Path)]);
        // The first client must be well into its start before the second one begins; without this
        // wait either could be the first to take the data folder.
        Assert.True(first.WaitForLine("Content package", Limit), first.Output);

        (int exit, string output) = Run(["--headless", "--frames", "600", .. server.Arguments(data.Path)]);

        Assert.True(exit == 5, $"exit {exit}:\n{output}");
        Assert.Contains("Another Korvane client", output, StringComparison.Ordinal);
        Assert.Contains(data.Path, output, StringComparison.Ordinal);
        // Checked after the second client has ended: the first must still go on to its game logic,
        // not merely stay alive.
        Assert.True(first.WaitForLine("Game logic started", Limit), first.Output);
        first.Signal(RunningClient.SIGTERM);
        // 143 is 128 + 15, the number of SIGTERM.
        Assert.Equal(143, first.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain("[error]", first.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_installed_file_damaged_on_disk_fails_the_start_and_is_fetched_again_at_the_next()
    {
        using var server = new SampleServer();
        using var data = new TempFolder("e2e-damaged");
        string[] arguments = ["--headless", "--frames", "6000", "--exit-on-scene", "Start", .. server.Arguments(data.Path)];
        (int first, string firstLog) = Run(arguments);
        Assert.True(first == 0, firstLog);
        // Single throws unless exactly one file matches, so a changed folder layout or a second
        // GameLogic file fails here and not in a later check.
        string module = Directory.EnumerateFiles(Path.Combine(data.Path, "HotUpdateDLC", "Android", "HotUpdateResources", "Dlls"), "GameLogic*").Single();
        string served = "/Android/HotUpdateResources/Dlls/" + Path.GetFileName(module);
        byte[] bytes = File.ReadAllBytes(module);
        // Inverts one byte in the middle and leaves the length as it was, so comparing file sizes
        // could not reveal the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(module, bytes);

        (int damaged, string damagedLog) = Run(arguments);
        // Counted between the two runs: requests made by the first and the damaged run are already
        // in the number, so the check below sees only what the repairing run adds.
        int fetches = server.Server.CountOf(served);
        (int repaired, string repairedLog) = Run(arguments);

        Assert.True(damaged == 6, $"exit {damaged}:\n{damagedLog}");
        Assert.Contains("does not match its index", damagedLog, StringComparison.Ordinal);
        Assert.Contains("error line(s) before it", damagedLog, StringComparison.Ordinal);
        Assert.True(repaired == 0, repairedLog);
        // Exactly one more request: the damaged file is fetched again, and not repeatedly.
        Assert.Equal(fetches + 1, server.Server.CountOf(served));
        Assert.Contains("Game logic started", repairedLog, StringComparison.Ordinal);
    }

    [Fact]
    public void A_probe_page_out_of_reach_is_reported_once_while_the_client_waits_on()
    {
        using var server = new SampleServer();
        using var data = new TempFolder("e2e-probe");
        string unreachable = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/";
        using var client = RunningClient.Start(["--headless", "--package", server.Package, "--data", data.Path, "--set", "ProbeUrl=" + unreachable]);

        Assert.True(client.WaitForLine("The network probe", Limit), client.Output);
        // Leaves the client waiting for another 2.5 seconds, so that a message repeated at each
        // try would show in the count below.
        Thread.Sleep(2500);
        client.Signal(RunningClient.SIGTERM);
        Assert.Equal(143, client.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, client.CountLines("The network probe"));
        Assert.Contains(unreachable, client.Output, StringComparison.Ordinal);
        Assert.Contains("ProbeUrl", client.Output, StringComparison.Ordinal);
        // The bundle server must see no version request, as the client is still held at the probe.
        Assert.Equal(0, server.Server.CountOf("/Version.txt"));
    }

    private static (int ExitCode, string Output) Run(params string[] arguments)
    {
        using var client = RunningClient.Start(arguments);
        int exit = client.WaitForExit(Limit);
        return (exit, client.Output);
    }
}
