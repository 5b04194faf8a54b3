/*
 * Checks that a shell context holds settings, log sinks and the running host for the code inside
 * its scope, and that leaving the scope brings the surrounding context back. Scopes are nested to
 * show that nothing leaks in either direction, and tasks and threads must see the context they
 * were started in. The last test separates the context a host was made in from the one that is
 * current when it is stepped.
 */
namespace Korvane.Engine.Tests;

public sealed class ShellContextTests
{
    [Fact]
    public void A_fresh_context_starts_from_the_defaults_and_what_its_scope_changes_stays_in_it()
    {
        string outerData = App.PersistentDataPath;
        var outerSink = new MemoryLogSink();
        using (ShellContext.InstallFresh())
        {
            Log.AddSink(outerSink);
            using (ShellContext.InstallFresh())
            {
                // The inner context must not inherit the sink that was just added to the outer
                // one, hence a count of 0.
                Assert.Equal((App.DesktopPlatform, 60, 0), (App.Platform, App.TargetFrameRate, Log.Sinks.Count(s => s is MemoryLogSink)));
                App.Platform = App.AndroidPlatform;
                App.PersistentDataPath = "/tmp/inner-data";
                Log.Info("inner line");
            }

            Assert.Equal(App.DesktopPlatform, App.Platform);
            Assert.Equal(outerData, App.PersistentDataPath);
            Log.Info("outer line");
        }

        // Only the line logged after the inner scope had ended reaches this sink; "inner line"
        // went to the inner context.
        Assert.Equal(["outer line"], outerSink.Lines(LogLevel.Information));
    }

    [Fact]
    public async Task Tasks_and_threads_started_in_a_scope_see_its_context()
    {
        using IDisposable scope = ShellContext.InstallFresh();
        ShellContext installed = ShellContext.Current;
        ShellContext? onThread = null;

        ShellContext onTask = await Task.Run(() => ShellContext.Current).WaitAsync(TimeSpan.FromSeconds(10));
        var thread = new Thread(() => onThread = ShellContext.Current);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        // Without this check the comparisons below would also pass if no new context had been
        // installed at all.
        Assert.NotSame(ShellContext.Process, installed);
        Assert.Same(installed, ShellContext.Current);
        Assert.Same(installed, onTask);
        Assert.Same(installed, onThread);
    }

    [Fact]
    public void Each_context_keeps_one_state_of_each_kind()
    {
        var first = new ShellContext();
        var second = new ShellContext();

        // The state is made on the first Get and found again by its type: the same type gives the
        // same object within one context, another context or type argument a different one.
        Assert.Same(first.Get<List<string>>(), first.Get<List<string>>());
        Assert.NotSame(first.Get<List<string>>(), second.Get<List<string>>());
        Assert.NotSame(first.Get<List<string>>(), first.Get<List<int>>());
    }

    [Fact]
    public void A_host_runs_its_frames_in_the_context_it_was_made_in_and_is_the_running_host_of_that_context_only()
    {
        var made = new ShellContext();
        HeadlessHost host;
        // The context is installed only while the host is constructed, so the host has to remember
        // it for its later frames.
        using (ShellContext.Install(made))
            host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] });
        using (host)
        {
            ShellContext? inFrame = null;
            host.RegisterScene(new SceneSource("Empty", () => """{ "objects": [] }"""));
            // Start and Step are called with another context current; the probe must still see the
            // one the host was made in.
            using (ShellContext.InstallFresh())
            {
                host.Start("Empty");
                host.OnMainThread(() => new SceneObject("Probe").AddComponent<ContextProbe>().Seen = c => inFrame = c);
                host.Step();

                // The current context here is the fresh one, which has no host although one is
                // running.
                Assert.Null(GameHost.Current);
            }

            Assert.Same(made, inFrame);
            Assert.Same(host, made.Host);
        }

        // Disposing the host has to clear it from its context, or the context would go on naming a
        // host that is gone.
        Assert.Null(made.Host);
    }

    private sealed class ContextProbe : Component
    {
        public Action<ShellContext>? Seen { get; set; }

        /// <summary>
        /// Runs inside a frame, so it reports the context that the host sets up there and not the
        /// caller's.
        /// </summary>
        protected override void OnFrame() => Seen?.Invoke(ShellContext.Current);
    }
}
