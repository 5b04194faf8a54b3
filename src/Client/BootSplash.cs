using System.Numerics;
using Korvane.Engine;
using Korvane.UI;
using Raylib_cs;

namespace Korvane.Client;

/// <summary>
/// The backdrop of the first frames: it stays across the switch to the launcher scene and shows until the loader
/// screen is up, so that the window is never an empty colour while the client waits for a network. The latest error
/// line of the log is shown under the title, so that a wait that cannot end says why.
/// </summary>
public sealed class BootSplash : Component, ILogSink
{
    private const float TitleSize = 48;
    private const float NoteSize = 16;
    private const int NoteLineChars = 140;

    private static readonly Color TitleColor = new(230, 200, 140, 255);
    private static readonly Color NoteColor = new(236, 170, 150, 255);

#pragma warning disable CA1051 // A scene value, set by name.
    public string Title = "Korvane";
#pragma warning restore CA1051

    private volatile string? _latestError;
    private string? _wrappedFor;
    private string[] _noteLines = [];

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Information)
            _latestError = entry.Text.Split('\n', 2)[0];
    }

    protected override void OnStart() => Log.AddSink(this);

    protected override void OnFrame()
    {
        if (UiRoot.Current is { Children.Count: > 0 })
            Owner.Destroy();
    }

    protected override void OnDestroy() => Log.RemoveSink(this);

    protected override void OnDraw()
    {
        int width = DeviceScreen.Width, height = DeviceScreen.Height;
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(28, 36, 58, 255), new Color(8, 10, 16, 255));
        Font font = Raylib.GetFontDefault();
        Vector2 extent = Raylib.MeasureTextEx(font, Title, TitleSize, 4);
        Raylib.DrawTextEx(font, Title, new Vector2((width - extent.X) / 2, (height - extent.Y) / 2), TitleSize, 4, TitleColor);
        DrawNote(width, (height + extent.Y) / 2 + 32);
    }

    private void DrawNote(int width, float top)
    {
        string? note = _latestError;
        if (note is null || GameHost.Current is not WindowHost window)
            return;
        if (!ReferenceEquals(note, _wrappedFor))
        {
            _wrappedFor = note;
            _noteLines = Wrap(note, NoteLineChars);
        }

        float left = width * 0.1f;
        for (int i = 0; i < _noteLines.Length; i++)
            window.TextRenderer.DrawText(_noteLines[i], left, top + (i * NoteSize * 1.5f), NoteSize, NoteColor);
    }

    /// <summary>Breaks a text at spaces into lines of at most about <paramref name="chars"/> characters.</summary>
    private static string[] Wrap(string text, int chars)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > chars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }

        if (line.Length > 0)
            lines.Add(line.ToString());
        return [.. lines];
    }
}
