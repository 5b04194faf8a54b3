/*
 * Adapts one Lua function to the C# signatures of LuaItemHelper's fields. Each call passes its
 * arguments to the function, takes the first result and converts it strictly, raising a
 * LuaScriptException that names the field when the kind does not fit.
 */
using Korvane.Lua;

namespace Korvane.LuaBridge;

/// <summary>A Lua function installed in one of <see cref="LuaItemHelper"/>'s fields, called under its state's lock.</summary>
internal sealed class LuaLookUp(string field, LuaFunctionRef function)
{
    public LuaFunctionRef Function => function;

    public int Int32(int idx) => ToInt32(Function.Call(idx));

    public string? Text(int idx) => ToText(Function.Call(idx));

    public string? GameValue(int nIndex, string? sIndex) => ToText(Function.Call(nIndex, sIndex));

    private int ToInt32(object?[] results)
    {
        object? answer = results.Length > 0 ? results[0] : null;
        switch (answer)
        {
            // Range-checked before the cast, so 2147483648 is refused instead of wrapping to a
            // negative number.
            case long whole when whole is >= int.MinValue and <= int.MaxValue:
                return (int)whole;
            // Accepts 5.0 as 5 and refuses 5.5. NaN fails the equality and the infinities fail the
            // range.
            case double number when number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue:
                return (int)number;
            default:
                (answer as LuaReference)?.Dispose();
                throw new LuaScriptException($"{field} answered {Function.Environment.ToText(answer) ?? Kind(answer)}, not a 32-bit integer");
        }
    }

    /// <summary>
    /// No result counts as nil. Numbers pass as text, but booleans, tables and functions are
    /// refused.
    /// </summary>
    private string? ToText(object?[] results)
    {
        object? answer = results.Length > 0 ? results[0] : null;
        if (answer is null or string or long or double)
            return Function.Environment.ToText(answer);
        (answer as LuaReference)?.Dispose();
        throw new LuaScriptException($"{field} answered a {Kind(answer)}, not a text");
    }

    private static string Kind(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        LuaTableRef => "table",
        LuaFunctionRef => "function",
        _ => "value",
    };
}
