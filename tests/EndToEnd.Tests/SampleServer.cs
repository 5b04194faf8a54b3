using Korvane.Testing;
using Korvane.XOR;

namespace Korvane.EndToEnd.Tests;

/// <summary>
/// The sample bundle-server folder served as static files on a free port, and a copy of the sample packaged folder
/// whose configuration names that server: the client's own sample, without the fixed port of its embedded default.
/// </summary>
public sealed class SampleServer : IDisposable
{
    private readonly TempFolder _folder = new("e2e-sample-server");

    public SampleServer()
    {
        Server = new LocalHttpServer { StaticFolder = Folder };
        Package = PackagedFolderFor(Server.BaseUrl, _folder.Combine("package"));
    }

    /// <summary>The sample bundle-server folder the build made beside the client.</summary>
    public static string Folder => Path.Combine(ClientBuild.Folder, "sample", "server");

    public LocalHttpServer Server { get; }

    public string Package { get; }

    public string ProbeUrl => Server.BaseUrl + "/Version.txt";

    /// <summary>The client's arguments to start from this server, writing to <paramref name="data"/>, trusting the sample's key.</summary>
    public string[] Arguments(string data) =>
        ["--package", Package, "--data", data, "--set", "ProbeUrl=" + ProbeUrl, "--set", "PackagePublicKey=" + SampleRun.SamplePublicKey];

    /// <summary>A copy of the sample packaged folder in <paramref name="folder"/> with a configuration that names another bundle server.</summary>
    public static string PackagedFolderFor(string bundleServer, string folder)
    {
        Directory.CreateDirectory(folder);
        string sample = Path.Combine(ClientBuild.Folder, "sample", "package");
        foreach (string file in Directory.EnumerateFiles(sample))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        var xor = new XOREncryption(BuildKeys.ConfigurationKey);
        GamePatcher record = CompactRecord.Deserialize<GamePatcher>(xor.DecryptData(File.ReadAllBytes(Path.Combine(sample, GamePatcher.FileName))));
        record.UpdateURL = bundleServer;
        File.WriteAllBytes(Path.Combine(folder, GamePatcher.FileName), xor.EncryptData(CompactRecord.Serialize(record)));
        return folder;
    }

    public void Dispose()
    {
        Server.Dispose();
        _folder.Dispose();
    }
}
