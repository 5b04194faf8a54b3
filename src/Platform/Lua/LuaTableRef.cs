namespace Korvane.Lua;

/// <summary>A Lua table. Reads and writes go through Lua, metamethods included, and are safe from any thread.</summary>
public sealed class LuaTableRef : LuaReference
{
    internal LuaTableRef(LuaEnvironment environment, int handle)
        : base(environment, handle)
    {
    }

    /// <exception cref="LuaScriptException">A nil or NaN key on a write, or an error of a metamethod.</exception>
    public object? this[object key]
    {
        get => Environment.GetField(this, key);
        set => Environment.SetField(this, key, value);
    }

    public void Set<TKey, TValue>(TKey key, TValue value) => Environment.SetField(this, key, value);

    public void SetMetatable(LuaTableRef? metatable) => Environment.SetMetatable(this, metatable);
}
