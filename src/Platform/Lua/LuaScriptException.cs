namespace Korvane.Lua;

/// <summary>A Lua error raised into host code; the message is the Lua error's text.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : base(message)
    {
    }

    public LuaScriptException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
