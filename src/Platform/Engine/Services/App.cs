using System.Net.NetworkInformation;

namespace Korvane.Engine;

/// <summary>The application's services: folders, platform, reachability, browser, frame pacing and quitting.</summary>
public static class App
{
    public const string DesktopPlatform = "Desktop";
    public const string AndroidPlatform = "Android";

    private static string _persistentDataPath = DefaultPersistentDataPath();
    private static string _packagePath = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The writable folder of this application; kept between starts.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The read-only folder of the files packaged with the application.</summary>
    public static string PackagePath
    {
        get => _packagePath;
        set => _packagePath = Path.GetFullPath(value);
    }

    /// <summary>The platform id: "Desktop", or "Android" to take the handheld roads.</summary>
    public static string Platform { get; set; } = DesktopPlatform;

    public static bool IsAndroid => string.Equals(Platform, AndroidPlatform, StringComparison.Ordinal);

    /// <summary>Reads the reachability; replace it to script the network (tests), set null for the default.</summary>
    public static Func<NetworkReachability>? ReachabilityProvider { get; set; }

    public static NetworkReachability InternetReachability => (ReachabilityProvider ?? ReadNetworkInterfaces)();

    public static IUrlOpener UrlOpener { get; set; } = new SystemBrowser();

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical blanks to wait between frames: 0 is off.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Opens an absolute http or https URL in the system browser; anything else is refused.</summary>
    /// <returns>Whether the URL was handed to the browser.</returns>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebUrl(url, out Uri? uri))
        {
            Log.Error($"Refused to open a URL that is not absolute http or https: {url}");
            return false;
        }

        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    public static bool IsWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>Ends the application after the current frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        GameHost.Current?.RequestQuit();
    }

    /// <summary>Ends the application after the current frame, reporting a failure with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>Whether anything asked the application to quit.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>The process exit code a quit asked for; 0 unless something quit because it failed.</summary>
    public static int ExitCode { get; internal set; }

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), "korvane-data");
        return Path.Combine(root, "Korvane");
    }

    private static NetworkReachability ReadNetworkInterfaces()
    {
        try
        {
            NetworkReachability best = NetworkReachability.NotReachable;
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                {
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ViaCarrierDataNetwork : best;
                    continue;
                }

                return NetworkReachability.ViaLocalAreaNetwork;
            }

            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
