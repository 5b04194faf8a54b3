using Raylib_cs;

namespace Korvane.UI;

/// <summary>A glyph placed on its line: <see cref="X"/> from the line's start.</summary>
internal readonly record struct LaidGlyph(int Codepoint, float X, float Advance, float Size, Color Color, bool Bold);
