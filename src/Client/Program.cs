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

using (data)
{
    Log.AddSink(data.Log);
    try
    {
        return await RunAsync(options, signals);
    }
    finally
    {
        Log.RemoveSink(data.Log);
    }
}

static async Task<int> RunAsync(ClientOptions options, QuitSignals signals)
{
    if (!options.Headless && !DisplayCheck.CanOpenDisplay(out string reason))
    {
        Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
        Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
        return 2;
    }

    EmbeddedBundleServer? server = null;
    try
    {
        if (options.PackageFolder is not null)
        {
            PackagedFolder.ReadConfiguration(options.PackageFolder, "Pass --package with a packaged folder made by the packer (dotnet run --project tools/Packer -- sample, or its config command for the configuration).");
            App.PackagePath = options.PackageFolder;
            LocalServer.CountLoopbackAsNetwork();
        }
        else
        {
            server = await EmbeddedSample.StartAsync();
        }
    }
    catch (StartUpException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return ex.ExitCode;
    }

    try
    {
        if (signals.Received)
            return signals.ExitCode;
        var hostOptions = new HostOptions { Title = "Korvane" };
        SceneWatch? watch = options.ExitOnScene is { } scene ? new SceneWatch(scene, framesAfter: 30) : null;
        if (watch is not null)
            Log.AddSink(watch);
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

        if (signals.Received)
            return signals.ExitCode;
        if (App.ExitCode != 0)
            return App.ExitCode;
        if (watch is null)
            return 0;
        SceneWatch.ReportPeakMemory();
        return watch.ExitCode();
    }
    finally
    {
        if (server is not null)
            await server.DisposeAsync();
    }
}

static void Compose(GameHost host, SceneWatch? watch)
{
    UiRoot.Install(host);
    if (watch is not null)
        host.AddSystem(watch);
}
