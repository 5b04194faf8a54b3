using Raylib_cs;

namespace Korvane.UI;

/// <summary>Text in one style; a style member left none takes the field's own value.</summary>
public sealed record UiTextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false);
