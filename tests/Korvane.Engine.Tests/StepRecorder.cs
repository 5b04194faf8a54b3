namespace Korvane.Engine.Tests;

/// <summary>Records the steps the host calls, in a log that all recorders of one shell context share.</summary>
public sealed class StepRecorder : Component
{
    public string Label = string.Empty;
    public int Count;
    public float Ratio;
    public bool Enabled;

    public static List<string> Steps => ShellContext.Current.Get<StepLog>().Lines;

    protected override void OnCreate() => Steps.Add($"{Label}:create:{GameTime.FrameCount}");

    protected override void OnStart() => Steps.Add($"{Label}:start:{GameTime.FrameCount}");

    protected override void OnFrame() => Steps.Add($"{Label}:frame:{GameTime.FrameCount}");

    protected override void OnDestroy() => Steps.Add($"{Label}:destroy:{GameTime.FrameCount}");

    private sealed class StepLog
    {
        public List<string> Lines { get; } = [];
    }
}
