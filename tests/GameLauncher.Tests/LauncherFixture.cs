using System.Net;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Testing;
using Korvane.XOR;

namespace Korvane.Launcher.Tests;

/// <summary>
/// A launcher on a headless host with a fake clock, a packaged folder and a writable folder of its own, and a
/// local bundle server that answers the probe, the notice file and the version file; the shell's state is a fresh
/// context of its own, and the shared settings, which the game logic's interface makes process-wide, start empty.
/// </summary>
public sealed class LauncherFixture : IDisposable
{
    public const string Notice = """
        { "自定义信息": { "1": "第一行", "2": "第二行", "3": "第三行" },
          "提示信息": "请更新", "默认下载地址": "https://example.com/default",
          "渠道下载地址": { "渠道甲": "https://example.com/a" } }
        """;

    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public LauncherFixture()
    {
        Data = new TempFolder("launcher-data");
        Package = new TempFolder("launcher-package");
        Server = new LocalHttpServer();
        ServerFolder = new TempFolder("launcher-server");
        Server.StaticFolder = ServerFolder.Path;
        Log.AddSink(LogLines);
        App.PersistentDataPath = Data.Path;
        App.PackagePath = Package.Path;
        App.ReachabilityProvider = () => Reachability;
        App.UrlOpener = Browser;
        LauncherSettings.Current = new LauncherSettings()
            .Set("ProbeUrl", Server.BaseUrl + "/probe")
            .Set("PackagePublicKey", ServerPackages.Keys.PublicKeyPem);
        ResetSharedSettings();

        Server.MapText("/probe", "ok");
        Server.MapText("/VersionError.txt", Notice);
        Server.MapText("/Version.txt", "1.01");
        WriteConfiguration(new GamePatcher { UpdateURL = Server.BaseUrl, ListUrl = "http://list.example.com/l", Key = "k", LoginAppID = 77 });

        Host = NewHost();
    }

    public TempFolder Data { get; }

    public TempFolder Package { get; }

    public LocalHttpServer Server { get; }

    /// <summary>The folder the bundle server serves as static files (content packages go here).</summary>
    public TempFolder ServerFolder { get; }

    public HeadlessHost Host { get; private set; }

    public MemoryLogSink LogLines { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>
    /// Looked up by name on each read, so it is null until the scene is loaded and gives the new
    /// launcher after a Restart.
    /// </summary>
    public GameLauncher? Launcher => SceneObject.Find("GameLauncher")?.GetComponent<GameLauncher>();

    public void WriteConfiguration(GamePatcher record) =>
        WritePackaged(GamePatcher.FileName, new XOREncryption(BuildKeys.ConfigurationKey).EncryptData(CompactRecord.Serialize(record)));

    public void WritePackaged(string name, byte[] bytes) => File.WriteAllBytes(Package.Combine(name), bytes);

    /// <summary>Loads the launcher scene; the launcher is created now and starts on the first frame.</summary>
    public GameLauncher Start()
    {
        Host.Start(StartScene.LauncherScenePath);
        return Launcher ?? throw new InvalidOperationException("The launcher scene holds no launcher.");
    }

    /// <summary>Ends this run of the client and makes a new host over the same folders, as a second start does.</summary>
    public GameLauncher Restart()
    {
        Host.Dispose();
        ResetSharedSettings();
        ContentPackages.Reset();
        LogLines.Clear();
        Host = NewHost();
        return Start();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    public IReadOnlyList<string> Errors => LogLines.Lines(LogLevel.Error);

    public IReadOnlyList<string> PhaseOneErrors => Errors.Where(e => e.StartsWith("错误编号:1", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> ContentErrors => Errors.Where(e => e.StartsWith("错误信息:", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs until the later phase of the start-up has ended.</summary>
    public GameLauncher RunToEnd()
    {
        GameLauncher launcher = Launcher ?? Start();
        if (!RunUntil(() => launcher.LaterPhase?.IsCompleted ?? false))
            throw new TimeoutException("The start-up did not end.");
        return launcher;
    }

    public IReadOnlyList<string> Exceptions => LogLines.Lines(LogLevel.Exception);

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Data.Dispose();
        Package.Dispose();
        ServerFolder.Dispose();
        _shell.Dispose();
    }

    /// <summary>
    /// No hook assemblies are listed, so these tests load the launcher scene directly through
    /// Start. A frame is 0.01 s, so one second of game time takes about 100 steps.
    /// </summary>
    private static HeadlessHost NewHost() => new(new HostOptions
    {
        SceneFolders = [Path.Combine(AppContext.BaseDirectory, "Scenes")],
        HookAssemblies = [],
    })
    {
        FrameSeconds = 0.01,
    };

    /// <summary>
    /// FixedScript is static and would carry values from one run into the next. LoginAPPID goes to
    /// -1, so a later 77 must have come from the configuration record.
    /// </summary>
    private static void ResetSharedSettings()
    {
        FixedScript.SellerID = string.Empty;
        FixedScript.ListUrl = string.Empty;
        FixedScript.sKey = string.Empty;
        FixedScript.LoginAPPID = -1;
        FixedScript.WriteAblePath = string.Empty;
        FixedScript.UIPath.Clear();
        FixedScript.VersionErrorJson = null;
    }

    /// <summary>Records the URLs the launcher hands to the browser.</summary>
    public sealed class RecordingBrowser : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
    }

    public static IPAddress[] Addresses(params string[] texts) => texts.Select(IPAddress.Parse).ToArray();
}
