using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Process-wide settings that the launcher fills during start-up and the game logic reads afterwards,
/// and a few static helpers. Written on the main thread during start-up only, so nothing here locks.
/// </summary>
#pragma warning disable CA2211 // The game logic reads and writes these fields by name.
public static class FixedScript
{
    public static bool PCUI = false;
    public static int LoginAPPID = -1;
    public static int CLIENTVERSION = 7;
    public static string SellerID = string.Empty;
    public static int VersionID = 0;
    public static string? ServerID = null;
    public static string ListUrl = string.Empty;
    public static int CLIENT_VERSION_NUMBER = 120020522;
    public static string WriteAblePath = string.Empty;
    public static string sKey = string.Empty;
    public static int ScreenX = 1024;
    public static int ScreenY = 768;
    public static float BaseVersion = 1.01f;
    public static Dictionary<string, string> UIPath = new(StringComparer.Ordinal);
    public static JsonNode? VersionErrorJson = null;
#pragma warning restore CA2211

    /// <summary>Switches the debug console's pop-up on error; fails when no console exists.</summary>
    public static void ShowDebugLog(bool show) => DebugConsole.Instance!.PopupOnError = show;

    /// <summary>
    /// The whole packaged file at <paramref name="path"/> (relative to the packaged-files folder), or null when
    /// it is absent or cannot be read. Blocks the caller until the file has been read.
    /// </summary>
    public static byte[]? ReadFileInPackage(string path)
    {
        // The packaged-files folder is a local folder here: read the file directly, without a request.
        string file = App.PackagePath + "/" + path;
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The text of the first address of a host name, or the empty text when there is none.</summary>
    public static string GetIP(string url)
    {
        if (string.IsNullOrEmpty(url))
            return string.Empty;
        IPAddress[] addresses = HostResolver.Resolve(url);
        return addresses.Length == 0 ? string.Empty : addresses[0].ToString();
    }

    /// <summary>
    /// The URL with its host replaced by a resolved address (IPv4 preferred), the port written out, and only the
    /// path and query after it.
    /// </summary>
    /// <exception cref="ArgumentException">"Invalid URL", or "Unable to resolve IP address for the provided URL".</exception>
    public static string ConvertUrlToIp(string url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.IdnHost.Length == 0 || uri.Port < 0)
            throw new ArgumentException("Invalid URL");

        string port = uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string pathAndQuery = uri.PathAndQuery.Length == 0 ? "/" : uri.PathAndQuery;
        IPAddress[] addresses = HostResolver.Resolve(uri.DnsSafeHost);
        if (addresses.Length == 0)
            throw new ArgumentException("Unable to resolve IP address for the provided URL");

        IPAddress address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
        string host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        string scheme = url.Trim().StartsWith("https", StringComparison.OrdinalIgnoreCase) ? "https://" : "http://";
        return scheme + host + ":" + port + pathAndQuery;
    }

    /// <summary>Kept for callers; does nothing.</summary>
    public static void MultClientCheck(int count, string name)
    {
    }
}
