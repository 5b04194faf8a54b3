using Korvane;
using Korvane.Client;
using Korvane.Engine;
using Korvane.Launcher;
using Korvane.UI;

ClientOptions options;
try
{
    options = ClientOptions.Parse(args);
    LauncherSettings settings = new();
    if (options.SettingsFile is not null)
        settings.LoadFile(options.SettingsFile);
    foreach (string pair in options.Settings)
        settings.Parse(pair);
    LauncherSettings.Current = settings;
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or IOException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(ClientOptions.Usage);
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

EmbeddedBundleServer? server = null;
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
    LocalServer.CountLoopbackAsNetwork();
}
else
{
    try
    {
        server = await EmbeddedSample.StartAsync();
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
    SceneWatch? watch = options.ExitOnScene is { } scene ? new SceneWatch(scene, framesAfter: 30) : null;
    StartUpErrors? errors = options.ExitOnScene is { } watched ? new StartUpErrors(watched) : null;
    if (errors is not null)
        Log.AddSink(errors);
    if (options.Headless)
    {
        using var headless = new HeadlessHost(hostOptions);
        Compose(headless, watch);
        headless.Start(options.FirstScene);
        headless.RunRealTime(options.Frames);
    }
    else
    {
        using var window = new WindowHost(hostOptions);
        Compose(window, watch);
        window.Start(options.FirstScene);
        window.Run(options.Frames, options.Screenshot);
    }

    // A signal or a quit for a failure ends the run with its own code.
    if (signals.Received)
        return signals.ExitCode;
    if (App.ExitCode != 0)
        return App.ExitCode;
    if (watch is null)
        return 0;
    SceneWatch.ReportPeakMemory();
    return errors!.Judge(watch.Reached ? 0 : 4);
}
finally
{
    if (server is not null)
        await server.DisposeAsync();
}

static void Compose(GameHost host, SceneWatch? watch)
{
    UiRoot.Install(host);
    if (watch is not null)
        host.AddSystem(watch);
}
