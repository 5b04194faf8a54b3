namespace Korvane.Scene.Game.Map;

/// <summary>
/// Lets one path search or repair run at a time in the process: they all share the node grid's nodes and the
/// search scratch. Never waits: a caller that finds the gate taken gives up.
/// </summary>
internal static class SearchGate
{
    private static int _taken;

    public static bool TryEnter() => Interlocked.CompareExchange(ref _taken, 1, 0) == 0;

    public static void Exit() => Volatile.Write(ref _taken, 0);
}
