using Korvane.Client;
using Korvane.Engine;
using Korvane.UI;

ClientOptions options;
try
{
    options = ClientOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 64;
}

if (options.DataFolder is not null)
    App.PersistentDataPath = options.DataFolder;
if (options.PackageFolder is not null)
    App.PackagePath = options.PackageFolder;
if (options.Platform is not null)
    App.Platform = options.Platform;

Directory.CreateDirectory(App.PersistentDataPath);
using var fileLog = new FileLogSink(Path.Combine(App.PersistentDataPath, "client.log"));
Log.AddSink(fileLog);

var hostOptions = new HostOptions { Title = "Korvane" };
if (options.Headless)
{
    using var headless = new HeadlessHost(hostOptions);
    UiRoot.Install(headless);
    headless.Start(options.FirstScene);
    headless.RunRealTime(options.Frames);
    return 0;
}

if (!DisplayCheck.CanOpenDisplay(out string reason))
{
    Console.Error.WriteLine($"Korvane needs a display to open its window, but {reason}");
    Console.Error.WriteLine("Run it on a desktop session, under a virtual display (xvfb-run -a dotnet run --project src/Client), or with --headless.");
    return 2;
}

using var window = new WindowHost(hostOptions);
UiRoot.Install(window);
window.Start(options.FirstScene);
window.Run(options.Frames, options.Screenshot);
return 0;
