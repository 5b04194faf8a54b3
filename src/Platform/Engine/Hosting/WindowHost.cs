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
    private static readonly IReadOnlySet<Key> NoKeys = new HashSet<Key>();
    private static readonly Color ErrorLineColor = new(255, 120, 110, 255);

    private readonly Stopwatch _clock = new();
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private bool _screenshotWhenDrawn;
    private TimeSpan? _drawnLimit;
    private InputFrame? _lastInput;
    private readonly List<(string Text, Color Color)> _consoleLines = [];
    private long _consoleVersion = -1;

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
        _drawnLimit = null;
        RunFrames();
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
        _drawnLimit = limit;
        RunFrames();
        return ScreenshotSaved;
    }

    private void RunFrames()
    {
        using MainThread.Claim mainThread = ClaimMainThread();
        _clock.Start();
        double last = 0;
        while (!QuitRequested && !Raylib.WindowShouldClose() && MoreFrames())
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

    private bool MoreFrames() => _drawnLimit is { } limit ? _clock.Elapsed < limit : FrameCount < _screenshotFrame;

    protected override InputFrame PollInput()
    {
        DeviceScreen.Width = Raylib.GetScreenWidth();
        DeviceScreen.Height = Raylib.GetScreenHeight();
        Vector2 mouse = Raylib.GetMousePosition();
        HashSet<Key>? keys = null;
        foreach (Key key in Keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)key))
                (keys ??= []).Add(key);
        }

        if (keys is not null && (keys.Contains(Key.F1) || keys.Contains(Key.Grave)))
            Console.Toggle();

        // A click whose press and release both arrive between two frames is not seen: raylib keeps one state per
        // button, which each event of the poll overwrites, and reports an edge against the previous poll's state,
        // so the pair cancels out. Its gesture system's tap is cleared by the release in the same poll, and the
        // window library's own event callbacks are not exported from raylib's library to chain onto. A press held
        // into the next frame, as any hand-made click is, is seen.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A frame whose input is the last one's again, as most are, reuses it.
        if (keys is null && _lastInput is { KeysPressed.Count: 0 } last && last.MouseX == mouse.X && last.MouseY == mouse.Y
            && last.LeftPressed == pressed && last.LeftReleased == released && last.LeftDown == down)
            return last;
        return _lastInput = new InputFrame(mouse.X, mouse.Y, pressed, released, down, keys ?? NoKeys);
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
        List<(string Text, Color Color)> lines = ConsoleLines();
        int visible = (height - 8) / lineHeight;
        int first = Math.Max(0, lines.Count - visible);
        float y = 4;
        for (int i = first; i < lines.Count; i++)
        {
            TextRenderer.DrawText(lines[i].Text, 6, y, 16, lines[i].Color);
            y += lineHeight;
        }
    }

    // The first line of each entry, made again only when the console has taken new lines.
    private List<(string Text, Color Color)> ConsoleLines()
    {
        if (Console.Version == _consoleVersion)
            return _consoleLines;
        _consoleVersion = Console.Version;
        _consoleLines.Clear();
        foreach (LogEntry entry in Console.Lines)
        {
            int end = entry.Text.IndexOf('\n');
            _consoleLines.Add((end < 0 ? entry.Text : entry.Text[..end], entry.Level == LogLevel.Information ? Color.RayWhite : ErrorLineColor));
        }

        return _consoleLines;
    }

    private sealed class DefaultTextRenderer : ITextRenderer
    {
        public void DrawText(string text, float x, float y, float size, Color color) =>
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, 1, color);
    }
}
