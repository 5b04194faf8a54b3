/*
 * Draws images, text, progress bars and buttons through immediate raylib calls, turning an
 * element's design units into window pixels with the Placement it is given. UiRenderer calls it
 * while walking the tree and hands back what outlives one call: textures, font atlases and the
 * cached layout of a text field. Field text goes through LayOut, which requests glyphs and
 * measures them with AtlasMetrics, then DrawGlyphs; labels and titles are single lines measured
 * and drawn directly. The static helpers below build the shapes and do the colour arithmetic.
 */
using System.Numerics;
using System.Text;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>The default look of each kind of element: how images, texts, bars and buttons are drawn.</summary>
internal sealed class UiPainter
{
    private const int EllipseSegments = 64;

    // Text on a coloured bar wants at least this contrast ratio to be read at a glance.
    private const float MinLabelContrast = 3;

    /// <summary>
    /// Must stay above its luminance: static initialisers run in textual order, so the luminance
    /// would otherwise be taken from a zeroed colour.
    /// </summary>
    private static readonly Color DarkInk = new(28, 20, 6, 255);
    private static readonly float DarkInkLuminance = Luminance(DarkInk);
    private static readonly float WhiteLuminance = Luminance(Color.White);

    private readonly UiRenderer _renderer;
    /// <summary>
    /// One instance serves all fields, so LayOut has to point it at the right font and scale before
    /// each build.
    /// </summary>
    private readonly AtlasMetrics _metrics;

    public UiPainter(UiRenderer renderer)
    {
        _renderer = renderer;
        _metrics = new AtlasMetrics(renderer);
    }

    /// <summary>
    /// The first match decides the fill: an image file, then an ellipse, then a gradient, then a
    /// plain rectangle. Only the plain one is filled with the corner radius. The border comes last,
    /// so it lies over the fill.
    /// </summary>
    public void DrawImage(UiImage image, Placement at, float alpha)
    {
        Rectangle rect = at.Rect(0, 0, image.Width, image.Height);
        float radius = image.CornerRadius * at.Scale;
        Color color = Fade(image.Color, alpha);
        if (image.Source is { } path)
        {
            // The whole texture is stretched to the rectangle and tinted. A file that failed to
            // load is remembered as null by the renderer, so it draws nothing here and is not read
            // again.
            if (_renderer.Texture(path) is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, Vector2.Zero, 0, color);
        }
        else if (image.Shape == UiImageShape.Ellipse)
        {
            FillEllipse(rect, color, image.GradientColor is { } rim ? Fade(rim, alpha) : color);
        }
        else if (image.GradientColor is { } to)
        {
            FillGradient(rect, color, Fade(to, alpha), image.GradientDirection);
        }
        else
        {
            FillRect(rect, color, radius);
        }

        if (image.BorderColor is { } border && image.BorderWidth > 0)
            StrokeRect(rect, Fade(border, alpha), image.BorderWidth * at.Scale, radius);
    }

    public void DrawText(UiTextField field, Placement at, float alpha)
    {
        IReadOnlyList<UiTextRun> runs = field.Runs;
        if (runs.Count == 0)
            return;
        UiFont font = _renderer.FontOf(field);
        float scale = at.Scale;
        TextLayout layout = LayOut(field, font, scale);

        // In design units. Text taller than its field gives a negative top: a field 20 high with a
        // layout of 30 starts at -5 in the middle case and spills 5 at both ends.
        float top = field.VerticalAlign switch
        {
            UiVerticalTextAlign.Middle => (field.Height - layout.Height) / 2,
            UiVerticalTextAlign.Bottom => field.Height - layout.Height,
            _ => 0,
        };
        // Drawn first so that the text covers it. The shift is a whole number of window pixels, at
        // least 1, so the shadow does not vanish at small scales.
        if (field.ShadowColor is { } shadow)
            DrawGlyphs(field, layout, font, at, top, MathF.Max(1, MathF.Round(scale)), Fade(shadow, alpha), alpha);
        DrawGlyphs(field, layout, font, at, top, 0, null, alpha);
    }

    public void DrawProgressBar(UiProgressBar bar, Placement at, float alpha)
    {
        Rectangle rect = at.Rect(0, 0, bar.Width, bar.Height);
        // Capped at half the shorter side, where the ends become half circles.
        float radius = MathF.Min(bar.CornerRadius * at.Scale, MathF.Min(rect.Width, rect.Height) / 2);
        FillRect(rect, Fade(bar.TrackColor, alpha), radius);

        float fraction = (float)bar.FillFraction;
        if (fraction > 0)
        {
            var fill = new Rectangle(rect.X, rect.Y, rect.Width * fraction, rect.Height);
            Color start = Fade(bar.FillColor, alpha);
            // The fill ends in the colour the full gradient has at that point, so a growing bar
            // uncovers the gradient instead of squeezing it. With red going from 0 to 200, a
            // quarter-full bar ends at 50.
            Color end = bar.FillEndColor is { } last ? Fade(Lerp(bar.FillColor, last, fraction), alpha) : start;
            FillRoundedGradient(fill, start, end, radius);
        }

        if (bar.BorderColor is { } border)
            StrokeRect(rect, Fade(border, alpha), MathF.Max(1, at.Scale), radius);
        if (bar.ShowPercent)
            DrawPercent(bar, rect, fraction, at.Scale, alpha);
    }

    /// <summary>
    /// The percentage in the middle of the bar: over the track in the label colour on a shadow, over the fill in an
    /// ink that stands out from the fill (the label colour when it does, else a dark or a light ink).
    /// </summary>
    private void DrawPercent(UiProgressBar bar, Rectangle rect, float fraction, float scale, float alpha)
    {
        string label = bar.PercentText;
        UiFont font = UiFontRegistry.Resolve(null);
        float size = bar.LabelSize * scale, offset = MathF.Max(1, MathF.Round(scale));
        var shadowBox = new Rectangle(rect.X + offset, rect.Y + offset, rect.Width, rect.Height);
        Color shadow = Fade(new Color(0, 0, 0, 160), alpha), onTrack = Fade(bar.LabelColor, alpha);

        // Under the middle of the bar the fill's gradient is halfway between its two colours.
        Color fillUnder = bar.FillEndColor is { } end ? Lerp(bar.FillColor, end, 0.5f) : bar.FillColor;
        float fillLuminance = Luminance(fillUnder);
        // White on a fill of (255, 200, 0) has a contrast of about 1.6, below 3, so the label
        // colour is dropped; the dark ink reaches about 11.7 there and is taken. A tie goes to the
        // dark ink.
        Color ink = ContrastRatio(Luminance(bar.LabelColor), fillLuminance) >= MinLabelContrast ? bar.LabelColor
            : ContrastRatio(DarkInkLuminance, fillLuminance) >= ContrastRatio(WhiteLuminance, fillLuminance) ? DarkInk : Color.White;
        // Both clips below share this whole-pixel edge, so they meet without a gap or an overlap.
        int fillEnd = (int)MathF.Round(rect.X + (rect.Width * fraction));
        // One colour serves the whole label here, so no clipping is needed.
        if (fraction <= 0 || Same(ink, bar.LabelColor))
        {
            DrawCentredLine(label, font, size, shadowBox, shadow);
            DrawCentredLine(label, font, size, rect, onTrack);
            return;
        }

        int top = (int)MathF.Floor(rect.Y), bottom = (int)MathF.Ceiling(rect.Y + rect.Height + offset);
        // The label is drawn at the same place in both clips, so a letter crossing the fill's end
        // changes colour partway through. Top and bottom are rounded outwards, with room below for
        // the shadow. Scissor areas do not stack: this one ends before the next begins.
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), top, fillEnd - (int)MathF.Floor(rect.X), bottom - top);
        DrawCentredLine(label, font, size, rect, Fade(ink, alpha));
        Raylib.EndScissorMode();
        int right = (int)MathF.Ceiling(rect.X + rect.Width + offset);
        if (right > fillEnd)
        {
            Raylib.BeginScissorMode(fillEnd, top, right - fillEnd, bottom - top);
            DrawCentredLine(label, font, size, shadowBox, shadow);
            DrawCentredLine(label, font, size, rect, onTrack);
            Raylib.EndScissorMode();
        }
    }

    public void DrawButtonFace(UiButton button, Placement at, float alpha)
    {
        // Disabled wins over the pointer states. A button held down while the pointer is elsewhere
        // shows its normal face, as pressed counts only together with hovered.
        Color face = !button.Enabled ? Fade(button.FaceColor, 0.5f)
            : button.IsPressed && button.IsHovered ? button.PressedColor
            : button.IsHovered ? button.HoverColor
            : button.FaceColor;
        FillRect(at.Rect(0, 0, button.Width, button.Height), Fade(face, alpha), button.CornerRadius * at.Scale);
    }

    public void DrawButtonTitle(UiButton button, Placement at, float alpha)
    {
        // Kept apart from the face because the renderer draws the button's children between the
        // two, which leaves the title on top.
        if (button.Title.Length > 0)
            DrawCentredLine(button.Title, UiFontRegistry.Resolve(null), button.TitleSize * at.Scale, at.Rect(0, 0, button.Width, button.Height), Fade(button.TitleColor, alpha));
    }

    /// <summary>One line of text from its top-left corner, in window pixels.</summary>
    public void DrawLine(string text, UiFont font, int pixelSize, Vector2 position, Color color)
    {
        FontAtlas atlas = _renderer.Atlas(font, pixelSize);
        // Has to come before drawing: DrawGlyph and Advance do not add characters, they fall back
        // to '?' for one the atlas lacks.
        atlas.Require(text);
        float x = position.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            // Control characters take no space, the same rule DrawCentredLine measures by; if the
            // two differed, centred text would shift.
            if (rune.Value < 0x20)
                continue;
            if (rune.Value != ' ')
                atlas.DrawGlyph(rune.Value, x, position.Y, color);
            x += atlas.Advance(rune.Value);
        }
    }

    private void DrawCentredLine(string text, UiFont font, float size, Rectangle box, Color color)
    {
        int pixelSize = FontAtlas.PixelSizeFor(size);
        FontAtlas atlas = _renderer.Atlas(font, pixelSize);
        atlas.Require(text);
        float width = 0;
        // Text wider than the box gives a start left of it and overflows equally on both sides.
        foreach (Rune rune in text.EnumerateRunes())
            width += rune.Value < 0x20 ? 0 : atlas.Advance(rune.Value);
        // From a whole pixel, for the even spacing of whole-pixel advances.
        DrawLine(text, font, pixelSize, new Vector2(MathF.Round(box.X + ((box.Width - width) / 2)), MathF.Round(box.Y + ((box.Height - pixelSize) / 2))), color);
    }

    private TextLayout LayOut(UiTextField field, UiFont font, float scale)
    {
        TextCache cache = _renderer.TextOf(field);
        // Position, height and alignment are left out because they are applied while drawing. The
        // epoch is in because an unloaded atlas comes back with only the basic characters: a
        // layout kept past that would skip Require and show its other characters as '?'.
        var key = new TextKey(field.TextVersion, font, scale, field.FontSize, TextKey.Pack(field.Color), field.Bold, field.WordWrap, field.Width, field.LineSpacing, _renderer.AtlasEpoch);
        if (cache.Key == key)
            return cache.Layout;
        // The character limit is shared by all runs: each takes its part from what the earlier
        // ones left, so no glyphs are requested for text that is cut off.
        int left = TextLayout.MaxCharacters;
        foreach (UiTextRun run in field.Runs)
        {
            ReadOnlySpan<char> shown = TextLayout.Shown(run.Text, left);
            left -= shown.Length;
            // Done before the build, since a character missing from the atlas would be measured as
            // '?'. The size is worked out as in AtlasMetrics and DrawGlyphs, so all three reach
            // the same atlas.
            _renderer.Atlas(font, FontAtlas.PixelSizeFor((run.Size ?? field.FontSize) * scale)).Require(shown);
        }

        _metrics.Use(font, scale);
        cache.Layout.Build(field.Runs, field.FontSize, field.Color, field.Bold, field.WordWrap ? field.Width : float.PositiveInfinity, field.LineSpacing, _metrics);
        // The cache still holds the previous key here, so a long text is reported when it changes
        // and not again when only its scale or width does. Setting the key first would silence the
        // message.
        if (cache.Layout.Truncated && cache.Key.TextVersion != field.TextVersion)
            Log.Error($"{field} holds {field.Runs.Sum(r => (long)r.Text.Length)} characters: only the first {TextLayout.MaxCharacters} are shown.");
        cache.Key = key;
        return cache.Layout;
    }

    private void DrawGlyphs(UiTextField field, TextLayout layout, UiFont font, Placement at, float top, float offset, Color? only, float alpha)
    {
        // When a single colour is given it is already faded and replaces the glyphs' own; alpha
        // then has no effect.
        IReadOnlyList<LaidGlyph> glyphs = layout.Glyphs;
        IReadOnlyList<LaidLine> lines = layout.Lines;
        float screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();

        // Runs mostly share one size: the atlas is looked up again only when the size changes.
        FontAtlas? atlas = null;
        int atlasSize = 0;

        // Indexed: a foreach over the list's interface would box its enumerator every frame.
        for (int n = 0; n < lines.Count; n++)
        {
            LaidLine line = lines[n];
            // Lines run downwards and glyphs rightwards: what lies past the window is not drawn.
            if (at.Apply(0, top + line.Y).Y > screenHeight)
                break;
            // Skipped rather than ended, as later lines may still reach into the window.
            if (at.Apply(0, top + line.Y + line.Height).Y < 0)
                continue;
            float left = field.Align switch
            {
                UiTextAlign.Center => (field.Width - line.Width) / 2,
                UiTextAlign.Right => field.Width - line.Width,
                _ => 0,
            };
            // With an offset of 10.5 and a scale of 1.5, a left of 4 lands on 16.5; it becomes
            // about 3.67, which lands on 16.
            left = OnWholePixel(at, left);
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                LaidGlyph glyph = glyphs[i];
                // Spaces, the ideographic one included, have no ink, and their width is already in
                // the next glyph's X.
                if (glyph.Codepoint is ' ' or 0x3000)
                    continue;
                Vector2 p = at.Apply(left + glyph.X, top + line.Y + line.Height - glyph.Size);
                if (p.X > screenWidth)
                    break;
                if (p.X + (glyph.Advance * at.Scale) < 0)
                    continue;
                int pixelSize = FontAtlas.PixelSizeFor(glyph.Size * at.Scale);
                // The lookup also marks the atlas as used this frame, which keeps it loaded while
                // a cached layout is drawn.
                if (atlas is null || pixelSize != atlasSize)
                    (atlas, atlasSize) = (_renderer.Atlas(font, pixelSize), pixelSize);
                Color color = only ?? Fade(glyph.Color, alpha);
                atlas.DrawGlyph(glyph.Codepoint, p.X + offset, p.Y + offset, color);

                // No bold face in the file: the glyph again, a little to the right.
                if (glyph.Bold)
                    atlas.DrawGlyph(glyph.Codepoint, p.X + offset + MathF.Max(1, pixelSize / 24f), p.Y + offset, color);
            }
        }
    }

    /// <summary>
    /// Moves a line's start, in design units, onto a whole window pixel: its glyphs then keep the whole-pixel advances
    /// they were laid out with, where rounding each glyph's own half-pixel position would space them unevenly.
    /// </summary>
    private static float OnWholePixel(Placement at, float x) => (MathF.Round(at.Apply(x, 0).X) - at.Offset.X) / at.Scale;

    private static void FillRect(Rectangle rect, Color color, float radius)
    {
        if (radius <= 0)
            Raylib.DrawRectangleRec(rect, color);
        else
            Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 0, color);
    }

    private static void StrokeRect(Rectangle rect, Color color, float thickness, float radius)
    {
        if (radius <= 0)
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
        else
            Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), 0, thickness, color);
    }

    // Square corners: the window library has no rounded gradient.
    private static void FillGradient(Rectangle rect, Color from, Color to, UiGradientDirection direction)
    {
        bool vertical = direction == UiGradientDirection.Vertical;
        // The upper left corner is always the first colour and the lower right the second; the
        // direction decides the other two.
        Color topRight = vertical ? from : to, bottomLeft = vertical ? to : from;
        float left = rect.X, right = rect.X + rect.Width, upper = rect.Y, lower = rect.Y + rect.Height;
        // Asked before Begin, because making room may flush the batch. The vertices run
        // counter-clockwise on screen, since raylib culls triangles facing the other way.
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(left, upper, from);
        Vertex(left, lower, bottomLeft);
        Vertex(right, lower, to);
        Vertex(left, upper, from);
        Vertex(right, lower, to);
        Vertex(right, upper, topRight);
        Rlgl.End();
    }

    /// <summary>A horizontal gradient with round ends: the ends in their own colours, the gradient between them.</summary>
    private static void FillRoundedGradient(Rectangle rect, Color start, Color end, float radius)
    {
        if (radius <= 0)
        {
            FillGradient(rect, start, end, UiGradientDirection.Horizontal);
            return;
        }

        // Too narrow for two separate ends, or a single colour: one shape in the start colour. A
        // fill 12 wide with a radius of 10 gets a radius of 6.
        if (rect.Width <= 2 * radius || Same(start, end))
        {
            FillRect(rect, start, MathF.Min(radius, rect.Width / 2));
            return;
        }

        // For a width of 100 and a radius of 10, the ends cover 0 to 20 and 80 to 100, and the
        // gradient 10 to 90. It is drawn last to hide the ends' inner halves, leaving only their
        // outer curves.
        float cap = 2 * radius;
        FillRect(new Rectangle(rect.X, rect.Y, cap, rect.Height), start, radius);
        FillRect(new Rectangle(rect.X + rect.Width - cap, rect.Y, cap, rect.Height), end, radius);
        FillGradient(new Rectangle(rect.X + radius, rect.Y, rect.Width - cap, rect.Height), start, end, UiGradientDirection.Horizontal);
    }

    /// <summary>An ellipse inside the rectangle, <paramref name="inner"/> at the centre running to <paramref name="rim"/>.</summary>
    private static void FillEllipse(Rectangle rect, Color inner, Color rim)
    {
        float rx = rect.Width / 2, ry = rect.Height / 2, cx = rect.X + rx, cy = rect.Y + ry;
        Rlgl.CheckRenderBatchLimit(3 * EllipseSegments);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < EllipseSegments; i++)
        {
            // Each triangle spans one slice from the centre, and blending between its vertices
            // makes the radial gradient. The angle grows clockwise on screen, so a1 goes before a0
            // to keep the counter-clockwise order.
            float a0 = MathF.Tau * i / EllipseSegments, a1 = MathF.Tau * (i + 1) / EllipseSegments;
            Vertex(cx, cy, inner);
            Vertex(cx + (MathF.Cos(a1) * rx), cy + (MathF.Sin(a1) * ry), rim);
            Vertex(cx + (MathF.Cos(a0) * rx), cy + (MathF.Sin(a0) * ry), rim);
        }

        Rlgl.End();
    }

    private static void Vertex(float x, float y, Color color)
    {
        // The colour is set first because rlgl gives each vertex the colour current at that
        // moment.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(x, y);
    }

    private static float Roundness(Rectangle rect, float radius)
    {
        // The library wants the radius as a share of half the shorter side: 10 on a 100 x 40
        // rectangle gives 0.5. An empty rectangle gives 0 instead of a division by zero.
        float side = MathF.Min(rect.Width, rect.Height);
        return side <= 0 ? 0 : MathF.Min(1, 2 * radius / side);
    }

    /// <summary>The contrast ratio (1 to 21) of two colours, given their relative luminances.</summary>
    private static float ContrastRatio(float la, float lb) => (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);

    // The window library's colour compares only through object equality, which boxes both.
    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white 1. Alpha is ignored.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(byte channel)
    {
        // Undoes the sRGB curve, since the weights apply to linear light: a channel of 128 gives
        // about 0.22, not 0.5.
        float v = channel / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Scales only the colour's own alpha, so fades multiply: 160 at 0.5 gives 80. The clamp keeps
    /// the result within a byte.
    /// </summary>
    private static Color Fade(Color color, float alpha) => new(color.R, color.G, color.B, (byte)MathF.Round(color.A * Math.Clamp(alpha, 0, 1)));

    /// <summary>
    /// Meant for t from 0 to 1, where each channel stays within a byte: 100 to 200 at 0.25 gives
    /// 125.
    /// </summary>
    private static Color Lerp(Color from, Color to, float t) => new(
        (byte)MathF.Round(from.R + ((to.R - from.R) * t)),
        (byte)MathF.Round(from.G + ((to.G - from.G) * t)),
        (byte)MathF.Round(from.B + ((to.B - from.B) * t)),
        (byte)MathF.Round(from.A + ((to.A - from.A) * t)));

    /// <summary>Advances from the atlases at the pixel size a text is drawn at, turned back into design units.</summary>
    private sealed class AtlasMetrics(UiRenderer renderer) : IGlyphMetrics
    {
        private UiFont _font = UiFont.Default;
        private float _scale = 1;

        public void Use(UiFont font, float scale)
        {
            _font = font;
            _scale = scale;
        }

        /// <summary>
        /// The atlas answers in pixels for a rounded size, so widths match what is drawn. Size 15
        /// at scale 1.5 uses the 22 px atlas, and an advance of 12 pixels there counts as 8 units.
        /// </summary>
        public float Advance(int codepoint, float size) =>
            renderer.Atlas(_font, FontAtlas.PixelSizeFor(size * _scale)).Advance(codepoint) / _scale;
    }
}
