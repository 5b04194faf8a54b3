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

if (options.DataFolder is not null)
    App.PersistentDataPath = options.DataFolder;
if (options.Platform is not null)
    App.Platform = options.Platform;

Directory.CreateDirectory(App.PersistentDataPath);
using var fileLog = new FileLogSink(Path.Combine(App.PersistentDataPath, "client.log"));
Log.AddSink(fileLog);

if (!options.Headless && !DisplayCheck.CanOpenDisplay(out string reason))
{
    Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
    Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
    return 2;
}

EmbeddedSample? sample = null;
if (options.PackageFolder is not null)
{
    App.PackagePath = options.PackageFolder;
    LocalServer.CountLoopbackAsNetwork();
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
        if (options.Screenshot is not null && !window.ScreenshotSaved)
        {
            Log.Error(options.ScreenshotWhenDrawn
                ? $"No screenshot was saved to {options.Screenshot}: nothing was drawn within {(int)ClientOptions.WaitLimit.TotalSeconds} s, or it could not be written."
                : $"No screenshot was saved to {options.Screenshot}.");
            return SceneWatch.NotReachedExitCode;
        }
    }

    return watch?.Finish() ?? 0;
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
