using System.Net.NetworkInformation;

namespace Korvane.Engine;

/// <summary>The application's services: folders, platform, reachability, browser, frame pacing and quitting.</summary>
public static class App
{
    public const string DesktopPlatform = "Desktop";
    public const string AndroidPlatform = "Android";

    /// <summary>The writable folder of this application; kept between starts.</summary>
    public static string PersistentDataPath
    {
        get => Settings.PersistentDataPath;
        set => Settings.PersistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The read-only folder of the files packaged with the application.</summary>
    public static string PackagePath
    {
        get => Settings.PackagePath;
        set => Settings.PackagePath = Path.GetFullPath(value);
    }

    /// <summary>The platform id: "Desktop", or "Android" to take the handheld roads.</summary>
    public static string Platform
    {
        get => Settings.Platform;
        set => Settings.Platform = value;
    }

    public static bool IsAndroid => string.Equals(Platform, AndroidPlatform, StringComparison.Ordinal);

    /// <summary>Reads the reachability; replace it to script the network (tests), set null for the default.</summary>
    public static Func<NetworkReachability>? ReachabilityProvider
    {
        get => Settings.ReachabilityProvider;
        set => Settings.ReachabilityProvider = value;
    }

    public static NetworkReachability InternetReachability => (ReachabilityProvider ?? ReadNetworkInterfaces)();

    public static IUrlOpener UrlOpener
    {
        get => Settings.UrlOpener;
        set => Settings.UrlOpener = value;
    }

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => Settings.TargetFrameRate;
        set => Settings.TargetFrameRate = value;
    }

    /// <summary>Vertical blanks to wait between frames: 0 is off.</summary>
    public static int VSyncCount
    {
        get => Settings.VSyncCount;
        set => Settings.VSyncCount = value;
    }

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
    public static bool QuitRequested
    {
        get => Settings.QuitRequested;
        internal set => Settings.QuitRequested = value;
    }

    /// <summary>The process exit code a quit asked for; 0 unless something quit because it failed.</summary>
    public static int ExitCode
    {
        get => Settings.ExitCode;
        internal set => Settings.ExitCode = value;
    }

    private static State Settings => ShellContext.Current.Get<State>();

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

    /// <summary>The application's settings in one shell context.</summary>
    internal sealed class State
    {
        public string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

        public string PackagePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

        public string Platform { get; set; } = DesktopPlatform;

        public Func<NetworkReachability>? ReachabilityProvider { get; set; }

        public IUrlOpener UrlOpener { get; set; } = new SystemBrowser();

        public int TargetFrameRate { get; set; } = 60;

        public int VSyncCount { get; set; } = 1;

        public bool QuitRequested { get; set; }

        public int ExitCode { get; set; }
    }
}
