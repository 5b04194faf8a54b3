using Korvane.Content;
using Korvane.Engine;
using Korvane.Launcher;
using Korvane.Testing;
using Korvane.UI;
using Korvane.XOR;

namespace Korvane.EndToEnd.Tests;

/// <summary>
/// The whole start-up in this process on a headless host: the sample packaged folder (with its configuration
/// pointing at a local server) and the sample bundle-server folder served as static files, in a fresh shell context.
/// </summary>
public sealed class SampleRun : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public SampleRun()
    {
        string sample = Path.Combine(ClientBuild.Folder, "sample");
        if (!Directory.Exists(sample))
            throw new InvalidOperationException($"The sample was not built at {sample}.");
        Server = new LocalHttpServer { StaticFolder = Path.Combine(sample, "server") };
        foreach (string file in Directory.EnumerateFiles(Path.Combine(sample, "package")))
            File.Copy(file, Package.Combine(Path.GetFileName(file)));
        GamePatcher record = ReadSampleRecord(Path.Combine(sample, "package"));
        record.UpdateURL = Server.BaseUrl;
        File.WriteAllBytes(Package.Combine(GamePatcher.FileName), new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(CompactRecord.Serialize(record)));

        Log.AddSink(LogLines);
        App.PersistentDataPath = Data.Path;
        App.PackagePath = Package.Path;
        App.ReachabilityProvider = () => NetworkReachability.ViaLocalAreaNetwork;
        LauncherSettings.Current = new LauncherSettings()
            .Set("ProbeUrl", Server.BaseUrl + "/Version.txt")
            .Set("PackagePublicKey", SamplePublicKey);
        Host = NewHost();
    }

    /// <summary>The sample packages' public key, which the client trusts only when it is passed.</summary>
    public static string SamplePublicKey => File.ReadAllText(Path.Combine(ClientBuild.RepositoryRoot, "samples", "keys", "sample-content-signing.public.pem"));

    public TempFolder Data { get; } = new("e2e-data");

    public TempFolder Package { get; } = new("e2e-package");

    public LocalHttpServer Server { get; }

    public HeadlessHost Host { get; private set; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Starts the client as it starts for a player: the boot scene, then the launcher through the start-scene hook.</summary>
    public void Start() => Host.Start("Boot");

    /// <summary>Ends this run and starts a second one over the same writable folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        ContentPackages.Reset();
        LogLines.Clear();
        Host = NewHost();
        Start();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 60) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    public bool ReachesFirstScene() => RunUntil(() => Scenes.Active.Name == "Start" && GameLogicComponent() is not null);

    /// <summary>The first scene's component from the game-logic module, once the scene is loaded.</summary>
    public Component? GameLogicComponent() =>
        SceneObject.Find("World")?.Components.FirstOrDefault(c => c.GetType().Assembly.GetName().Name == "GameLogic");

    public GameLauncher? Launcher => SceneObject.Find("GameLauncher")?.GetComponent<GameLauncher>();

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Data.Dispose();
        Package.Dispose();
        _shell.Dispose();
    }

    private static HeadlessHost NewHost()
    {
        // The boot scene names a component of the client, which a test process has not loaded by itself.
        _ = typeof(Client.BootSplash).Assembly;
        var host = new HeadlessHost(new HostOptions
        {
            SceneFolders = [Path.Combine(AppContext.BaseDirectory, "Scenes")],
            HookAssemblies = [typeof(StartScene).Assembly],
        })
        {
            FrameSeconds = 0.02,
        };
        UiRoot.Install(host);
        return host;
    }

    private static GamePatcher ReadSampleRecord(string packageFolder)
    {
        using IDisposable shell = ShellContext.InstallFresh();
        App.PackagePath = packageFolder;
        return GamePatcher.Load() ?? throw new InvalidOperationException("The sample configuration cannot be read.");
    }
}
