/*
 * Measures the bytes that 200 headless frames allocate on the calling thread while a component, a
 * frame system and two unfinished waits are in place. The scene text creates the component by its
 * type name, and its static counter shows that the measured frames really ran. Both waits must
 * still be open at the end, or the frames measured would include the work of finishing one.
 */
namespace Korvane.Engine.Tests;

/// <summary>A frame with nothing new to do allocates nothing, so that an idle client makes no garbage.</summary>
public sealed class IdleFrameTests : IDisposable
{
    private const string Scene = """{ "objects": [ { "name": "Idler", "keep": true, "components": [ { "type": "Korvane.Engine.Tests.IdleFrameTests+Idler" } ] } ] }""";

    private readonly HostFixture _fixture = new();

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void An_idle_headless_frame_allocates_nothing_with_components_systems_and_waits_not_yet_due()
    {
        Host.RegisterScene(new SceneSource("Idle", () => Scene));
        Host.AddSystem(new IdleSystem());
        Host.Start("Idle");
        Task delay = null!, condition = null!;
        Host.OnMainThread(() =>
        {
            delay = Frames.DelaySeconds(3600);
            condition = Frames.WaitUntil(static () => false);
        });
        // OnStart and first-call compilation fall in these ten frames, outside the measured span.
        Host.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 10 warm-up frames plus 200 measured ones; OnStart set the counter to 0 before the first.
        Assert.Equal(210, Idler.Frames);
        Assert.False(delay.IsCompleted || condition.IsCompleted);
    }

    public sealed class Idler : Component
    {
        public static int Frames { get; private set; }

        protected override void OnStart() => Frames = 0;

        protected override void OnFrame() => Frames++;
    }

    private sealed class IdleSystem : IFrameSystem
    {
        public void Update()
        {
        }

        public void Draw()
        {
        }
    }
}
