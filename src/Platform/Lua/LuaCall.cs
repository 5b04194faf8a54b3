using KeraLua;
using LuaState = KeraLua.Lua;

namespace Korvane.Lua;

/// <summary>The arguments and results of one call of a host function from Lua; valid only during that call.</summary>
public sealed class LuaCall
{
    private readonly LuaState _state;

    internal LuaCall(LuaEnvironment environment, LuaState state, string functionName)
    {
        Environment = environment;
        _state = state;
        FunctionName = functionName;
        ArgumentCount = state.GetTop();
    }

    public LuaEnvironment Environment { get; }

    public string FunctionName { get; }

    public int ArgumentCount { get; }

    /// <summary>The argument (counting from 1) in its host form; null for nil or a missing argument.</summary>
    public object? GetValue(int argument) => Environment.ToValue(_state, argument);

    /// <summary>
    /// The argument as a 32-bit integer. A number with a fraction, or one outside the 32-bit range, is refused
    /// rather than cut down to another value.
    /// </summary>
    /// <exception cref="LuaScriptException">The argument is no integer of 32 bits.</exception>
    public int GetInt32(int argument)
    {
        LuaType type = _state.Type(argument);
        if (type is LuaType.Number or LuaType.String)
        {
            if (_state.ToIntegerX(argument) is long value)
            {
                if (value is < int.MinValue or > int.MaxValue)
                    throw ArgumentError(argument, $"{value} is outside the 32-bit integer range");
                return (int)value;
            }

            if (type == LuaType.Number)
                throw ArgumentError(argument, "number has no integer representation");
        }

        throw ArgumentError(argument, $"number expected, got {TypeNameOf(type)}");
    }

    /// <summary>The argument as text: a text, or a number as Lua writes it; null for nil or a missing argument.</summary>
    /// <exception cref="LuaScriptException">Any other kind of value.</exception>
    public string? GetText(int argument)
    {
        LuaType type = _state.Type(argument);
        return type switch
        {
            LuaType.None or LuaType.Nil => null,
            LuaType.String or LuaType.Number => _state.ToString(argument, false),
            _ => throw ArgumentError(argument, $"string expected, got {TypeNameOf(type)}"),
        };
    }

    /// <summary>
    /// Pushes one result: nil, a boolean, an integer or floating number, a text, or a table or function of this
    /// environment. Any other .NET object is refused, so that scripts never reach .NET objects. Returns 1.
    /// </summary>
    public int Push(object? value)
    {
        if (!_state.CheckStack(1))
            throw new LuaScriptException("stack overflow: too many results");
        Environment.Push(_state, value);
        return 1;
    }

    private LuaScriptException ArgumentError(int argument, string problem) =>
        new($"bad argument #{argument} to '{FunctionName}' ({problem})");

    private string TypeNameOf(LuaType type) => type == LuaType.None ? "no value" : _state.TypeName(type);
}
