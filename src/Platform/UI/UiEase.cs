namespace Korvane.UI;

/// <summary>How a track moves between two keyframes.</summary>
public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
}
