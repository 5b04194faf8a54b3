namespace Korvane.UI;

/// <summary>
/// A named switch over sibling elements: it draws nothing, and hiding it hides every element whose
/// <see cref="UiObject.Group"/> it is.
/// </summary>
public sealed class UiGroup : UiObject
{
}
