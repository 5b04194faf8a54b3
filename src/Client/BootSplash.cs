/*
 * Paints a gradient over the whole window with the title centred on it, working out the layout on
 * every draw so that it follows the current window size.
 */
using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.Client;

/// <summary>The boot scene's backdrop, shown for the frames before the launcher scene takes over.</summary>
public sealed class BootSplash : Component
{
    public string Title = "Korvane";

    protected override void OnDraw()
    {
        int width = DeviceScreen.Width, height = DeviceScreen.Height;
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(28, 36, 58, 255), new Color(8, 10, 16, 255));
        Font font = Raylib.GetFontDefault();
        const float size = 48;
        // Size and spacing must match those of the draw call, or the title sits off centre.
        Vector2 extent = Raylib.MeasureTextEx(font, Title, size, 4);
        Raylib.DrawTextEx(font, Title, new Vector2((width - extent.X) / 2, (height - extent.Y) / 2), size, 4, new Color(230, 200, 140, 255));
    }
}
