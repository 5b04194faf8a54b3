using Korvane.Testing;

namespace Korvane.Lua.Tests;

public sealed class SandboxTests
{
    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("loadstring")]
    [InlineData("string.dump")]
    [InlineData("os.getenv")]
    [InlineData("os.setlocale")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setupvalue")]
    [InlineData("debug.upvaluejoin")]
    [InlineData("debug.getlocal")]
    [InlineData("debug.setlocal")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getuservalue")]
    [InlineData("require('debug').getregistry")]
    [InlineData("debug.getinfo(1, 'f').func")]
    [InlineData("debug.getinfo(1).func")]
    public void A_default_environment_has_no_reach_to_dotnet_files_or_processes(string name)
    {
        using var lua = new LuaEnvironment();
        Assert.Equal(true, lua.DoString($"return {name} == nil")[0]);
    }

    [Theory]
    [InlineData("string.format('%d', 5) == '5'")]
    [InlineData("table.concat({ 'a', 'b' }) == 'ab'")]
    [InlineData("math.floor(2.5) == 2")]
    [InlineData("utf8.len('物品') == 2")]
    [InlineData("type(os.time()) == 'number' and type(os.clock()) == 'number'")]
    [InlineData("coroutine.wrap(function() coroutine.yield(7) end)() == 7")]
    [InlineData("load('return 1 + 1')() == 2 and load(function() return nil end) ~= nil")]
    [InlineData("select(2, load('x =', 'c')) == '[string \"c\"]:1: unexpected symbol near <eof>'")]
    [InlineData("debug.traceback('x'):find('stack traceback', 1, true) ~= nil")]
    [InlineData("debug.getinfo(1, 'l').currentline == 1 and debug.getinfo(print).what == 'C'")]
    [InlineData("(function() return debug.getinfo(2, 'l').currentline end)() == 1")]
    public void The_pure_standard_libraries_stay(string check)
    {
        using var lua = new LuaEnvironment();
        Assert.Equal(true, lua.DoString($"return {check}")[0]);
    }

    [Fact]
    public void Require_finds_neither_Lua_files_nor_the_removed_libraries()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "mod.lua"), "return 42");
        using var lua = new LuaEnvironment();
        lua.SetGlobal("folder", folder.Path);

        var io = Assert.Throws<LuaScriptException>(() => lua.DoString("return require('io')"));
        Assert.Contains("module 'io' not found", io.Message);
        var file = Assert.Throws<LuaScriptException>(() => lua.DoString("package.path = folder .. '/?.lua' return require('mod')"));
        Assert.Contains("module 'mod' not found", file.Message);
    }

    [Fact]
    public void The_game_logic_can_grant_files_and_the_dotnet_bridge_explicitly()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "mod.lua"), "return 42");
        using var lua = new LuaEnvironment(LuaLibraries.Files | LuaLibraries.Clr);
        lua.SetGlobal("folder", folder.Path);

        Assert.Equal(42L, lua.DoString("package.path = folder .. '/?.lua' return require('mod')")[0]);
        Assert.Equal(true, lua.DoString("return io.open ~= nil and io.popen == nil and os.execute == nil")[0]);
        Assert.Equal(true, lua.DoString("return luanet ~= nil and import ~= nil")[0]);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        using var lua = new LuaEnvironment();
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("\u001bLua"));
        Assert.Contains("binary chunk", error.Message);
    }
}
