namespace Korvane.Lua;

/// <summary>
/// A host function callable from Lua. It reads its arguments from <paramref name="call"/>, pushes its results there
/// and returns how many it pushed. An exception becomes a Lua error whose text is the exception's message.
/// </summary>
public delegate int LuaHostFunction(LuaCall call);
