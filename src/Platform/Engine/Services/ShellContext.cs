namespace Korvane.Engine;

/// <summary>
/// The shell's own process state in one object: the application's settings and services, the log's sinks, the
/// running host with its frame state, and the state of every layer above the engine (content packages, UI
/// packages and fonts, launcher settings, host resolution), each kept by <see cref="Get{T}"/>. The static classes
/// of the layers read and write the current context.
/// <para>
/// The application runs on <see cref="Process"/>. A test makes a fresh context and installs it for its scope:
/// the calling flow, and every thread and task started from it, then sees that context, and the previous one is
/// current again when the scope ends. A host keeps the context it was made in and runs its frames in it.
/// </para>
/// <para>
/// The state that the game logic's interface makes process-wide stays in its own statics: the shared settings of
/// <c>FixedScript</c>, the dispatcher's queues, the tick count's start, the map's cell grid and the path finder's
/// node grid.
/// </para>
/// </summary>
public sealed class ShellContext
{
    private static readonly ShellContext ProcessContext = new();
    private static readonly AsyncLocal<ShellContext?> Installed = new();
    private static int _slotCount;

    private readonly object _gate = new();
    private object?[] _states = [];
    private GameHost? _host;

    /// <summary>The context of the calling flow: the one installed for it, else <see cref="Process"/>.</summary>
    public static ShellContext Current => Installed.Value ?? ProcessContext;

    /// <summary>The application's context, current wherever no other is installed.</summary>
    public static ShellContext Process => ProcessContext;

    /// <summary>The running host of this context; none before one is made or after it is disposed.</summary>
    public GameHost? Host => Volatile.Read(ref _host);

    /// <summary>
    /// Makes <paramref name="context"/> current for the calling flow and what it starts, until the returned scope is
    /// disposed; then the context that was current before is current again.
    /// </summary>
    public static IDisposable Install(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        ShellContext? previous = Installed.Value;
        Installed.Value = context;
        return new Scope(previous);
    }

    /// <summary>A fresh context, installed until the returned scope is disposed.</summary>
    public static IDisposable InstallFresh() => Install(new ShellContext());

    /// <summary>The state of type <typeparamref name="T"/> in this context, made the first time it is asked for.</summary>
    public T Get<T>()
        where T : class, new()
    {
        int slot = Slot<T>.Index;
        object?[] states = Volatile.Read(ref _states);
        return slot < states.Length && states[slot] is T state ? state : Add<T>(slot);
    }

    /// <summary>
    /// Makes this context current on the calling thread for the host's work, when it is not already: the common
    /// case changes nothing and allocates nothing.
    /// </summary>
    internal Entered Enter()
    {
        ShellContext? installed = Installed.Value;
        if (installed == this || (installed is null && this == ProcessContext))
            return default;
        Installed.Value = this;
        return new Entered(installed, restore: true);
    }

    internal void SetHost(GameHost host) => Volatile.Write(ref _host, host);

    internal void ClearHost(GameHost host) => Interlocked.CompareExchange(ref _host, null, host);

    private T Add<T>(int slot)
        where T : class, new()
    {
        lock (_gate)
        {
            if (slot < _states.Length && _states[slot] is T existing)
                return existing;

            // Made before the array is copied: a state whose constructor asks for another adds that one first.
            var made = new T();
            object?[] grown = new object?[Math.Max(slot + 1, _states.Length)];
            _states.CopyTo(grown, 0);
            grown[slot] = made;
            Volatile.Write(ref _states, grown);
            return made;
        }
    }

    internal readonly struct Entered(ShellContext? previous, bool restore) : IDisposable
    {
        public void Dispose()
        {
            if (restore)
                Installed.Value = previous;
        }
    }

    private sealed class Scope(ShellContext? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            Installed.Value = previous;
        }
    }

    // Each state type's slot, numbered once per process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
