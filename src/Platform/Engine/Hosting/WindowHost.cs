using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Korvane.Engine;

/// <summary>
/// The host in a native window drawn with raylib: initialise, loop (update, then draw), unload and close.
/// </summary>
public sealed class WindowHost : GameHost
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly KeyboardKey[] KeyboardKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private readonly Stopwatch _clock = new();
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private bool _screenshotWhenDrawn;

    public WindowHost(HostOptions options)
        : base(options)
    {
        if (!DisplayCheck.CanOpenDisplay(out string reason))
            throw new InvalidOperationException($"A window cannot be opened: {reason}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        TextRenderer = new DefaultTextRenderer();
    }

    /// <summary>Draws the debug console's lines; the UI toolkit replaces it with its own font.</summary>
    public ITextRenderer TextRenderer { get; set; }

    public Color Background { get; set; } = new(16, 18, 24, 255);

    /// <summary>Whether the screenshot asked for has been written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>
    /// Runs frames until the window closes or something quits, at most <paramref name="maxFrames"/>; a screenshot, when
    /// asked for, is saved of the last frame.
    /// </summary>
    public void Run(long? maxFrames = null, string? screenshotPath = null)
    {
        _screenshotPath = screenshotPath;
        _screenshotFrame = maxFrames ?? long.MaxValue;
        RunFrames(() => FrameCount < _screenshotFrame);
    }

    /// <summary>
    /// Runs frames until one shows anything besides the background, saves a screenshot of it and quits; gives up
    /// when the window closes, something else quits or <paramref name="limit"/> has passed.
    /// </summary>
    /// <returns>Whether the screenshot was written.</returns>
    public bool RunUntilDrawn(string screenshotPath, TimeSpan limit)
    {
        _screenshotPath = screenshotPath;
        _screenshotWhenDrawn = true;
        RunFrames(() => _clock.Elapsed < limit);
        return ScreenshotSaved;
    }

    private void RunFrames(Func<bool> more)
    {
        using IDisposable mainThread = ClaimMainThread();
        _clock.Start();
        double last = 0;
        while (!QuitRequested && !Raylib.WindowShouldClose() && more())
        {
            ApplyPacing();
            double now = _clock.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
        }

        // A quit asked for between frames (a signal) still leaves the screenshot of the last frame: drawn once more.
        if (_screenshotPath is not null && QuitRequested)
            OnMainThread(Draw);
    }

    protected override InputFrame PollInput()
    {
        DeviceScreen.Width = Raylib.GetScreenWidth();
        DeviceScreen.Height = Raylib.GetScreenHeight();
        Vector2 mouse = Raylib.GetMousePosition();
        var keys = new HashSet<Key>();
        foreach (Key key in Keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)key))
                keys.Add(key);
        }

        if (keys.Contains(Key.F1) || keys.Contains(Key.Grave))
            Console.Toggle();

        // A click whose press and release both arrive between two frames is not seen: raylib keeps one state per
        // button, which each event of the poll overwrites, and reports an edge against the previous poll's state,
        // so the pair cancels out. Its gesture system's tap is cleared by the release in the same poll, and the
        // window library's own event callbacks are not exported from raylib's library to chain onto. A press held
        // into the next frame, as any hand-made click is, is seen.
        return new InputFrame(
            mouse.X,
            mouse.Y,
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            keys);
    }

    // Every key and button the window library knows, read straight from it.
    private protected override void PollDevices(InputFrame frame, ButtonStates keys, ButtonStates mouseButtons)
    {
        foreach (KeyboardKey key in KeyboardKeys)
            keys.Set((int)key, Raylib.IsKeyDown(key), Raylib.IsKeyPressed(key), Raylib.IsKeyReleased(key));
        for (int i = 0; i < Input.MouseButtonCount; i++)
        {
            var button = (MouseButton)i;
            mouseButtons.Set(i, Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button));
        }
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        DrawWorld();
        if (Console.IsOpen)
            DrawConsole();
        // The last frame is kept: at the frame asked for, or the frame in which something asked to quit; or else the
        // first frame that shows anything.
        if (_screenshotPath is not null && (FrameCount == _screenshotFrame || QuitRequested || _screenshotWhenDrawn))
            TakeScreenshot(_screenshotPath);
        Raylib.EndDrawing();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    // Taken from the back buffer before the swap; the window library's own screenshot ignores folders.
    private void TakeScreenshot(string path)
    {
        // Draw calls are batched until the end of the frame: flush them into the back buffer first.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (_screenshotWhenDrawn && !ShowsMoreThanBackground(image))
                return;
            _screenshotPath = null;
            if (_screenshotWhenDrawn)
                RequestQuit();
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            ScreenshotSaved = Raylib.ExportImage(image, full);
            if (!ScreenshotSaved)
                Log.Error($"The screenshot could not be written to {full}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The screen image is 8-bit RGBA.
    private unsafe bool ShowsMoreThanBackground(Image image)
    {
        var pixels = new ReadOnlySpan<Color>(image.Data, image.Width * image.Height);
        foreach (Color pixel in pixels)
        {
            if (pixel.R != Background.R || pixel.G != Background.G || pixel.B != Background.B)
                return true;
        }

        return false;
    }

    private void ApplyPacing()
    {
        if (App.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = App.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }

        if (App.VSyncCount != _appliedVSync)
        {
            _appliedVSync = App.VSyncCount;
            if (_appliedVSync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void DrawConsole()
    {
        const int lineHeight = 18;
        int width = Raylib.GetScreenWidth();
        int height = Math.Min(Raylib.GetScreenHeight() / 2, 24 * lineHeight);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 200));
        IReadOnlyList<LogEntry> lines = Console.Lines;
        int visible = (height - 8) / lineHeight;
        int first = Math.Max(0, lines.Count - visible);
        float y = 4;
        for (int i = first; i < lines.Count; i++)
        {
            LogEntry entry = lines[i];
            Color color = entry.Level == LogLevel.Information ? Color.RayWhite : new Color(255, 120, 110, 255);
            string text = entry.Text.Split('\n', 2)[0];
            TextRenderer.DrawText(text, 6, y, 16, color);
            y += lineHeight;
        }
    }

    private sealed class DefaultTextRenderer : ITextRenderer
    {
        public void DrawText(string text, float x, float y, float size, Color color) =>
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, 1, color);
    }
}
