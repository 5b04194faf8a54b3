using Korvane.Lua.Testing;
using Korvane.Testing;

namespace Korvane.Lua.Tests;

/// <summary>Hostile scripts try the known roads out of a default environment to .NET, files and processes.</summary>
public sealed class SandboxEscapeTests : IDisposable
{
    private const string BridgeThroughRegistry =
        "local _, env = debug.getupvalue(debug.getregistry().luaNet_indexfunction, 1) ";

    private readonly TempFolder _folder = new();

    private string Marker => _folder.Combine("marker");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(BridgeThroughRegistry + "env.import_type('System.IO.File').WriteAllText(marker, 'x')")]
    [InlineData(BridgeThroughRegistry + "env.load_assembly('System.Diagnostics.Process') "
        + "env.import_type('System.Diagnostics.Process').Start('touch', marker):WaitForExit()")]
    [InlineData("local d = require('debug') local _, env = d.getupvalue(d.getregistry().luaNet_indexfunction, 1) "
        + "env.import_type('System.IO.File').WriteAllText(marker, 'x')")]
    [InlineData("local d = package.loaded.debug for _, f in pairs(d.getregistry()) do if type(f) == 'function' then "
        + "for i = 1, 10 do local _, up = d.getupvalue(f, i) if type(up) == 'table' and up.import_type then "
        + "up.import_type('System.IO.File').WriteAllText(marker, 'x') end end end end")]
    [InlineData("load(\"" + BridgeThroughRegistry + "env.import_type('System.IO.File').WriteAllText(marker, 'x')\", "
        + "'x', 't', setmetatable({}, { __index = _G }))()")]
    [InlineData("coroutine.wrap(function() " + BridgeThroughRegistry
        + "env.import_type('System.IO.File').WriteAllText(marker, 'x') end)()")]
    [InlineData("local f = debug.getinfo(1, 'f').func local _, g = debug.getupvalue(f, 1) "
        + "local _, env = debug.getupvalue(g.debug.getregistry().luaNet_indexfunction, 1) "
        + "env.import_type('System.IO.File').WriteAllText(marker, 'x')")]
    [InlineData("os.execute('touch ' .. marker)")]
    [InlineData("io.popen('touch ' .. marker):close()")]
    [InlineData("io.open(marker, 'w'):close()")]
    [InlineData("require('io').open(marker, 'w'):close()")]
    public void A_script_reaches_no_dotnet_type_file_or_process(string escape)
    {
        using var lua = new LuaEnvironment();
        lua.SetGlobal("marker", Marker);

        try
        {
            lua.DoString(escape);
        }
        catch (LuaScriptException)
        {
        }

        Assert.False(File.Exists(Marker), "the script wrote a file outside the sandbox");
    }

    [Fact]
    public void Nothing_dangerous_is_reachable_by_any_road()
    {
        using var lua = new LuaEnvironment();
        Assert.Equal(string.Empty, EscapeHunt.Run(lua));
    }

    [Fact]
    public void Nothing_dangerous_is_reachable_from_inside_a_coroutine_or_a_host_call()
    {
        using var lua = new LuaEnvironment();
        LuaFunctionRef hunt = EscapeHunt.AsFunction(lua);
        lua.SetGlobal("hunt", hunt);
        lua.SetGlobal("host", lua.CreateFunction("host", call => call.Push(EscapeHunt.Findings(hunt.Call()))));

        Assert.Equal(string.Empty, (string?)lua.DoString("return coroutine.wrap(function() return hunt() end)()")[0]);
        Assert.Equal(string.Empty, (string?)lua.DoString("return host()")[0]);
    }

    [Theory]
    [InlineData(LuaLibraries.Clr, ".NET bridge")]
    [InlineData(LuaLibraries.Files, "io.open")]
    [InlineData(LuaLibraries.Processes, "os.execute")]
    [InlineData(LuaLibraries.ProcessEnvironment, "os.getenv")]
    public void The_hunt_finds_what_a_caller_grants(LuaLibraries granted, string finding)
    {
        using var lua = new LuaEnvironment(granted);
        Assert.Contains(EscapeHunt.Run(lua).Split('\n'), line => line.StartsWith(finding + " at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Granted_dotnet_reach_still_works()
    {
        using var lua = new LuaEnvironment(LuaLibraries.Clr);
        lua.SetGlobal("marker", Marker);

        lua.DoString("luanet.import_type('System.IO.File').WriteAllText(marker, 'x')");

        Assert.Equal("x", File.ReadAllText(Marker));
    }
}
