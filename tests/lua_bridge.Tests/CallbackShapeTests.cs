/*
 * Checks the delegates that LuaItemHelperBinding makes from Lua functions: which arguments reach
 * Lua, and how its results become out parameters. Each test compiles a small chunk through
 * Function, wraps the function it returns, and calls the delegate as host code would. The theories
 * paste the result list into the chunk's source, so a row reads as Lua code. Between them they
 * cover missing, extra and wrongly typed results.
 */
using Korvane.Lua;

namespace Korvane.LuaBridge.Tests;

public sealed class CallbackShapeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no Lua globals pass from
    /// one case to another.
    /// </summary>
    private readonly LuaEnvironment _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("", null, null)]
    [InlineData("'top'", "top", null)]
    [InlineData("'top', '内容'", "top", "内容")]
    [InlineData("1, 2.5", "1", "2.5")]
    [InlineData("3.0", "3.0", null)]
    [InlineData("true, false", null, null)]
    [InlineData("{}, function() end", null, null)]
    [InlineData("nil, 'c'", null, "c")]
    public void TipMain_takes_two_results_as_texts(string results, string? top, string? content)
    {
        LuaItemHelper.TipMain tip = LuaItemHelperBinding.ToTipMain(Function($"return function(item) return {results} end"));

        // Strings and numbers become text, and a float keeps its fraction ("3.0"). Booleans,
        // tables, functions, nil and missing results give null.
        tip(null, out string? topInfo, out string? contentText);

        Assert.Equal(top, topInfo);
        Assert.Equal(content, contentText);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("nil", false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("0", true)]
    [InlineData("''", true)]
    [InlineData("{}, false", true)]
    [InlineData("false, true", false)]
    public void CheckAutoTakeOn_takes_the_truth_of_the_first_result(string results, bool expected)
    {
        LuaItemHelper.CheckAutoTakeOn check = LuaItemHelperBinding.ToCheckAutoTakeOn(Function($"return function() return {results} end"));

        // Lua's own truth rule applies: only nil and false are false, so 0 and the empty string
        // count as true. Results after the first are ignored.
        check(null, null, out bool show);

        Assert.Equal(expected, show);
    }

    [Theory]
    [InlineData("", null, false)]
    [InlineData("'best'", "best", false)]
    [InlineData("'best', 1", "best", true)]
    [InlineData("7, nil", "7", false)]
    [InlineData("{}, false", null, false)]
    [InlineData("nil, {}", null, true)]
    [InlineData("true, 'yes'", null, true)]
    public void CheckBestItem_takes_a_text_and_a_truth(string results, string? text, bool image)
    {
        LuaItemHelper.CheckBestItem check = LuaItemHelperBinding.ToCheckBestItem(Function($"return function() return {results} end"));

        // Each result is converted by its own rule: in "true, 'yes'" the boolean isn't a text and
        // gives null, while the string counts as true.
        check(null, null, out string? beststring, out bool bestimg);

        Assert.Equal(text, beststring);
        Assert.Equal(image, bestimg);
    }

    [Fact]
    public void The_item_tables_reach_the_Lua_function_and_a_missing_one_is_nil()
    {
        LuaItemHelper.TipMain tip = LuaItemHelperBinding.ToTipMain(Function(
            "return function(item, extra) if item == nil then return 'none', tostring(extra) end return item.name, item.level end"));
        // The second result, new ~= nil, tells a null table, which arrives as nil, from a table
        // that has no name.
        LuaItemHelper.CheckBestItem best = LuaItemHelperBinding.ToCheckBestItem(Function(
            "return function(new, old) return (new and new.name or 'nil') .. '>' .. (old and old.name or 'nil'), new ~= nil end"));
        using LuaTableRef sword = _lua.NewTable();
        sword["name"] = "裁决之杖";
        sword["level"] = 30;

        tip(sword, out string? top, out string? content);
        Assert.Equal(("裁决之杖", "30"), (top, content));
        // The first result shows that null arrived as nil. The second is the text that tostring
        // makes of the unset extra parameter, not a null.
        tip(null, out top, out content);
        Assert.Equal(("none", "nil"), (top, content));
        best(sword, null, out string? text, out bool image);
        Assert.Equal(("裁决之杖>nil", true), (text, image));
        best(null, sword, out text, out image);
        Assert.Equal(("nil>裁决之杖", false), (text, image));
    }

    [Fact]
    public void An_error_inside_the_Lua_function_is_raised_to_the_host_caller()
    {
        LuaItemHelper.CheckAutoTakeOn check = LuaItemHelperBinding.ToCheckAutoTakeOn(Function("return function() error('broken script') end"));

        bool show = true;
        // The error must come out of the delegate call itself, not be turned into a false result.
        var error = Assert.Throws<LuaScriptException>(() => check(null, null, out show));
        Assert.Contains("broken script", error.Message);
    }

    /// <summary>
    /// The chunk must return the function as its first result. Running it only creates the
    /// function, whose body runs when the delegate is called.
    /// </summary>
    private LuaFunctionRef Function(string chunk) => (LuaFunctionRef)_lua.DoString(chunk)[0]!;
}
