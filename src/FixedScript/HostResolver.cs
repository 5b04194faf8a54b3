using System.Net;
using Korvane.Engine;

namespace Korvane;

/// <summary>How host names are resolved, in the current shell context; tests replace <see cref="Resolve"/> with a table.</summary>
public static class HostResolver
{
    public static Func<string, IPAddress[]> Resolve
    {
        get => ShellContext.Current.Get<State>().Resolve;
        set => ShellContext.Current.Get<State>().Resolve = value ?? Dns.GetHostAddresses;
    }

    internal sealed class State
    {
        public Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;
    }
}
