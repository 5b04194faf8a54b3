namespace Korvane.Lua.Tests;

public sealed class CallTests
{
    [Theory]
    [InlineData("5", 5)]
    [InlineData("5.0", 5)]
    [InlineData("'7'", 7)]
    [InlineData("-2^31", int.MinValue)]
    [InlineData("2^31 - 1", int.MaxValue)]
    public void Integral_numbers_pass_as_32_bit_integers(string argument, int expected)
    {
        using var lua = new LuaEnvironment();
        int seen = 0;
        lua.SetGlobal("f", lua.CreateFunction("f", call => { seen = call.GetInt32(1); return 0; }));

        lua.DoString($"f({argument})");

        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("2.5", "bad argument #1 to 'f' (number has no integer representation)")]
    [InlineData("2^40", "bad argument #1 to 'f' (1099511627776 is outside the 32-bit integer range)")]
    [InlineData("2^31", "bad argument #1 to 'f' (2147483648 is outside the 32-bit integer range)")]
    [InlineData("nil", "bad argument #1 to 'f' (number expected, got nil)")]
    [InlineData("", "bad argument #1 to 'f' (number expected, got no value)")]
    [InlineData("{}", "bad argument #1 to 'f' (number expected, got table)")]
    [InlineData("'x'", "bad argument #1 to 'f' (number expected, got string)")]
    public void Other_numbers_and_values_raise_a_Lua_error_instead_of_being_cut(string argument, string message)
    {
        using var lua = new LuaEnvironment();
        lua.SetGlobal("f", lua.CreateFunction("f", call => call.Push(call.GetInt32(1))));

        object?[] results = lua.DoString($"return pcall(f, {argument})".Replace("(f, )", "(f)", StringComparison.Ordinal));

        Assert.Equal([false, message], results);
    }

    [Fact]
    public void A_host_failure_reaches_Lua_as_its_message_and_the_host_with_its_cause()
    {
        using var lua = new LuaEnvironment();
        var failure = new InvalidOperationException("item 9 is unknown");
        lua.SetGlobal("f", lua.CreateFunction("f", _ => throw failure));

        Assert.Equal([false, "item 9 is unknown"], lua.DoString("return pcall(f)"));
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("f()"));
        Assert.Equal("item 9 is unknown", error.Message);
        Assert.Same(failure, error.InnerException);
    }

    [Theory]
    [InlineData("error('boom')", "[string \"chunk\"]:1: boom")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("local x = ", "[string \"chunk\"]:1: unexpected symbol near <eof>")]
    public void Lua_errors_raise_with_their_text(string chunk, string message)
    {
        using var lua = new LuaEnvironment();
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString(chunk));
        Assert.Equal(message, error.Message);
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Functions_take_and_give_several_values_and_work_inside_coroutines()
    {
        using var lua = new LuaEnvironment();
        lua.SetGlobal("echo", lua.CreateFunction("echo", call =>
        {
            for (int i = 1; i <= call.ArgumentCount; i++)
                call.Push(call.GetValue(i));
            return call.ArgumentCount;
        }));
        var swap = (LuaFunctionRef)lua.DoString("return function(a, b) return b, a end")[0]!;

        Assert.Equal(["二", 1L], swap.Call(1, "二"));
        Assert.Equal([1L, "物", true], lua.DoString("return coroutine.wrap(function() return echo(1, '物', true) end)()"));
    }

    [Fact]
    public void Calls_from_many_threads_into_one_state_are_serialised()
    {
        using var lua = new LuaEnvironment();
        lua.DoString("count = 0");
        var add = (LuaFunctionRef)lua.DoString("return function(n) local before = count count = before + n return count end")[0]!;
        lua.SetGlobal("hostAdd", lua.CreateFunction("hostAdd", call => call.Push(add.Call(call.GetInt32(1))[0])));

        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 500; i++)
            {
                if (thread % 2 == 0)
                    add.Call(1);
                else
                    lua.DoString("hostAdd(1)");
            }
        });

        Assert.Equal(4000L, lua.GetGlobal("count"));
    }

    [Fact]
    public void A_closed_environment_refuses_calls_and_cannot_close_from_inside()
    {
        var lua = new LuaEnvironment();
        lua.SetGlobal("close", lua.CreateFunction("close", call => { lua.Dispose(); return 0; }));
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("close()"));
        Assert.IsType<InvalidOperationException>(error.InnerException);

        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    [Fact]
    public void Dropped_references_and_host_functions_are_collected_by_Lua()
    {
        using var lua = new LuaEnvironment();
        lua.DoString("collectgarbage() collectgarbage()");
        double before = (double)lua.DoString("return collectgarbage('count')")[0]!;

        for (int i = 0; i < 2_000; i++)
        {
            using LuaTableRef table = lua.NewTable();
            table["payload"] = new string('x', 1000 + i);
            using LuaFunctionRef function = lua.CreateFunction("f", call => 0);
        }

        lua.DoString("collectgarbage() collectgarbage()");
        double after = (double)lua.DoString("return collectgarbage('count')")[0]!;
        Assert.True(after - before < 200, $"Lua kept {after - before:F0} KiB");
    }
}
