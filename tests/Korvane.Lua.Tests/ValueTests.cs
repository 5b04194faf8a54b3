namespace Korvane.Lua.Tests;

public sealed class ValueTests
{
    public static TheoryData<object?, object?> RoundTrips => new()
    {
        { null, null },
        { true, true },
        { 5, 5L },
        { (byte)200, 200L },
        { uint.MaxValue, 4_294_967_295L },
        { long.MinValue, long.MinValue },
        { ulong.MaxValue, 18_446_744_073_709_551_615.0 },
        { 1.5f, 1.5 },
        { 2.5, 2.5 },
        { "物品 item", "物品 item" },
        { string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_into_Lua_and_back(object? value, object? expected)
    {
        using var lua = new LuaEnvironment();
        lua.SetGlobal("v", value);
        Assert.Equal(expected, lua.GetGlobal("v"));
    }

    [Fact]
    public void Texts_are_UTF8_inside_Lua()
    {
        using var lua = new LuaEnvironment();
        lua.SetGlobal("name", "物品");

        object?[] results = lua.DoString("return #name, name .. '名称', utf8.char(0x4E2D)");

        Assert.Equal([6L, "物品名称", "中"], results);
    }

    [Fact]
    public void Dotnet_objects_and_references_of_another_environment_are_refused()
    {
        using var lua = new LuaEnvironment();
        using var other = new LuaEnvironment();
        using LuaTableRef foreign = other.NewTable();

        Assert.Throws<ArgumentException>(() => lua.SetGlobal("v", new object()));
        Assert.Throws<ArgumentException>(() => lua.SetGlobal("v", foreign));
        Assert.Equal(true, lua.DoString("return v == nil")[0]);
    }

    [Fact]
    public void Tables_read_and_write_through_Lua_and_refuse_nil_keys()
    {
        using var lua = new LuaEnvironment();
        using LuaTableRef table = lua.NewTable();
        table["name"] = "剑";
        table[1] = 10;
        table.Set<string, double>("weight", 1.1);
        lua.SetGlobal("t", table);

        Assert.Equal(true, lua.DoString("return t.name == '剑' and t[1] == 10 and t.weight == 1.1")[0]);
        Assert.Equal("剑", table["name"]);
        Assert.Null(table["missing"]);
        var error = Assert.Throws<LuaScriptException>(() => table.Set<object?, int>(null, 1));
        Assert.Contains("index is nil", error.Message);
        Assert.Equal(3L, lua.DoString("local n = 0 for _ in pairs(t) do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void A_failing_metamethod_raises_instead_of_crashing_the_process()
    {
        using var lua = new LuaEnvironment();
        var table = (LuaTableRef)lua.DoString("return setmetatable({}, { __index = function() error('no such item') end })")[0]!;

        var error = Assert.Throws<LuaScriptException>(() => table["x"]);
        Assert.Contains("no such item", error.Message);
        Assert.Equal(1L, lua.DoString("return 1")[0]);
    }

    [Theory]
    [InlineData("return 3", "3")]
    [InlineData("return 3.0", "3.0")]
    [InlineData("return 2.5", "2.5")]
    [InlineData("return 1e100", "1e+100")]
    [InlineData("return 'x'", "x")]
    [InlineData("return true", null)]
    [InlineData("return {}", null)]
    [InlineData("return nil", null)]
    public void ToText_writes_numbers_as_Lua_does(string chunk, string? expected)
    {
        using var lua = new LuaEnvironment();
        Assert.Equal(expected, lua.ToText(lua.DoString(chunk)[0]));
    }
}
