using Raylib_cs;

namespace Korvane.Engine;

/// <summary>Draws a line of text in the window; the UI toolkit installs one that covers Chinese.</summary>
public interface ITextRenderer
{
    void DrawText(string text, float x, float y, float size, Color color);
}
