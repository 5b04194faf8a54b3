namespace Korvane.Scene.Game.Map;

/// <summary>
/// Lets one path search or repair run at a time in the process: they all share the node grid and the search's
/// cells. Never waits: a caller that finds the gate taken gives up, and learns which finder holds it.
/// </summary>
internal static class SearchGate
{
    private static PathFinder? _holder;

    /// <summary>True when <paramref name="finder"/> now holds the gate; otherwise <paramref name="holder"/> is the finder that does.</summary>
    public static bool TryEnter(PathFinder finder, out PathFinder? holder)
    {
        holder = Interlocked.CompareExchange(ref _holder, finder, null);
        return holder is null;
    }

    public static void Exit() => Volatile.Write(ref _holder, null);
}
