namespace Korvane.Engine.Tests;

public sealed class HookTests
{
    [Fact]
    public void Both_first_scene_hooks_run_once_around_the_first_scene_load()
    {
        OrderedHooks.Calls.Clear();
        using (var fixture = new HostFixture([typeof(HookTests).Assembly]))
        {
            fixture.Host.Start("Levels/First");
            fixture.Host.Step(3);
        }

        Assert.Equal(["before:scene=:objects=0", "after:scene=First:objects=2"], OrderedHooks.Calls);
    }

    [Fact]
    public void A_host_starts_only_once()
    {
        using var fixture = new HostFixture();
        fixture.Host.Start("Second");
        Assert.Throws<InvalidOperationException>(() => fixture.Host.Start("Second"));
    }
}

internal static class OrderedHooks
{
    public static readonly List<string> Calls = [];

    [RunBeforeFirstScene]
    private static void Before() => Calls.Add($"before:scene={Scenes.Active.Name}:objects={GameHost.Current!.Objects.Count}");

    [RunAfterFirstScene]
    private static void After() => Calls.Add($"after:scene={Scenes.Active.Name}:objects={GameHost.Current!.Objects.Count}");
}
