namespace Korvane.UI;

/// <summary>A line of laid-out glyphs: <see cref="Count"/> glyphs from <see cref="Start"/>, its top at <see cref="Y"/>.</summary>
internal readonly record struct LaidLine(int Start, int Count, float Width, float Height, float Y);
