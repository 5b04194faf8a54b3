namespace Korvane.Lua;

/// <summary>
/// A host reference to a Lua value, which stays alive in Lua while referenced here. Disposing it, or losing it to
/// the garbage collector, lets Lua collect the value at the next call into the environment.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _released;

    private protected LuaReference(LuaEnvironment environment, int handle)
    {
        Environment = environment;
        Handle = handle;
    }

    ~LuaReference() => Release();

    public LuaEnvironment Environment { get; }

    internal int Handle { get; }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Environment.Release(Handle);
    }
}
