namespace Korvane.Engine;

/// <summary>A camera or microphone of the system: the name it reports and its device node.</summary>
public sealed record CaptureDevice(string Name, string NodePath);
