using System.Reflection;
using System.Runtime.InteropServices;
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.HotUpdate.Tests;

public sealed class HotUpdateRuntimeTests
{
    private static byte[] GameLogicModule => File.ReadAllBytes(Path.Combine(ClientBuild.OutputOf("samples/GameLogic"), "GameLogic.dll"));

    [Fact]
    public void A_module_from_bytes_shares_the_shells_assemblies_and_their_statics()
    {
        Assembly module = HotUpdateRuntime.LoadModule(GameLogicModule);
        var log = new MemoryLogSink();
        using (ShellContext.InstallFresh())
        {
            Log.AddSink(log);
            using var host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] });
            host.Start("none");
            FixedScript.SellerID = "共享渠道";
            new SceneObject("World").AddComponent(module.GetType("Korvane.Sample.MapWalker", throwOnError: true)!);
            host.Step();
        }

        Assert.Contains(log.Lines(LogLevel.Information), l => l.Contains("seller '共享渠道'", StringComparison.Ordinal));
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "FixedScript");
        Assert.NotEqual(System.Runtime.Loader.AssemblyLoadContext.Default, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(module));
    }

    [Fact]
    public void The_same_module_handed_over_again_is_the_one_already_loaded()
    {
        Assert.Same(HotUpdateRuntime.LoadModule(GameLogicModule), HotUpdateRuntime.LoadModule(GameLogicModule));
        Assert.Single(HotUpdateRuntime.LoadedModules, m => m.GetName().Name == "GameLogic");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Bytes_that_are_no_module_raise(byte[] bytes)
    {
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadModule(bytes));
    }

    [Theory]
    [InlineData(MetadataMode.SuperSet)]
    [InlineData(MetadataMode.Exact)]
    public void The_image_of_a_module_the_application_is_built_with_is_taken(MetadataMode mode)
    {
        byte[] image = File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.Linq.dll"));

        Assert.Contains(HotUpdateRuntime.LoadMetadataForAOTAssembly(image, mode), new[] { MetadataLoadResult.Ok, MetadataLoadResult.AlreadyLoaded });
        Assert.Contains("System.Linq", HotUpdateRuntime.MetadataModules);
    }

    [Fact]
    public void An_image_of_a_module_the_application_was_not_built_with_or_no_image_is_refused()
    {
        Assert.Equal(MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND, HotUpdateRuntime.LoadMetadataForAOTAssembly(GameLogicModule, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.InvalidImage, HotUpdateRuntime.LoadMetadataForAOTAssembly([1, 2, 3], MetadataMode.SuperSet));
        Assert.Equal(1, (int)MetadataMode.SuperSet);
        Assert.Equal(3, (int)MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND);
    }
}
