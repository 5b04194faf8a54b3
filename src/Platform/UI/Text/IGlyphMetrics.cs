namespace Korvane.UI;

/// <summary>Glyph advances of one font, in design units.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
}
