/*
 * Clicks on the sample map and checks that the marker ends up on the chosen cell, on two hosts.
 * The headless test runs the game inside the test process, picks a cell with FarWalkableCell and
 * reads the walker's state by reflection. The window test drives a separate process with real
 * mouse clicks, follows it through its log, and finds the marker in the final screenshot with
 * Centroid.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Scene.Game.Map;
using Korvane.Testing;
using Raylib_cs;

namespace Korvane.EndToEnd.Tests;

/// <summary>The first thing a player does in the sample: click a cell of the map and watch the marker walk there.</summary>
public sealed class SampleMapTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_click_on_a_cell_walks_the_marker_there_on_the_headless_host()
    {
        using var run = new SampleRun();
        run.Start();
        Assert.True(run.ReachesFirstScene(), string.Join('\n', run.LogLines.Entries.Select(e => e.Text)));
        Component walker = run.GameLogicComponent()!;
        // The map has to be ready before the marker's cell and PathFinder.Map are read below.
        Assert.True(run.RunUntil(() => Read<bool>(walker, "MapReady")));
        IntVector2 start = Read<IntVector2>(walker, "Marker");
        IntVector2 target = FarWalkableCell(PathFinder.Map!, start);

        // Turns the cell into the point to click. The method is looked up by name, so renaming it
        // breaks this test at run time and not at compile time.
        var centre = (Vector2)walker.GetType().GetMethod("CellCentre")!.Invoke(walker, [target])!;
        run.Host.Click(centre.X, centre.Y);
        // The target is never the start cell, so this cannot be true before the marker has moved.
        bool arrived = run.RunUntil(() => Read<IntVector2>(walker, "Marker") == target, seconds: 120);

        Assert.True(arrived, $"the marker stayed at {Read<IntVector2>(walker, "Marker")} instead of walking from {start} to {target}:\n"
            + string.Join('\n', run.LogLines.Entries.Select(e => e.Text)));
        Assert.Contains(run.LogLines.Lines(LogLevel.Information), l => l.StartsWith($"Arrived at ({target.X}, {target.Y})", StringComparison.Ordinal));
        Assert.Empty(run.LogLines.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_click_held_for_150_ms_in_the_window_walks_the_marker_to_the_cell_clicked()
    {
        using var window = new SampleWindow();
        RunningClient client = window.Start();
        Assert.True(client.WaitForLine("Click a cell to walk there.", Limit), client.Output);

        // Cells in the far corner from the marker's first cell; a rock or a wall under one only means trying the next.
        (int X, int Y)[] candidates = [(1100, 600), (1070, 630), (1110, 540), (1040, 600), (1100, 450)];
        (int X, int Y)? clicked = null;
        foreach ((int x, int y) in candidates)
        {
            // Counted before the click, so that only a line written after it is taken as the
            // answer; lines from earlier candidates stay in the log.
            int walks = client.CountLines("Walking to"), refusals = client.CountLines("No way to");
            window.Display.Click("Korvane", x, y, TimeSpan.FromMilliseconds(150));
            Assert.True(SpinWait.SpinUntil(() => client.CountLines("Walking to") > walks || client.CountLines("No way to") > refusals, TimeSpan.FromSeconds(10)),
                $"a click at ({x}, {y}) was not taken:\n{client.Output}");
            if (client.CountLines("Walking to") > walks)
            {
                clicked = (x, y);
                break;
            }
        }

        Assert.True(clicked is not null, client.Output);
        // The screenshot below is only meaningful once the marker has stopped, so the arrival is
        // awaited first.
        Assert.True(client.WaitForLine("Arrived at", Limit), client.Output);

        // The marker is the only red on the screen: it stands on the cell that was clicked.
        Vector2 marker = Centroid(window.QuitAndShoot(), c => c.R > 200 && c.G is > 60 and < 120 && c.B is > 30 and < 90);
        // Allows 16 pixels, since a click may fall anywhere in a cell while the marker's position
        // is the average of its pixels.
        Assert.True(Vector2.Distance(marker, new Vector2(clicked.Value.X, clicked.Value.Y)) < 16,
            $"the marker is drawn at {marker}, not on the cell clicked at {clicked}");
    }

    /// <summary>
    /// Looks the property up by its name; a missing property or one of another type throws here.
    /// </summary>
    private static T Read<T>(Component component, string property) => (T)component.GetType().GetProperty(property)!.GetValue(component)!;

    // A walkable cell of the far quarter of the map, away from where the marker starts.
    private static IntVector2 FarWalkableCell(TMap map, IntVector2 from)
    {
        // Goes from the far corner inwards and leaves out the outermost column and row: on a map
        // 40 wide, x runs from 38 down to 21. The neighbours at x - 1 and y - 1 must be free too,
        // which passes over cells closed in on those sides.
        for (int x = map.Width - 2; x > map.Width / 2; x--)
        {
            for (int y = map.Height - 2; y > 0; y--)
            {
                if (map.CanMove(x, y) && map.CanMove(x - 1, y) && map.CanMove(x, y - 1) && new IntVector2(x, y) != from)
                    return new IntVector2(x, y);
            }
        }

        throw new InvalidOperationException("The sample map has no walkable cell in its far half.");
    }

    /// <summary>
    /// Averages the coordinates of all matching pixels: matches at x 10, 11 and 12 give 11. Any
    /// other area of a matching colour would pull the result away from the marker.
    /// </summary>
    private static Vector2 Centroid(ImageStats image, Func<Color, bool> match)
    {
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (!match(image[x, y]))
                    continue;
                sumX += x;
                sumY += y;
                count++;
            }
        }

        // Besides asking for a visible marker, this keeps the division below from running with a
        // count of zero.
        Assert.True(count > 20, "the marker is not on the screen");
        return new Vector2(sumX / (float)count, sumY / (float)count);
    }
}
