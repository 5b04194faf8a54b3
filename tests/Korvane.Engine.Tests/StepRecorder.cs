namespace Korvane.Engine.Tests;

/// <summary>Records the steps the host calls, in a log shared by all recorders.</summary>
public sealed class StepRecorder : Component
{
    public static readonly List<string> Steps = [];

    public string Label = string.Empty;
    public int Count;
    public float Ratio;
    public bool Enabled;

    protected override void OnCreate() => Steps.Add($"{Label}:create:{GameTime.FrameCount}");

    protected override void OnStart() => Steps.Add($"{Label}:start:{GameTime.FrameCount}");

    protected override void OnFrame() => Steps.Add($"{Label}:frame:{GameTime.FrameCount}");

    protected override void OnDestroy() => Steps.Add($"{Label}:destroy:{GameTime.FrameCount}");
}
