using BenchmarkDotNet.Attributes;
using Korvane.Lua;

namespace Korvane.LuaBridge.Benchmarks;

/// <summary>
/// A Lua loop asking item names: through the bridge (argument check, lock, host look-up, text back) against the same
/// loop over a plain Lua table, which is what Lua costs without the host.
/// </summary>
public class LuaLookUpBenchmarks
{
    private LuaEnvironment _lua = null!;
    private LuaFunctionRef _bridgeLoop = null!;
    private LuaFunctionRef _plainLoop = null!;

    [Params(100, 10_000)]
    public int Calls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaEnvironment();
        LuaItemHelperBinding.Register(_lua);
        string[] names = Enumerable.Range(0, 100).Select(i => $"物品{i}").ToArray();
        LuaItemHelper.GetItemNameByIdxFunc = idx => names[idx % 100];
        _lua.DoString("names = {} for i = 0, 99 do names[i] = '物品' .. i end");
        _bridgeLoop = (LuaFunctionRef)_lua.DoString("return function(n) local s for i = 1, n do s = LuaItemHelper.GetItemNameByIdx(i) end return s end")[0]!;
        _plainLoop = (LuaFunctionRef)_lua.DoString("return function(n) local s for i = 1, n do s = names[i % 100] end return s end")[0]!;
        _lua.DoString("LuaItemHelper.GetItemDescByIdxFunc = function(idx) return names[idx % 100] end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaItemHelper.GetItemNameByIdxFunc = null;
        LuaItemHelper.GetItemDescByIdxFunc = null;
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? PlainLua() => _plainLoop.Call(Calls)[0];

    [Benchmark]
    public object? BridgeLookUps() => _bridgeLoop.Call(Calls)[0];

    /// <summary>The other direction: the host asking a Lua-installed field, one protected call per look-up.</summary>
    [Benchmark]
    public string? HostAsksLuaField()
    {
        string? last = null;
        for (int i = 0; i < Calls; i++)
            last = LuaItemHelper.GetItemDescByIdx(i);
        return last;
    }
}
