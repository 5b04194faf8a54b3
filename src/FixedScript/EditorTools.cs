using Korvane.Engine;

namespace Korvane;

/// <summary>A component without behaviour, kept for scenes that name it.</summary>
public sealed class EditorTools : Component
{
}
