using System.Numerics;
using Korvane.Engine;
using Korvane.Scene.Game.Map;
using Korvane.UI;
using Raylib_cs;

namespace Korvane.Sample;

/// <summary>
/// The first scene's component: reads the shared settings, loads the sample map, draws it, and walks a marker
/// along the route the path finder finds to a clicked cell. The shell builds neither the path finder's node grid
/// nor its walkability test: the game logic does, before its first search.
/// </summary>
public sealed class MapWalker : Component
{
    private const float StepSeconds = 0.12f;

#pragma warning disable CA1051 // A scene value, set by name.
    public string MapFile = "Maps/sample.map";
#pragma warning restore CA1051

    private readonly List<IntVector2> _route = [];
    private TMap? _map;
    private IntVector2 _marker;
    private IntVector2? _walkingTo;
    private float _nextStep;
    private string _status = "Loading the map…";

    /// <summary>The marker's cell; tests and the window both read it.</summary>
    public IntVector2 Marker => _marker;

    /// <summary>
    /// False both while _map is null and while a created map is not yet Ready, so callers need no
    /// null test of their own.
    /// </summary>
    public bool MapReady => _map?.Ready ?? false;

    public IReadOnlyList<IntVector2> Route => _route;

    protected override void OnStart()
    {
        // The game logic owns the screen from here: the loader goes.
        UiRoot.Current?.RemoveChildren();
        Log.Info($"Game logic started: seller '{FixedScript.SellerID}', server list {FixedScript.ListUrl}, login app {FixedScript.LoginAPPID}.");
        LoadMap().Forget();
    }

    protected override void OnFrame()
    {
        if (!MapReady)
            return;
        if (Input.LeftReleased && CellAt(Input.MouseX, Input.MouseY) is { } target)
            WalkTo(target);
        if (_route.Count > 0 && GameTime.Time >= _nextStep)
        {
            _marker = _route[0];
            _route.RemoveAt(0);
            _nextStep = GameTime.Time + StepSeconds;
            if (_route.Count == 0 && _walkingTo is { } arrived)
            {
                _walkingTo = null;
                Say($"Arrived at ({arrived.X}, {arrived.Y}). Click a cell to walk there.");
            }
        }
    }

    /// <summary>Finds a route from the marker to <paramref name="target"/> and starts walking it.</summary>
    public bool WalkTo(IntVector2 target)
    {
        PathFinder finder = _map!.pathFinder!;
        _route.Clear();
        finder.FindPath(_marker, target);
        foreach (Node node in finder.CurrentPath)
            _route.Add(node.Location);
        _walkingTo = _route.Count > 0 ? target : null;
        Say(_route.Count > 0 ? $"Walking to ({target.X}, {target.Y}): {_route.Count} steps." : $"No way to ({target.X}, {target.Y}).");
        _nextStep = GameTime.Time;
        return _route.Count > 0;
    }

    /// <summary>The centre of a cell in window pixels, where a click walks to it.</summary>
    public Vector2 CellCentre(IntVector2 cell)
    {
        (float size, Vector2 origin) = Layout();
        return Centre(cell, size, origin);
    }

    protected override void OnDraw()
    {
        if (!MapReady)
        {
            DrawStatus();
            return;
        }

        (float size, Vector2 origin) = Layout();
        for (int x = 0; x < _map!.Width; x++)
        {
            for (int y = 0; y < _map.Height; y++)
            {
                Color color = _map.CanMove(x, y) ? new Color(58, 92, 64, 255) : new Color(70, 60, 52, 255);
                Raylib.DrawRectangleV(origin + new Vector2(x, y) * size, new Vector2(size - 1, size - 1), color);
            }
        }

        foreach (IntVector2 step in _route)
            Raylib.DrawCircleV(Centre(step, size, origin), size * 0.18f, new Color(240, 220, 150, 200));
        Raylib.DrawCircleV(Centre(_marker, size, origin), size * 0.42f, new Color(230, 90, 60, 255));
        DrawStatus();
    }

    private async Task LoadMap()
    {
        await PathFinder.InitGrid();
        Node.NewCanWalkEx = static (x, y) => PathFinder.Map?.CanMove(x, y) ?? false;

        string path = FixedScript.WriteAblePath + MapFile;
        _map = await TMap.Create(path);
        if (_map is null)
        {
            _status = $"The map {path} could not be read.";
            Log.Error(_status);
            return;
        }

        await _map.Load();
        _marker = _map.MapValidPoint.Count > 0 ? _map.MapValidPoint[0] : IntVector2.Zero;
        Say($"{_map.Header?.sTitle.TrimEnd('\0')}: {_map.Width} x {_map.Height}. Click a cell to walk there.");
    }

    // What the status line shows goes to the log as well.
    private void Say(string status)
    {
        _status = status;
        Log.Info(status);
    }

    private void DrawStatus()
    {
        Raylib.DrawText(_status, 16, DeviceScreen.Height - 32, 20, Color.RayWhite);
    }

    private (float Size, Vector2 Origin) Layout()
    {
        // The largest whole-pixel square cell that fits both ways. A 60 by 40 map in a 1280 by 720
        // window gives min(20.8, 16.2), so 16, and a left origin of (1280 - 960) / 2 = 160.
        float size = MathF.Floor(MathF.Min((DeviceScreen.Width - 32f) / _map!.Width, (DeviceScreen.Height - 72f) / _map.Height));
        // Keeps the divisor in CellAt above zero and leaves each drawn cell at least one pixel
        // after its gap; a very large map then runs past the window.
        size = MathF.Max(size, 2);
        var origin = new Vector2((DeviceScreen.Width - (size * _map.Width)) / 2, 16);
        return (size, origin);
    }

    private IntVector2? CellAt(float screenX, float screenY)
    {
        (float size, Vector2 origin) = Layout();
        // Floor matters left of and above the map: with size 16 and origin 160, x = 155 gives
        // -0.31, which floors to -1 and is rejected, where a bare cast would give cell 0.
        int x = (int)MathF.Floor((screenX - origin.X) / size), y = (int)MathF.Floor((screenY - origin.Y) / size);
        return x >= 0 && y >= 0 && x < _map!.Width && y < _map.Height ? new IntVector2(x, y) : null;
    }

    private static Vector2 Centre(IntVector2 cell, float size, Vector2 origin) =>
        origin + (new Vector2(cell.X, cell.Y) * size) + new Vector2(size / 2);
}
