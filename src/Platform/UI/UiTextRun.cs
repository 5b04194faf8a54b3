using Raylib_cs;

namespace Korvane.UI;

/// <summary>A piece of text in one style; none in a style member means the field's own value.</summary>
public sealed record UiTextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false);
