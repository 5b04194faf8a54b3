using Korvane.Content;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Launcher;

/// <summary>
/// The component on the launcher scene from which the whole start-up runs: device settings when created,
/// the packaged configuration when started, then a chain of steps on the main thread (network, folders,
/// loader screen, notices and version, archives, content packages, game logic, first scene).
/// </summary>
public sealed partial class GameLauncher : Component
{
    private const string LoaderPackage = "GameLoader";
    private const string HealthNotice = "t健康公告";

    /// <summary>The exit code of a client that quits because its packaged configuration cannot be read.</summary>
    public const int ConfigurationMissingExitCode = 3;

    /// <summary>
    /// Each name gets an entry in FixedScript.UIPath. LoaderPackage must stay among them, because
    /// Initialization2 looks up its path straight after filling the table.
    /// </summary>
    private static readonly string[] UiPackages = ["GameLoader", "VersionSelect", "ServerSelect", "Loading", "Login", "ChrSel", "GameScene"];

#pragma warning disable CA1051, SA1401 // Scene values, set by name from the scene file.
    public string BundleServerUrl = string.Empty;
    public string FirstScenePath = string.Empty;
    public bool UseSecretKey;
    public string SecretKey = string.Empty;
#pragma warning restore CA1051, SA1401

    private UiProgressBar? progressBar;
    private UpdateRecord? updateBundleDataInfo;
    private bool VersionError;
    private UiComponent? _view;
    private bool ShowBanHao;
    private bool _noticeTimerStarted;

    // What the steps leave behind, for tests; a test may also replace the loader screen.
    internal UiComponent? LoaderView
    {
        get => _view;
        set => _view = value;
    }

    internal bool HasVersionError => VersionError;

    internal bool NoticeTimerRunning => ShowBanHao;

    internal UpdateRecord? UpdateRecord => updateBundleDataInfo;

    internal Task? LaterPhase { get; private set; }

    /// <summary>
    /// Set once the check returns, even when it found a version error; it stays false if the check
    /// throws.
    /// </summary>
    internal bool NoticeAndVersionChecked { get; private set; }

    /// <summary>
    /// Throws InvalidOperationException if read before Initialization2 has created the loader
    /// screen.
    /// </summary>
    internal bool IsLoaderFinished => LoaderFinished();

    /// <summary>Whether the engine reports the internet reachable through a carrier or a local network.</summary>
    public bool IsNetworkReachability() => App.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>One echo request to the host; any failure, an unknown host included, is false.</summary>
    public bool PingIsHaveNet(string url)
    {
        try
        {
            using var ping = new System.Net.NetworkInformation.Ping();
            // Send is synchronous, so the calling thread is held until a reply or the timeout.
            return ping.Send(url).Status == System.Net.NetworkInformation.IPStatus.Success;
        }
        catch (Exception)
        {
            return false;
        }
    }

    protected override void OnCreate()
    {
        ApplySettings(LauncherSettings.Current);
        DeviceScreen.Orientation = ScreenOrientation.AutoRotation;
        DeviceScreen.AutorotateToLandscapeRight = true;
        DeviceScreen.AutorotateToLandscapeLeft = true;
        DeviceScreen.AutorotateToPortrait = false;
        DeviceScreen.AutorotateToPortraitUpsideDown = false;
        DeviceScreen.SleepTimeout = DeviceScreen.NeverSleep;
        App.VSyncCount = 0;
        App.TargetFrameRate = 60;
    }

    protected override void OnStart()
    {
        GC.Collect();
        FixedScript.ShowDebugLog(false);

        GamePatcher? record = GamePatcher.Load();
        if (record is null)
        {
            // A quit for want of a configuration is a failed start, not a clean exit.
            Log.Error($"The packaged configuration {App.PackagePath}/{GamePatcher.FileName} is missing or cannot be read: the client quits.");
            App.Quit(ConfigurationMissingExitCode);
            return;
        }

        BundleServerUrl = record.UpdateURL;
        FixedScript.ListUrl = record.ListUrl;
        FixedScript.sKey = record.Key;
        FixedScript.LoginAPPID = record.LoginAppID;

        byte[]? seller = FixedScript.ReadFileInPackage("seller.plist");
        FixedScript.SellerID = seller is null ? "无" : System.Text.Encoding.UTF8.GetString(seller);

        Initialization().Forget();
    }

    protected override void OnFrame()
    {
        ContentPackages.Update();
        // Both are null early in start-up, and frames keep coming while the steps wait.
        // Initialization2 leaves Max at 0; the 0 to 100 scale is set only here.
        if (updateBundleDataInfo is not null && progressBar is not null)
        {
            progressBar.Max = 100;
            progressBar.Value = updateBundleDataInfo.Progress;
        }
    }

    private async Task Initialization()
    {
        // Reachability only says that a network is present; NetCheckTask then proves that a
        // request really gets through.
        await Frames.WaitUntil(IsNetworkReachability);
        await Frames.NextFrame();
        await NetCheckTask();
        await Frames.NextFrame();
        await Initialization1();
        await Frames.NextFrame();
        await Initialization2();
        // Play is not awaited, so the notice runs while the later steps work; LoaderFinished asks
        // for its state afterwards.
        HealthNoticeTransition().Play();
        FixURL().ContinueWhenDone(() =>
        {
            LaterPhase = Initialization3();
            LaterPhase.Forget();
        });
    }

    private async Task NetCheckTask()
    {
        bool reported = false;
        while (true)
        {
            string probe = LauncherSettings.Current.ProbeUrl;
            using var request = new HttpGetRequest(probe) { TimeoutSeconds = 3000 };
            string failure;
            try
            {
                await request.SendAsync();
                if (request.Result == WebRequestResult.Success)
                    return;
                failure = request.Error ?? request.Result.ToString();
            }
            catch (Exception ex)
            {
                // Any failed attempt waits once and tries again with a new request.
                failure = ex.Message;
            }

            // Said once, so that a client without a network is not silent about what it waits for.
            if (!reported)
            {
                reported = true;
                Log.Error($"The network probe {probe} failed ({failure}); the client waits and tries it again every second. "
                    + "If this machine cannot reach that page, set ProbeUrl to one it can (--set ProbeUrl=URL).");
            }

            await Frames.Delay(1000);
        }
    }

    private Task Initialization1() => RunAsTask(() =>
    {
        string persistent = Path.GetFullPath(App.PersistentDataPath);
        FixedScript.WriteAblePath = persistent + "/GameRes/";
        ContentPackages.LocalUpdateFolder = persistent + "/HotUpdateDLC/";
        UiPackage.AssetsRoot = () => ContentPackages.LocalUpdateFolder;
        UiPackage.FileReader = path => ContentPackages.ReadPackageFile(path) ?? File.ReadAllBytes(path);
        if (!Directory.Exists(FixedScript.WriteAblePath))
            Directory.CreateDirectory(FixedScript.WriteAblePath);
    });

    private async Task Initialization2()
    {
        // Must come before the loop below, which tests for files under CustomUI to choose each
        // path.
        await BaseZipExtract("CustomUI.zip");

        UiRoot root = UiRoot.Instance;
        root.SetContentScale(1280, 720, UiScreenMatch.WidthOrHeight);
        root.RemoveChildren();

        foreach (string package in UiPackages)
        {
            // A custom description file wins. For "Login" the path is then
            // "Assets/../GameRes/CustomUI/Login", otherwise "Assets/HotUpdateUI/Login"; GameLoader
            // alone falls back to "UI/GameLoader".
            string custom = Path.GetFullPath(FixedScript.WriteAblePath + "CustomUI/" + package + UiPackage.DescriptionSuffix);
            string fallback = package == LoaderPackage ? "UI/" + package : "Assets/HotUpdateUI/" + package;
            FixedScript.UIPath[package] = File.Exists(custom) ? "Assets/../GameRes/CustomUI/" + package : fallback;
        }

        UiPackage.AddPackage(FixedScript.UIPath[LoaderPackage]);
        _view = UiPackage.CreateObject(LoaderPackage, "GameLoader");
        progressBar = _view.GetChild<UiProgressBar>("LoaderProgressbar");
        progressBar.Max = 0;
        progressBar.Value = 0;
        _view.MakeFullScreen();
        _view.Name = "GameLoader";
        root.AddChild(_view);
    }

    private Task FixURL() => RunAsTask(() =>
    {
        if (FixedScript.ReadFileInPackage("domain1.ip") is not null)
            BundleServerUrl = FixedScript.ConvertUrlToIp(BundleServerUrl);
        if (FixedScript.ReadFileInPackage("domain2.ip") is not null)
            FixedScript.ListUrl = FixedScript.ConvertUrlToIp(FixedScript.ListUrl);
    });

    private async Task Initialization3()
    {
        int errcode = 0;
        // Outside the try below, so a failure here faults LaterPhase instead of being logged with
        // a step number.
        await CheckNoticeAndVersion(errcode);
        NoticeAndVersionChecked = true;
        if (VersionError)
            return;

        try
        {
            // errcode is set before each step so that the catch can tell which one failed: an
            // exception in CheckHotfix logs "错误编号:2 5". The exception goes no further, so
            // LaterPhase still completes normally.
            errcode = 0;
            await BaseZipExtract("GameRes.zip");
            errcode = 5;
            await CheckHotfix();
            errcode = 6;
            await LoadDlls();
            errcode = 7;
            await ChangeToFirstScene();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Error($"错误编号:2 {errcode}");
        }
    }

    /// <summary>Shows a text in the loader's note, once the loader screen exists and has one.</summary>
    private void SetNote(string text)
    {
        if (_view?.GetChild("note") is UiTextField note)
            note.Text = text;
    }

    /// <summary>The loader's transition has ended and the notice timer has run out.</summary>
    private bool LoaderFinished() => !HealthNoticeTransition().IsPlaying && !ShowBanHao;

    private UiTransition HealthNoticeTransition() =>
        (_view ?? throw new InvalidOperationException("The loader screen does not exist."))
            .GetTransition(HealthNotice) ?? throw new KeyNotFoundException($"The loader screen has no transition '{HealthNotice}'.");

    private void ApplySettings(LauncherSettings settings)
    {
        FirstScenePath = settings.FirstScenePath ?? FirstScenePath;
        UseSecretKey = settings.UseSecretKey ?? UseSecretKey;
        SecretKey = settings.SecretKey ?? SecretKey;
    }

    // A step without waits: it finishes inside the call, and its failure is the returned task's.
    private static Task RunAsTask(Action step)
    {
        try
        {
            step();
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }
}
