/*
 * Tests both directions of the bridge between the static look-up fields of LuaItemHelper and Lua
 * scripts: C# delegates called from Lua, and Lua functions called from C#. Each test puts
 * functions into the fields, from C# or by running a chunk, and then calls the look-up from the
 * other side or from both. The fields are static and so outlive a test instance, which is why they
 * are cleared on construction and again on disposal. The remaining tests cover refused arguments
 * and assignments, protected metatables and parallel calls.
 */
using Korvane.Lua;
using Korvane.Lua.Testing;

namespace Korvane.LuaBridge.Tests;

public sealed class LuaItemHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals that one chunk
    /// defines, such as names or hunt, are not seen by the next case.
    /// </summary>
    private readonly LuaEnvironment _lua = new();

    public LuaItemHelperTests()
    {
        // Tests that expect an empty field would see a delegate if one were still set from earlier
        // in the process.
        ClearFields();
        LuaItemHelperBinding.Register(_lua);
    }

    public void Dispose()
    {
        // Fields may hold functions that belong to this environment, so they are emptied before it
        // is disposed.
        ClearFields();
        _lua.Dispose();
    }

    [Fact]
    public void A_look_up_fails_until_its_field_is_installed_and_then_answers_through_it()
    {
        var error = Assert.Throws<NullReferenceException>(() => LuaItemHelper.GetItemNameByIdx(5));
        // The message must name the field, which tells the helper's own error from a plain null
        // dereference.
        Assert.Contains(nameof(LuaItemHelper.GetItemNameByIdxFunc), error.Message);

        LuaItemHelper.GetItemNameByIdxFunc = idx => idx == 5 ? "屠龙刀" : null;
        Assert.Equal("屠龙刀", LuaItemHelper.GetItemNameByIdx(5));
        Assert.Null(LuaItemHelper.GetItemNameByIdx(6));
        Assert.Equal("3:gold", CallGameValue(3, "gold"));
    }

    /// <summary>
    /// Whole numbers come back from Lua as long, hence 40L for 4 * 10. The float 4.0 is accepted as
    /// the index 4, the number 2.5 reaches the string parameter as "2.5", and a missing second
    /// argument adds nothing after the colon, giving "-1:".
    /// </summary>
    [Theory]
    [InlineData("return LuaItemHelper.GetItemShapeByIdx(4)", 40L)]
    [InlineData("return LuaItemHelper.GetItemLooksByIdx(4)", 5L)]
    [InlineData("return LuaItemHelper.GetItemNameByIdx(4)", "物品4")]
    [InlineData("return LuaItemHelper.GetItemDescByIdx(4.0)", "desc 4")]
    [InlineData("return LuaItemHelper.GetGameValue(7, 'level')", "7:level")]
    [InlineData("return LuaItemHelper.GetGameValue(7, 2.5)", "7:2.5")]
    [InlineData("return LuaItemHelper.GetGameValue(-1)", "-1:")]
    [InlineData("return LuaItemHelper().GetItemNameByIdx(1)", "物品1")]
    public void Lua_calls_each_look_up(string chunk, object expected)
    {
        InstallHostFields();
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// The first three cases fail while arguments are converted: 2.5 is not whole, 2^40 is above
    /// the int maximum of 2147483647, and a table is not turned into a string. The last one gets
    /// through to the delegate, whose exception text becomes the Lua error.
    /// </summary>
    [Theory]
    [InlineData("LuaItemHelper.GetItemNameByIdx(2.5)", "bad argument #1 to 'LuaItemHelper.GetItemNameByIdx' (number has no integer representation)")]
    [InlineData("LuaItemHelper.GetItemShapeByIdx(2^40)", "bad argument #1 to 'LuaItemHelper.GetItemShapeByIdx' (1099511627776 is outside the 32-bit integer range)")]
    [InlineData("LuaItemHelper.GetGameValue(1, {})", "bad argument #2 to 'LuaItemHelper.GetGameValue' (string expected, got table)")]
    [InlineData("LuaItemHelper.GetItemDescByIdx(9)", "no description for 9")]
    public void A_bad_argument_or_a_failing_look_up_raises_a_Lua_error_with_its_text(string call, string message)
    {
        InstallHostFields();
        // Must follow InstallHostFields, which would otherwise overwrite the throwing delegate.
        LuaItemHelper.GetItemDescByIdxFunc = idx => throw new KeyNotFoundException($"no description for {idx}");

        // pcall returns false and the error value, and the exact comparison also proves that no
        // chunk position is put in front of the text.
        Assert.Equal([false, message], _lua.DoString($"return pcall(function() return {call} end)"));
    }

    [Fact]
    public void An_empty_field_reaches_Lua_as_an_error_naming_it()
    {
        Assert.Equal(
            [false, "LuaItemHelper.GetItemLooksByIdxFunc is not installed."],
            _lua.DoString("return pcall(LuaItemHelper.GetItemLooksByIdx, 1)"));
    }

    [Fact]
    public void Lua_replaces_a_field_and_the_host_look_up_then_answers_from_Lua()
    {
        // The shape function returns the float 6.0 for 3, which the host accepts as the int 6. A
        // C# null arrives as nil, so tostring yields "nil".
        _lua.DoString("""
            names = function(idx) return '名' .. idx end
            LuaItemHelper.GetItemNameByIdxFunc = names
            LuaItemHelper.GetItemShapeByIdxFunc = function(idx) return idx * 2.0 end
            LuaItemHelper.GetGameValueFunc = function(n, s) return n .. '/' .. tostring(s) end
            """);

        Assert.Equal("名5", LuaItemHelper.GetItemNameByIdx(5));
        Assert.Equal(6, LuaItemHelper.GetItemShapeByIdx(3));
        Assert.Equal("2/nil", LuaItemHelper.GetGameValue(2, null));
        // Reading the field gives back the very function that was assigned, not a wrapper around
        // it.
        Assert.Equal(true, _lua.DoString("return rawequal(LuaItemHelper.GetItemNameByIdxFunc, names)")[0]);

        _lua.DoString("LuaItemHelper.GetItemNameByIdxFunc = nil");
        Assert.Null(LuaItemHelper.GetItemNameByIdxFunc);
    }

    [Fact]
    public void Lua_reads_a_host_installed_field_as_a_function_it_can_call()
    {
        InstallHostFields();
        // Emptied after the others are installed, so that the last returned value shows an empty
        // field reading as nil.
        LuaItemHelper.GetItemDescByIdxFunc = null;
        Assert.Equal(
            [true, "物品8", "8:x", true],
            _lua.DoString("""
                local f = LuaItemHelper.GetItemNameByIdxFunc
                return type(f) == 'function', f(8), LuaItemHelper.GetGameValueFunc(8, 'x'), LuaItemHelper.GetItemDescByIdxFunc == nil
                """));
    }

    [Theory]
    [InlineData("LuaItemHelper.GetItemNameByIdxFunc = 5", "LuaItemHelper.GetItemNameByIdxFunc takes a function or nil, got number")]
    [InlineData("LuaItemHelper.GetItemNameByIdx = print", "LuaItemHelper has no writable member 'GetItemNameByIdx'")]
    [InlineData("LuaItemHelper.Other = 1", "LuaItemHelper has no writable member 'Other'")]
    [InlineData("setmetatable(LuaItemHelper, {})", "cannot change a protected metatable")]
    [InlineData("setmetatable(LuaItemHelper(), {})", "cannot change a protected metatable")]
    public void Lua_cannot_break_the_class(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk));
        // Only the end is compared, which leaves room for a chunk position before the message.
        Assert.EndsWith(message, error.Message);
    }

    [Fact]
    public void Scripts_reach_nothing_dangerous_through_the_class_or_its_look_ups()
    {
        // The same hunt runs three ways: called directly, from Lua through a look-up, and from C#
        // through that look-up.
        LuaFunctionRef hunt = EscapeHunt.AsFunction(_lua);
        _lua.SetGlobal("hunt", hunt);
        // Run inside a look-up as well, with the bridge's host functions on the call stack.
        _lua.DoString("LuaItemHelper.GetItemNameByIdxFunc = function() return hunt() end");

        // Lua's getmetatable returns the __metatable value when there is one, so false means the
        // script gets no table it could alter.
        Assert.Equal([false, false], _lua.DoString("return getmetatable(LuaItemHelper), getmetatable(LuaItemHelper())"));
        Assert.Equal(string.Empty, EscapeHunt.Findings(hunt.Call()));
        Assert.Equal(string.Empty, _lua.DoString("return LuaItemHelper.GetItemNameByIdx(1)")[0]);
        Assert.Equal(string.Empty, LuaItemHelper.GetItemNameByIdx(1));
    }

    [Theory]
    [InlineData("'five'")]
    [InlineData("2.5")]
    [InlineData("nil")]
    [InlineData("2^40")]
    public void A_Lua_field_answering_no_32_bit_integer_fails_the_host_call(string answer)
    {
        // The assignment itself succeeds, because the answer is only checked when the host calls
        // the look-up.
        _lua.DoString($"LuaItemHelper.GetItemLooksByIdxFunc = function() return {answer} end");
        var error = Assert.Throws<LuaScriptException>(() => LuaItemHelper.GetItemLooksByIdx(1));
        Assert.Contains("not a 32-bit integer", error.Message);
    }

    [Fact]
    public void An_instance_writes_through_to_the_class()
    {
        // The function is set on an instance but answers the static call, so instances keep no
        // separate copy of the field.
        _lua.DoString("local h = LuaItemHelper() h.GetItemDescByIdxFunc = function(i) return 'd' .. i end");
        Assert.Equal("d3", LuaItemHelper.GetItemDescByIdx(3));
    }

    [Fact]
    public void Threads_calling_one_Lua_backed_field_get_their_own_answers()
    {
        // Filling 20 slots makes each call longer, so that calls overlap more readily; concat from
        // 1 to 1 then returns just the first slot, which is idx.
        _lua.DoString("LuaItemHelper.GetItemNameByIdxFunc = function(idx) local t = {} for i = 1, 20 do t[i] = idx end return table.concat(t, ',', 1, 1) end");
        int wrong = 0;

        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Gives each outer iteration its own range, for example 2007 for thread 2 and i 7,
                // so an answer that belongs to another iteration cannot match.
                int idx = (thread * 1000) + i;
                if (LuaItemHelper.GetItemNameByIdx(idx) != idx.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    Interlocked.Increment(ref wrong);
            }
        });

        Assert.Equal(0, wrong);
    }

    private static string? CallGameValue(int n, string s)
    {
        LuaItemHelper.GetGameValueFunc = (nIndex, sIndex) => $"{nIndex}:{sIndex}";
        return LuaItemHelper.GetGameValue(n, s);
    }

    private static void InstallHostFields()
    {
        // The delegates give different results for one index (4 gives 40, 5, "物品4" and "desc 4"),
        // so a binding wired to the wrong field fails the test.
        LuaItemHelper.GetItemShapeByIdxFunc = idx => idx * 10;
        LuaItemHelper.GetItemLooksByIdxFunc = idx => idx + 1;
        LuaItemHelper.GetItemNameByIdxFunc = idx => $"物品{idx}";
        LuaItemHelper.GetItemDescByIdxFunc = idx => $"desc {idx}";
        LuaItemHelper.GetGameValueFunc = (nIndex, sIndex) => $"{nIndex}:{sIndex}";
    }

    /// <summary>
    /// A look-up field added to these tests needs a line here too, or its delegate carries over
    /// into later tests.
    /// </summary>
    private static void ClearFields()
    {
        LuaItemHelper.GetItemShapeByIdxFunc = null;
        LuaItemHelper.GetItemLooksByIdxFunc = null;
        LuaItemHelper.GetItemNameByIdxFunc = null;
        LuaItemHelper.GetItemDescByIdxFunc = null;
        LuaItemHelper.GetGameValueFunc = null;
    }
}
