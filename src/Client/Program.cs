using Korvane;
using Korvane.Client;
using Korvane.Engine;
using Korvane.Launcher;
using Korvane.UI;

// The application's own first scene; the start-scene hook loads the launcher scene after it.
const string BootScene = "Boot";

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

DataFolder data;
try
{
    data = DataFolder.Open(App.PersistentDataPath);
}
catch (StartUpException ex)
{
    Console.Error.WriteLine(ex.Message);
    return ex.ExitCode;
}

using var dataFolder = data;
Log.AddSink(data.Log);

if (!options.Headless && !DisplayCheck.CanOpenDisplay(out string reason))
{
    Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
    Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
    return 2;
}

EmbeddedSample? sample = null;
if (options.PackageFolder is not null)
{
    try
    {
        PackagedFolder.ReadConfiguration(options.PackageFolder, PackagedFolder.Remedy);
    }
    catch (StartUpException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return ex.ExitCode;
    }

    App.PackagePath = options.PackageFolder;
    LoopbackNetwork.CountAsNetworkForPackagedServer();
}
else
{
    try
    {
        sample = await EmbeddedSample.StartAsync(options.Port);
    }
    catch (InvalidOperationException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 3;
    }
}

try
{
    var hostOptions = new HostOptions { Title = "Korvane" };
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
        headless.RunRealTime(options.Frames);
    }
    else
    {
        using var window = new WindowHost(hostOptions);
        Compose(window, watch);
        window.Start(BootScene);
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
finally
{
    if (sample is not null)
        await sample.DisposeAsync();
}

static void Compose(GameHost host, SceneWatch? watch)
{
    UiRoot.Install(host);
    if (watch is not null)
        host.AddSystem(watch);
}
