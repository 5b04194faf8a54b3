namespace Korvane.Lua;

/// <summary>A Lua function, written in Lua or made by the host, callable from any thread.</summary>
public sealed class LuaFunctionRef : LuaReference
{
    internal LuaFunctionRef(LuaEnvironment environment, int handle)
        : base(environment, handle)
    {
    }

    /// <summary>Calls the function with the arguments and returns all its results.</summary>
    /// <exception cref="LuaScriptException">The function raised an error; its text is the message.</exception>
    public object?[] Call(params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        return Environment.Call(this, arguments);
    }
}
