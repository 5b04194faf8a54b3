using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Everything a text layout depends on: a field whose key changed is laid out again. The colour is kept as its four
/// bytes, which compare without boxing (the window library's colour has no equality of its own).
/// </summary>
internal readonly record struct TextKey(
    int TextVersion, UiFont Font, float Scale, float Size, uint Rgba, bool Bold, bool Wrap, float Width, float LineSpacing, int AtlasEpoch)
{
    public static uint Pack(Color color) => (uint)((color.R << 24) | (color.G << 16) | (color.B << 8) | color.A);
}
