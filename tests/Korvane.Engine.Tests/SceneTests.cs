/*
 * Runs scenes on a headless host and checks the order of component steps, loading and replacing
 * scenes, and what happens when a load or a step fails. StepRecorder writes lines of the form
 * label:step:frame, which the tests compare with the expected frames. A load that is asked for
 * with Scenes.Load is followed by a step before its result is checked.
 */
namespace Korvane.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HostFixture _fixture = new();

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Component_steps_run_create_then_start_then_one_frame_step_per_frame()
    {
        Host.Start("Levels/First");
        Host.Step(2);

        // Create runs during Start, while the frame count is still 0. Start waits for frame 1 and
        // comes before that frame's own step.
        Assert.Equal(["first:create:0", "first:start:1", "first:frame:1", "first:frame:2"], StepRecorder.Steps);
        var recorder = SceneObject.Find("Recorder")!.GetComponent<StepRecorder>()!;
        Assert.Equal((3, 0.5f, true), (recorder.Count, recorder.Ratio, recorder.Enabled));
    }

    [Fact]
    public void Single_mode_load_replaces_the_scene_objects_and_keeps_the_kept_ones()
    {
        Host.Start("First");
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<StepRecorder>().Label = "kept";
        keeper.KeepAcrossScenes();
        // Frame 1 runs in the first scene, so that the replacement below happens in frame 2, as
        // the recorded steps show.
        Host.Step();

        Scenes.Load("Second");
        Host.Step();

        Assert.Equal(("Second", "Second"), (Scenes.Active.Name, Scenes.Active.Path));
        // Sorted by name, because the order in which the host lists its objects is not what is
        // tested.
        Assert.Equal(["Keeper", "Newcomer"], Host.Objects.Select(o => o.Name).Order());
        Assert.Contains("first:destroy:2", StepRecorder.Steps);
        // The kept recorder must not merely survive: it may not have received a destroy step
        // either.
        Assert.DoesNotContain(StepRecorder.Steps, s => s.StartsWith("kept:destroy", StringComparison.Ordinal));
        Assert.Contains("second:start:2", StepRecorder.Steps);
    }

    [Theory]
    [InlineData("Levels/First")]
    [InlineData("Levels/First.scene")]
    [InlineData("First")]
    public void A_scene_loads_by_path_with_or_without_extension_and_by_name(string pathOrName)
    {
        // Another scene is opened first, so that a load that did nothing would leave "Second"
        // active and fail.
        Host.Start("Second");
        Scenes.Load(pathOrName);
        Host.Step();

        Assert.Equal(("First", "Levels/First"), (Scenes.Active.Name, Scenes.Active.Path));
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_open_scene_stays()
    {
        Host.Start("Second");
        Scenes.Load("Nowhere/Missing");
        Host.Step();

        Assert.Equal("Second", Scenes.Active.Name);
        Assert.Contains(_fixture.LogLines.Lines(LogLevel.Error), l => l.Contains("Nowhere/Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_registered_at_run_time_loads_by_name()
    {
        Host.Start("Second");
        // The name comes from the last part of the path without its extension, and the active path
        // keeps the folders: "Assets/Pack/Scenes/Extra".
        Scenes.Register(new SceneSource("Assets/Pack/Scenes/Extra.scene", () => """{ "objects": [ { "name": "FromPackage" } ] }"""));
        Scenes.Load("Extra");
        Host.Step();

        Assert.Equal(("Extra", "Assets/Pack/Scenes/Extra"), (Scenes.Active.Name, Scenes.Active.Path));
        Assert.NotNull(SceneObject.Find("FromPackage"));
    }

    [Fact]
    public void A_step_that_throws_is_logged_and_the_frame_goes_on()
    {
        Host.Start("Second");
        new SceneObject("Faulty").AddComponent<Throwing>();
        Host.Step(2);

        // One exception for each of the two frames: a component that throws is still called in the
        // next frame.
        Assert.Equal(2, _fixture.LogLines.Lines(LogLevel.Exception).Count(l => l.Contains("frame step failed", StringComparison.Ordinal)));
        // The scene's own recorder still gets frame 2, so the failure stops neither the other
        // components nor later frames.
        Assert.Contains("second:frame:2", StepRecorder.Steps);
    }

    private sealed class Throwing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame step failed");
    }
}
