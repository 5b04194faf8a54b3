using System.Net;

namespace Korvane;

/// <summary>How host names are resolved; tests replace <see cref="Resolve"/> with a table.</summary>
public static class HostResolver
{
    private static Func<string, IPAddress[]> _resolve = Dns.GetHostAddresses;

    public static Func<string, IPAddress[]> Resolve
    {
        get => _resolve;
        set => _resolve = value ?? Dns.GetHostAddresses;
    }
}
