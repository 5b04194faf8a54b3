using Korvane;
using Korvane.Client;
using Korvane.Engine;
using Korvane.Launcher;
using Korvane.UI;

// The application's own first scene; the start-scene hook loads the launcher scene after it.
const string BootScene = "Boot";

// The loader screen's package when no custom UI replaces it.
const string BuiltInLoader = "UI/GameLoader";

ClientOptions options;
try
{
    options = ClientOptions.Parse(args);
    if (options.Help)
    {
        Console.Out.Write(ClientOptions.Usage);
        return 0;
    }

    LauncherSettings.Current = options.ReadSettings();
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine("Run with --help for the options.");
    return 64;
}

using var signals = new QuitSignals();
if (options.DataFolder is not null)
    App.PersistentDataPath = options.DataFolder;
if (options.Platform is not null)
    App.Platform = options.Platform;

// The embedded sample (its configuration, its port, its server) is made on a worker beside the data folder and the
// host; its failures are reported after theirs, as if it came after them.
Task<EmbeddedSample>? startingSample = options.PackageFolder is null ? Task.Run(() => EmbeddedSample.StartAsync(options.Port)) : null;

// The built-in loader screen is read and checked once on a worker meanwhile, so that the launcher builds it quickly;
// what is wrong with it the launcher reports when it adds it.
Task checkingLoader = Task.Run(CheckBuiltInLoader);
Task warmingHttp = HttpWarmUp.WarmClientAsync();
EmbeddedSample? sample = null;
try
{
    using DataFolder data = DataFolder.Open(App.PersistentDataPath);
    Log.AddSink(data.Log);

    if (!options.Headless && !DisplayCheck.CanOpenDisplay(out string reason))
    {
        Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
        Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
        return 2;
    }

    if (options.PackageFolder is not null)
    {
        PackagedFolder.ReadConfiguration(options.PackageFolder, PackagedFolder.Remedy);
        App.PackagePath = options.PackageFolder;
        LoopbackNetwork.CountAsNetworkForPackagedServer();
    }

    // The first-scene hooks of the shell: the dispatcher's and the start-scene hook.
    var hostOptions = new HostOptions { Title = "Korvane", HookAssemblies = [typeof(Loom).Assembly, typeof(StartScene).Assembly] };
    SceneWatch? watch = options.ExitOnScene is { } scene
        ? new SceneWatch(scene, framesAfter: 30, limit: options.Frames is null ? ClientOptions.WaitLimit : null)
        : null;
    StartUpErrors? errors = options.ExitOnScene is { } watched ? new StartUpErrors(watched) : null;
    if (errors is not null)
        Log.AddSink(errors);
    if (options.Headless)
    {
        using var headless = new HeadlessHost(hostOptions);
        Compose(headless, watch);
        headless.Start(BootScene);
        if (!SampleReady(out sample))
            return 3;
        headless.RunRealTime(options.Frames);
    }
    else
    {
        using var window = new WindowHost(hostOptions);
        Compose(window, watch);
        window.Start(BootScene);
        if (!SampleReady(out sample))
            return 3;
        if (options.ScreenshotWhenDrawn)
            window.RunUntilDrawn(options.Screenshot!, ClientOptions.WaitLimit);
        else
            window.Run(options.Frames, options.Screenshot);
        if (options.Screenshot is not null && !window.ScreenshotSaved && !signals.Received)
        {
            Log.Error(options.ScreenshotWhenDrawn
                ? $"No screenshot was saved to {options.Screenshot}: nothing was drawn within {(int)ClientOptions.WaitLimit.TotalSeconds} s, or it could not be written."
                : $"No screenshot was saved to {options.Screenshot}.");
            return SceneWatch.NotReachedExitCode;
        }
    }

    // A signal or a quit for a failure ends the run with its own code.
    if (signals.Received)
        return signals.ExitCode;
    if (App.ExitCode != 0)
        return App.ExitCode;
    int result = watch?.Finish() ?? 0;
    return errors?.Judge(result) ?? result;
}
catch (StartUpException ex)
{
    // The data folder or the packaged folder cannot be used: the message says what to put right.
    Console.Error.WriteLine(ex.Message);
    return ex.ExitCode;
}
finally
{
    await checkingLoader;
    await warmingHttp;
    if (sample is not null)
        await sample.DisposeAsync();
    else if (startingSample is not null && await Settled(startingSample) is { } unused)
        await unused.DisposeAsync();
}

// Waits on this thread, which the window's context belongs to, for the embedded sample: none is needed with a
// packaged folder of one's own. A sample that cannot start is said on the console.
bool SampleReady(out EmbeddedSample? ready)
{
    ready = null;
    if (startingSample is null)
        return true;
    TimeSpan limit = TimeSpan.FromSeconds(30);
    try
    {
        if (!startingSample.Wait(limit))
        {
            Console.Error.WriteLine($"The embedded sample did not start within {limit.TotalSeconds:0} s: start the client again, or name a packaged folder with --package.");
            return false;
        }
    }
    catch (AggregateException ex) when (ex.InnerException is InvalidOperationException inner)
    {
        Console.Error.WriteLine(inner.Message);
        return false;
    }

    // Done by now: this does not block.
#pragma warning disable RS0030
    ready = startingSample.Result;
#pragma warning restore RS0030

    Log.Info($"Serving the sample bundle server at {ready.Address}");
    WatchServer(ready);
    return true;
}

static void CheckBuiltInLoader()
{
    try
    {
        UiPackage.Check(BuiltInLoader);
    }
    catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
    {
    }
}

// The sample made, when it was made: one that failed has nothing to dispose.
static async Task<EmbeddedSample?> Settled(Task<EmbeddedSample> starting)
{
    try
    {
        return await starting;
    }
    catch (InvalidOperationException)
    {
        return null;
    }
}

// The sample's server starts beside the host: one that cannot start fails the start-up.
static void WatchServer(EmbeddedSample sample) =>
    sample.Started.ContinueWith(
        static failed =>
        {
            Log.Error($"The embedded bundle server could not start: {failed.Exception!.GetBaseException().Message}");
            App.Quit(3);
        },
        CancellationToken.None,
        TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
        TaskScheduler.Default);

static void Compose(GameHost host, SceneWatch? watch)
{
    UiRoot.Install(host);
    if (watch is not null)
        host.AddSystem(watch);
}
