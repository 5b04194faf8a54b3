using System.Text.Json.Nodes;
using Korvane.Testing;

namespace Korvane.EndToEnd.Tests;

/// <summary>A configuration written by the packer, as a game team writes it, and the client started on it.</summary>
public sealed class PackedConfigurationTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    // 16 KiB is the inflater's output buffer: a record that fills it exactly once refused to load.
    [Fact]
    public void A_record_of_exactly_16_KiB_packed_by_the_packer_starts_the_client()
    {
        using var work = new TempFolder("e2e-config");
        string sample = Path.Combine(ClientBuild.Folder, "sample");
        using var server = new LocalHttpServer { StaticFolder = Path.Combine(sample, "server") };
        string package = work.Combine("package");
        Directory.CreateDirectory(package);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(sample, "package")).Where(f => Path.GetFileName(f) != GamePatcher.FileName))
            File.Copy(file, Path.Combine(package, Path.GetFileName(file)));
        File.WriteAllText(work.Combine("record.json"), RecordOfSize(16 * 1024, server.BaseUrl).ToJsonString());

        (int packed, string packerLog) = Run(Path.Combine(ClientBuild.OutputOf("tools/Packer"), "Korvane.Packer.dll"),
            "config", "--record", work.Combine("record.json"), "--out", Path.Combine(package, GamePatcher.FileName));
        Assert.True(packed == 0, packerLog);
        (int exit, string log) = Run(ClientBuild.Dll, "--headless", "--frames", "6000", "--exit-on-scene", "Start",
            "--package", package, "--data", work.Combine("data"), "--set", $"ProbeUrl={server.BaseUrl}/Version.txt",
            "--set", "PackagePublicKey=" + SampleRun.SamplePublicKey);

        Assert.True(exit == 0, log);
        Assert.Contains("Game logic started", log, StringComparison.Ordinal);
    }

    // The sample's members, with a licence note long enough that the record data is exactly the given size.
    private static JsonObject RecordOfSize(int size, string bundleServer)
    {
        var record = new GamePatcher { AppName = "勇者之境", UpdateURL = bundleServer, ListUrl = "http://list.example.com/servers.txt", LoginAppID = 100200, Key = "k-1" };
        // The empty note is written in 2 bytes; a note of 256 to 32767 bytes in 3 plus its length.
        record.LicenseNote = new string('x', size - (CompactRecord.Write(record).Length - 2) - 3);
        Assert.Equal(size, CompactRecord.Write(record).Length);
        return new JsonObject
        {
            [nameof(GamePatcher.AppName)] = record.AppName,
            [nameof(GamePatcher.UpdateURL)] = record.UpdateURL,
            [nameof(GamePatcher.ListUrl)] = record.ListUrl,
            [nameof(GamePatcher.LicenseNote)] = record.LicenseNote,
            [nameof(GamePatcher.LoginAppID)] = record.LoginAppID,
            [nameof(GamePatcher.Key)] = record.Key,
        };
    }

    private static (int ExitCode, string Output) Run(string dll, params string[] arguments)
    {
        ProcessResult run = ClientProcess.Run(dll, arguments, Limit);
        return (run.ExitCode, run.All);
    }
}
