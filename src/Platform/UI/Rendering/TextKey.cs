using Raylib_cs;

namespace Korvane.UI;

/// <summary>Everything a text layout depends on: a field whose key changed is laid out again.</summary>
internal readonly record struct TextKey(
    int TextVersion, UiFont Font, float Scale, float Size, Color Color, bool Bold, bool Wrap, float Width, float LineSpacing, int AtlasEpoch);
