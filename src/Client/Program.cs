/*
 * Starts the client in a fixed order: options and settings, paths and log, display check, bundle
 * server, then a headless or window host that runs until it ends. Settings become current before
 * the sample starts because EmbeddedSample reads and fills them. The exit code is 0 after a run,
 * 64 for bad arguments, 2 without a display and 3 when the sample cannot be served.
 */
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

if (options.DataFolder is not null)
    App.PersistentDataPath = options.DataFolder;
if (options.Platform is not null)
    App.Platform = options.Platform;

// Must follow the --data override, since the folder and the log are created at the path set by
// now.
Directory.CreateDirectory(App.PersistentDataPath);
using var fileLog = new FileLogSink(Path.Combine(App.PersistentDataPath, "client.log"));
Log.AddSink(fileLog);

// Checked before the server starts, so this early return leaves nothing to stop.
if (!options.Headless && !DisplayCheck.CanOpenDisplay(out string reason))
{
    Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
    Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
    return 2;
}

EmbeddedBundleServer? server = null;
if (options.PackageFolder is not null)
{
    App.PackagePath = options.PackageFolder;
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
    if (options.Headless)
    {
        using var headless = new HeadlessHost(hostOptions);
        // Installed before the first scene starts, because components such as LoaderPreview use
        // UiRoot.Instance in OnStart.
        UiRoot.Install(headless);
        headless.Start(options.FirstScene);
        headless.RunRealTime(options.Frames);
        return 0;
    }

    using var window = new WindowHost(hostOptions);
    UiRoot.Install(window);
    window.Start(options.FirstScene);
    window.Run(options.Frames, options.Screenshot);
    return 0;
}
finally
{
    // Null when --package was given; otherwise the server is stopped even if the host throws.
    if (server is not null)
        await server.DisposeAsync();
}
