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

    private readonly Stopwatch _clock = new();
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private string? _screenshotPath;
    private long _screenshotFrame;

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

    /// <summary>
    /// Runs frames until the window closes or something quits, at most <paramref name="maxFrames"/>; a screenshot, when
    /// asked for, is saved of the last frame.
    /// </summary>
    public void Run(long? maxFrames = null, string? screenshotPath = null)
    {
        _screenshotPath = screenshotPath;
        _screenshotFrame = maxFrames ?? long.MaxValue;
        _clock.Start();
        double last = 0;
        while (!QuitRequested && !Raylib.WindowShouldClose() && FrameCount < _screenshotFrame)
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

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        DrawWorld();
        if (Console.IsOpen)
            DrawConsole();
        // The last frame is kept: at the frame asked for, or the frame in which something asked to quit.
        if (_screenshotPath is not null && (FrameCount == _screenshotFrame || QuitRequested))
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    // Taken from the back buffer before the swap; the window library's own screenshot ignores folders.
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw calls are batched until the end of the frame: flush them into the back buffer first.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                Log.Error($"The screenshot could not be written to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
