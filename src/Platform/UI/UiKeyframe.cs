namespace Korvane.UI;

/// <summary>A value a track reaches at a time, in seconds from the start of the transition.</summary>
public readonly record struct UiKeyframe(float Time, float Value);
