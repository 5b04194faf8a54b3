using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Draws the root's tree with the window library and owns what that needs on the graphics side: font atlases,
/// textures and laid-out texts. Lives with the window; everything it loaded is unloaded on dispose.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    // An atlas not drawn with for this many frames (a size left behind by a resize, a replaced font) is unloaded.
    private const long AtlasIdleFrames = 600;

    // Larger image files are refused before they are read.
    private const long MaxImageBytes = 32L * 1024 * 1024;

    private readonly Dictionary<(UiFont Font, int Size), FontAtlas> _atlases = [];
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<UiTextField, TextCache> _texts = new();
    private readonly HashSet<string> _unknownFonts = new(StringComparer.Ordinal);
    private readonly List<(UiFont, int)> _idleScratch = [];
    private readonly UiPainter _painter;
    private long _frame;

    public UiRenderer() => _painter = new UiPainter(this);

    /// <summary>Counts the unloads of idle atlases: texts laid out before one must ask for their glyphs again.</summary>
    public int AtlasEpoch { get; private set; }

    public void Draw(UiRoot root)
    {
        _frame = GameTime.FrameCount;
        UnloadIdleAtlases();
        var placement = new Placement(Vector2.Zero, root.ContentScale);
        // Indexed here and below: a foreach over the lists' interface would box an enumerator for each one every frame.
        IReadOnlyList<UiObject> children = root.Children;
        for (int i = 0; i < children.Count; i++)
            DrawObject(children[i], placement, 1);
    }

    /// <summary>A line of text in window pixels with the default font (the debug console's lines).</summary>
    public void DrawScreenText(string text, float x, float y, float size, Color color)
    {
        _frame = GameTime.FrameCount;
        _painter.DrawLine(text, UiFontRegistry.Resolve(null), FontAtlas.PixelSizeFor(size), new Vector2(x, y), color);
    }

    public FontAtlas Atlas(UiFont font, int pixelSize)
    {
        if (!_atlases.TryGetValue((font, pixelSize), out FontAtlas? atlas))
        {
            atlas = new FontAtlas(font, pixelSize);
            _atlases.Add((font, pixelSize), atlas);
        }

        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>The font a text field draws with; a name nobody registered is reported once and drawn with the default.</summary>
    public UiFont FontOf(UiTextField field)
    {
        if (field.Font is { } name && UiFontRegistry.Get(name) is null && _unknownFonts.Add(name))
            Log.Error($"No UI font is registered as '{name}' ({field}): drawing with the default font.");
        return UiFontRegistry.Resolve(field.Font);
    }

    public TextCache TextOf(UiTextField field) => _texts.GetOrCreateValue(field);

    /// <summary>The texture of an image file, or none when it cannot be loaded (reported once per file).</summary>
    public Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D? cached))
            return cached;
        Texture2D? texture = null;
        if (!File.Exists(path))
            Log.Error($"The UI image {path} does not exist.");
        else if (ReadImage(path) is { } bytes)
            texture = LoadTexture(path, bytes);
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (FontAtlas atlas in _atlases.Values)
            atlas.Dispose();
        _atlases.Clear();
        foreach (Texture2D? texture in _textures.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }

        _textures.Clear();
    }

    // Through the package's file reader, so that a file of a downloaded package is checked before it is used.
    private static byte[]? ReadImage(string path)
    {
        try
        {
            return UiPackage.ReadFile(path, MaxImageBytes);
        }
        catch (Exception ex)
        {
            Log.Error($"The UI image {path} could not be read: {ex.Message}");
            return null;
        }
    }

    private static Texture2D? LoadTexture(string path, byte[] bytes)
    {
        Image image = Raylib.LoadImageFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
        Texture2D loaded = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (loaded.Id == 0)
        {
            Log.Error($"The UI image {path} could not be loaded: it is not an image the window library reads (PNG).");
            return null;
        }

        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        return loaded;
    }

    private void DrawObject(UiObject obj, Placement parent, float parentAlpha)
    {
        if (!obj.IsDrawnInParent)
            return;
        float alpha = parentAlpha * Math.Clamp(obj.Alpha, 0, 1);
        if (!(alpha > 0))
            return;
        Placement at = parent.Child(obj);
        switch (obj)
        {
            case UiImage image:
                _painter.DrawImage(image, at, alpha);
                break;
            case UiTextField text:
                _painter.DrawText(text, at, alpha);
                break;
            case UiProgressBar bar:
                _painter.DrawProgressBar(bar, at, alpha);
                break;
            case UiButton button:
                _painter.DrawButtonFace(button, at, alpha);
                break;
        }

        if (obj is UiComponent component)
        {
            IReadOnlyList<UiObject> children = component.Children;
            for (int i = 0; i < children.Count; i++)
                DrawObject(children[i], at, alpha);
        }

        if (obj is UiButton titled)
            _painter.DrawButtonTitle(titled, at, alpha);
    }

    private void UnloadIdleAtlases()
    {
        _idleScratch.Clear();
        foreach (((UiFont, int) key, FontAtlas atlas) in _atlases)
        {
            if (_frame - atlas.LastUsedFrame > AtlasIdleFrames)
                _idleScratch.Add(key);
        }

        foreach ((UiFont, int) key in _idleScratch)
        {
            _atlases[key].Dispose();
            _atlases.Remove(key);
        }

        if (_idleScratch.Count > 0)
            AtlasEpoch++;
    }
}
