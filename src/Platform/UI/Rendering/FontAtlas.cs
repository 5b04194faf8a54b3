using System.Text;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// One font rasterised at one pixel size, holding glyphs only for the characters asked for so far. A text with new
/// characters rebuilds the atlas with them added. When the window library cannot load the font it silently gives
/// its own 224-glyph font instead: that is detected, logged, and drawn with as a last resort.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int MinPixelSize = 4;
    public const int MaxPixelSize = 256;

    // The atlas holds at most this many pixels of glyph cells (about a 2048 x 2048 texture); characters beyond
    // that are drawn as '?'. 4096 characters fit at 32 px, fewer at larger sizes.
    private const int MaxGlyphArea = 4096 * 32 * 32;

    private const int Fallback = '?';

    private readonly UiFont _font;
    private readonly List<int> _codepoints = [];
    private readonly HashSet<int> _known = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly List<int> _pending = [];
    private Font _raylibFont;
    private bool _loaded;
    private bool _reportedFull;

    public FontAtlas(UiFont font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        for (int cp = 0x20; cp < 0x7F; cp++)
            Want(cp);
    }

    public int PixelSize { get; }

    /// <summary>Whether the font could not be loaded and the window library's own font stands in.</summary>
    public bool IsFallback { get; private set; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>More distinct characters than this are drawn as '?'.</summary>
    public int MaxGlyphs => Math.Clamp(MaxGlyphArea / (PixelSize * PixelSize), 64, 4096);

    public long LastUsedFrame { get; set; }

    public static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);

    /// <summary>Makes sure every character of the text has a glyph, rebuilding the atlas once if some are new.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20)
                Want(rune.Value);
        }

        if (_pending.Count > 0 || !_loaded)
            Rebuild();
    }

    /// <summary>The distance to the next glyph, in pixels.</summary>
    public float Advance(int codepoint)
    {
        EnsureLoaded();
        if (!TryGlyph(codepoint, out int index))
            return 0;
        GlyphInfo glyph = _raylibFont.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _raylibFont.Recs[index].Width;
        return advance * Factor;
    }

    /// <summary>Draws a glyph with the top of its line box at (x, y), in window pixels.</summary>
    public void DrawGlyph(int codepoint, float x, float y, Color tint)
    {
        EnsureLoaded();
        if (!TryGlyph(codepoint, out int index))
            return;
        GlyphInfo glyph = _raylibFont.Glyphs[index];
        Rectangle rec = _raylibFont.Recs[index];
        float pad = _raylibFont.GlyphPadding, factor = Factor;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var target = new Rectangle(
            MathF.Round(x) + ((glyph.OffsetX - pad) * factor),
            MathF.Round(y) + ((glyph.OffsetY - pad) * factor),
            source.Width * factor,
            source.Height * factor);
        Raylib.DrawTexturePro(_raylibFont.Texture, source, target, System.Numerics.Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        Unload();
        _loaded = false;
    }

    // Glyphs come at the atlas's pixel size, except from the stand-in font, which has its own.
    private float Factor => IsFallback ? PixelSize / (float)_raylibFont.BaseSize : 1;

    private bool TryGlyph(int codepoint, out int index) =>
        _glyphIndex.TryGetValue(codepoint, out index) || _glyphIndex.TryGetValue(Fallback, out index);

    private void Want(int codepoint)
    {
        if (_known.Contains(codepoint))
            return;
        if (_known.Count >= MaxGlyphs)
        {
            if (!_reportedFull)
                Log.Error($"The font '{_font.Name}' at {PixelSize} px holds {MaxGlyphs} characters, its most at that size: further new characters show as '?'.");
            _reportedFull = true;
            return;
        }

        _known.Add(codepoint);
        _pending.Add(codepoint);
    }

    private void EnsureLoaded()
    {
        if (!_loaded)
            Rebuild();
    }

    private void Rebuild()
    {
        _codepoints.AddRange(_pending);
        _pending.Clear();
        int[] codepoints = _codepoints.ToArray();
        Font loaded = Raylib.LoadFontFromMemory(_font.FileType, _font.Bytes, PixelSize, codepoints, codepoints.Length);
        Font builtIn = Raylib.GetFontDefault();
        bool fallback = loaded.Texture.Id == 0 || loaded.Texture.Id == builtIn.Texture.Id || loaded.BaseSize != PixelSize;
        if (fallback && !IsFallback)
            Log.Error($"The font '{_font.Name}' could not be loaded at {PixelSize} px (the window library gave its built-in font of {loaded.GlyphCount} glyphs); its text is drawn with that font.");

        Unload();
        _raylibFont = fallback ? builtIn : loaded;
        IsFallback = fallback;
        _loaded = true;
        if (!fallback)
            Raylib.SetTextureFilter(_raylibFont.Texture, TextureFilter.Bilinear);
        _glyphIndex.Clear();
        for (int i = 0; i < _raylibFont.GlyphCount; i++)
            _glyphIndex.TryAdd(_raylibFont.Glyphs[i].Value, i);
    }

    private void Unload()
    {
        // The stand-in belongs to the window library and must stay.
        if (!_loaded || IsFallback)
            return;

        // Glyphs drawn earlier in this frame still wait in the draw batch with this texture: draw them before it
        // goes, or they come out as solid boxes.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(_raylibFont);
    }
}
